/*
 * Forwards calls to a ClientProcess living in another load context, by member name through the
 * reflection helpers of the base class. The nameof expressions have the names checked at compile
 * time, but argument count, order and types are checked only when a call runs, so a changed
 * ClientProcess signature must be followed here by hand. Arguments and results are strings and
 * primitives: a type from the privately loaded assemblies would be a different type in each
 * context, and its cast would fail.
 */
namespace Kestrel.Tests.Online;

/// <summary>
/// A <see cref="ClientProcess"/> in a load context of its own, driven from the test thread (which plays its main
/// thread). Each instance is as separate from the others as a second process, without leaving this one.
/// </summary>
internal sealed class IsolatedClient(string name) : IsolatedProcess(name, typeof(ClientProcess), "kestrel-client-")
{
    /// <summary>
    /// Passes sceneContent even when it is false, since reflection does not fill in a default for
    /// an argument left out of the array.
    /// </summary>
    public void Start(string gameHost, int gamePort, int userId, int inputSeed, string goals, bool sceneContent = false) =>
        Call(nameof(ClientProcess.Start), DataPath, gameHost, gamePort, userId, inputSeed, goals, sceneContent);

    public void StartViewer(string goals, bool sceneContent = false) => Call(nameof(ClientProcess.StartViewer), DataPath, goals, sceneContent);

    public void Tick(float deltaSeconds) => Call(nameof(ClientProcess.Tick), deltaSeconds);

    /// <summary>
    /// Get unboxes, so its type argument must be the property's exact type: reading a long as int
    /// would throw.
    /// </summary>
    public long BytesReceived => Get<long>(nameof(ClientProcess.BytesReceived));

    public long GameBytesReceived => Get<long>(nameof(ClientProcess.GameBytesReceived));

    public int InputsSent => Get<int>(nameof(ClientProcess.InputsSent));

    public string State => Get<string>(nameof(ClientProcess.State));

    public int Frame => Get<int>(nameof(ClientProcess.Frame));

    public int BackupFrame => Get<int>(nameof(ClientProcess.BackupFrame));

    public int Rollbacks => Get<int>(nameof(ClientProcess.Rollbacks));

    public bool ConnectionLost => Get<bool>(nameof(ClientProcess.ConnectionLost));

    public string Scores => Get<string>(nameof(ClientProcess.Scores));

    public bool EndViewShown => Get<bool>(nameof(ClientProcess.EndViewShown));

    public string EndNote => Get<string>(nameof(ClientProcess.EndNote));

    public string FinalScore => Get<string>(nameof(ClientProcess.FinalScore));

    public bool WayBackOffered => Get<bool>(nameof(ClientProcess.WayBackOffered));

    public bool LadderResultOpen => Get<bool>(nameof(ClientProcess.LadderResultOpen));

    public string StateMachineOf(int index) => (string)Call(nameof(ClientProcess.StateMachineOf), index)!;

    public void ProbeStateMachine(int index, int frame) => Call(nameof(ClientProcess.ProbeStateMachine), index, frame);

    public string Probe(int frame) => (string)Call(nameof(ClientProcess.Probe), frame)!;

    public void PlayReplay() => Call(nameof(ClientProcess.PlayReplay));

    /// <summary>
    /// Wait for this together with State: after a played match, State is already MS_GAMEOVER when
    /// the replay is asked for.
    /// </summary>
    public bool PlayingReplay => Get<bool>(nameof(ClientProcess.PlayingReplay));

    public string Digest() => (string)Call(nameof(ClientProcess.Digest))!;

    public string DescribeState() => (string)Call(nameof(ClientProcess.DescribeState))!;

    public string Problems() => (string)Call(nameof(ClientProcess.Problems))!;

    public bool Logged(string text) => (bool)Call(nameof(ClientProcess.Logged), text)!;
}
