/*
 * Turns state callbacks into short text entries such as "enter idle", so a test can compare what
 * was called and in which order. AttachEverywhere registers a factory on each state, and the
 * recorders it creates share the caller's list.
 */
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Animation;

/// <summary>Writes every callback, with the state it concerns, to a shared journal.</summary>
internal sealed class RecordingBehaviour : StateMachineBehaviour
{
    private readonly List<string> _journal;
    /// <summary>
    /// When false, update callbacks leave no entry and the journal holds only enters and exits.
    /// </summary>
    private readonly bool _updates;

    public RecordingBehaviour(List<string> journal, bool updates = false)
    {
        _journal = journal;
        _updates = updates;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _journal.Add("enter " + stateInfo.Name);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_updates)
            _journal.Add("update " + stateInfo.Name);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _journal.Add("exit " + stateInfo.Name);

    /// <summary>Attaches a recorder to every state of every layer.</summary>
    public static void AttachEverywhere(AnimatorController c, List<string> journal, bool updates = false)
    {
        // The factory captures the list itself, so entries from different states and layers
        // interleave in the order of the calls.
        foreach (var layer in c.Layers)
            foreach (var state in layer.States)
                state.AddBehaviour("recorder", () => new RecordingBehaviour(journal, updates));
    }
}
