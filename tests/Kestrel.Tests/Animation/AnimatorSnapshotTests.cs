/*
 * Checks that an AnimatorSnapshot holds all that later playback depends on. Make builds an
 * animator whose callbacks and events write to a journal, Frame applies one scripted step, and Run
 * turns a range of frames into text lines that can be compared. The tests take a backup, disturb
 * the animator, restore it and expect the same description or the same following frames. Others
 * cover reuse of a snapshot, refusal of a foreign one, and rebuilding a blend from public state
 * information alone.
 */
using Kestrel.Engine.Animation;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Animation;

public class AnimatorSnapshotTests
{
    /// <summary>One scripted frame of a match driving the animator: parameter writes, triggers, speed, fades, then the step.</summary>
    private static void Frame(Animator a, int frame)
    {
        // The seed comes from the frame number alone, so a frame makes the same writes whenever it
        // is replayed. Frame 1, for example, always seeds with 7932. Adding, removing or
        // reordering draws changes the script for the frames concerned.
        var rng = new System.Random(frame * 7919 + 13);
        if (rng.Next(6) == 0)
            a.SetTrigger("jump");
        a.SetFloat("speed", (float)(rng.NextDouble() * 2));
        a.SetInteger("count", rng.Next(5));
        // Picks 0, 0.5 or 1 in about one frame of nine. The speed then lasts over later frames, so
        // a snapshot that lost it would make the replay drift.
        if (rng.Next(9) == 0)
            a.Speed = rng.Next(3) * 0.5f;
        if (rng.Next(13) == 0)
            a.CrossFadeInFixedTime(rng.Next(2) == 0 ? "land" : "run", 0.15f, 0, 0.05f);
        a.Update(0.025f);
    }

    private static (Animator, List<string>) Make()
    {
        var journal = new List<string>();
        var c = AnimatorFixtures.Basic();
        // Recorders and events are attached before the animator is made from the controller.
        RecordingBehaviour.AttachEverywhere(c, journal, updates: true);
        c.Layers[0].FindState("run")!.AddEvent(0.25f, "Foot", intParameter: 1);
        c.Layers[0].FindState("jump")!.AddEvent(0.4f, "Foot", intParameter: 2);
        var a = new Animator(c);
        a.AddEventReceiver(new FootReceiver(journal));
        return (a, journal);
    }

    private sealed class FootReceiver(List<string> journal)
    {
        public void Foot(int n) => journal.Add("foot " + n);
    }

    private static List<string> Run(Animator a, List<string> journal, int first, int count)
    {
        var trace = new List<string>();
        for (int f = first; f < first + count; f++)
        {
            // The journal is emptied before each frame, so a trace line pairs the animator's state
            // with the callbacks of that frame only.
            journal.Clear();
            Frame(a, f);
            trace.Add(AnimatorFixtures.Describe(a) + " :: " + string.Join(",", journal));
        }
        return trace;
    }

    [Fact]
    public void Restoring_a_backup_replays_the_following_steps_identically()
    {
        var (a, journal) = Make();
        // Plays 150 frames first, so the backup is taken from a state the script has already
        // shaped and not from a fresh animator.
        Run(a, journal, 0, 150);
        var snapshot = a.Backup();
        var expected = Run(a, journal, 150, 200);
        // The script does reach events, callbacks and blends.
        Assert.Contains(expected, t => t.Contains("foot"));
        Assert.Contains(expected, t => t.Contains("enter"));
        Assert.Contains(expected, t => !t.Contains("|:0|"));

        // Restores the same snapshot three times, each time after different frames (from 5000,
        // 5100 and 5200), so neither Restore nor later playback may alter it.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Predicted frames that differ from the confirmed ones, then the rollback.
            Run(a, journal, 5000 + attempt * 100, 37);
            a.Restore(snapshot);
            Assert.Equal(expected, Run(a, journal, 150, 200));
        }
    }

    [Fact]
    public void Backup_mid_transition_keeps_the_blend_and_restore_calls_nothing()
    {
        var (a, journal) = Make();
        a.SetFloat("speed", 0.5f);
        a.SetTrigger("jump");
        // 0.04 s is less than the 0.1 s blend into jump, so the backup is taken in the middle of
        // the transition.
        a.Update(0.04f);
        a.SetInteger("count", 11);
        a.Speed = 0.5f;
        var snapshot = new AnimatorSnapshot();
        a.Backup(snapshot);
        string before = AnimatorFixtures.Describe(a);

        // Changes state, time, trigger, integer and speed, so each has to come back from the
        // snapshot.
        a.Play("run", 0, 0.3f);
        a.SetTrigger("jump");
        a.SetInteger("count", 1);
        a.Speed = 2f;
        a.Update(0.3f);
        // Emptied just before Restore, so any entry found afterwards was written by the restore
        // itself.
        journal.Clear();
        a.Restore(snapshot);

        Assert.Empty(journal);
        Assert.Equal(before, AnimatorFixtures.Describe(a));
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetAnimatorTransitionInfo(0).AnyState);
    }

    [Fact]
    public void One_snapshot_is_reused_without_allocating()
    {
        var (a, journal) = Make();
        // The snapshot is created outside the measured code; the loop only refills it.
        var snapshot = a.Backup();
        journal.Clear();
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                a.Backup(snapshot);
                a.Restore(snapshot);
            }
        }));
        Assert.Empty(journal);
    }

    [Fact]
    public void A_snapshot_of_another_controller_is_refused()
    {
        var snapshot = new Animator(AnimatorFixtures.Basic()).Backup();
        // Both controllers come from the same builder, so having equal content is not enough for a
        // snapshot to be accepted.
        var other = new Animator(AnimatorFixtures.Basic());

        Assert.Throws<InvalidOperationException>(() => other.Restore(snapshot));
    }

    [Fact]
    public void State_and_transition_information_supports_the_play_and_fade_rebuild_of_a_blend()
    {
        var a = new Animator(AnimatorFixtures.Basic());
        a.Update(0.3f);
        a.CrossFadeInFixedTime("run", 0.2f, 0, 0f);
        a.Update(0.05f);

        // What a player's rollback keeps of layer 0, and how it rebuilds the blend from it.
        var cur = a.GetCurrentAnimatorStateInfo(0);
        var next = a.GetNextAnimatorStateInfo(0);
        var tr = a.GetAnimatorTransitionInfo(0);
        // Here run has played 0.1 of 0.5 s, so elapsed is 0.05 s. With the blend at 0.25, the
        // duration is 0.05 / 0.25 = 0.2 s, and idle at 0.35 gives a start of 0.3 s. Replaying
        // elapsed from there leads back to the same point.
        float elapsed = next.Length * next.NormalizedTime;
        // Very early in a blend the division would be by almost zero, so a fixed 0.1 s is used
        // instead.
        float duration = tr.NormalizedTime < 0.01f ? 0.1f : elapsed / tr.NormalizedTime;
        float start = cur.Length * (cur.NormalizedTime - MathF.Floor(cur.NormalizedTime)) - elapsed;
        // The blend may have begun in the previous loop: a time of 0.02 s less 0.05 s elapsed
        // gives -0.03, which becomes 0.97 in a one-second state.
        if (start < 0)
            start += cur.Length;

        // Moves playback elsewhere first, so the rebuild cannot succeed on what was left of the
        // old blend.
        a.Play("jump", 0, 0.6f);
        a.Update(0.5f);
        a.PlayInFixedTime(cur.FullPathHash, 0, start);
        a.CrossFadeInFixedTime(next.FullPathHash, duration, 0, 0f);
        a.Update(elapsed);

        Assert.Equal(cur.FullPathHash, a.GetCurrentAnimatorStateInfo(0).FullPathHash);
        Assert.Equal(next.FullPathHash, a.GetNextAnimatorStateInfo(0).FullPathHash);
        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).NormalizedTime, cur.NormalizedTime - 1e-5f, cur.NormalizedTime + 1e-5f);
        Assert.InRange(a.GetNextAnimatorStateInfo(0).NormalizedTime, next.NormalizedTime - 1e-5f, next.NormalizedTime + 1e-5f);
        Assert.InRange(a.GetAnimatorTransitionInfo(0).NormalizedTime, tr.NormalizedTime - 1e-5f, tr.NormalizedTime + 1e-5f);
    }
}
