/*
 * Passes calls by member name to an AIClientProcess in its own load context, using the Call and
 * Get inherited from IsolatedProcess. The nameof expressions follow a rename, but the names and
 * arguments are matched only at run time, so a changed parameter list there must be repeated here
 * by hand. Results come back as strings, numbers and booleans, which both contexts share.
 */
using Kestrel.Tests.Online;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>An <see cref="AIClientProcess"/> in a load context of its own, driven from the test thread (which plays its main thread).</summary>
internal sealed class IsolatedAIClient(string name) : IsolatedProcess(name, typeof(AIClientProcess), "kestrel-ai-client-")
{
    /// <summary>
    /// DataPath from the base class goes in front of the caller's arguments, as the first parameter
    /// of the process's Start.
    /// </summary>
    public void Start(string gameHost, int gamePort, int userId, int inputSeed) =>
        Call(nameof(AIClientProcess.Start), DataPath, gameHost, gamePort, userId, inputSeed);

    public void SetGameTime(int gameSeconds, int overtimeSeconds) => Call(nameof(AIClientProcess.SetGameTime), gameSeconds, overtimeSeconds);

    public string BannerState => Get<string>(nameof(AIClientProcess.BannerState));

    public void Tick(float deltaSeconds) => Call(nameof(AIClientProcess.Tick), deltaSeconds);

    public long BytesReceived => Get<long>(nameof(AIClientProcess.BytesReceived));

    public int InputsSent => Get<int>(nameof(AIClientProcess.InputsSent));

    public int Frame => Get<int>(nameof(AIClientProcess.Frame));

    public int BufferedLockSteps => Get<int>(nameof(AIClientProcess.BufferedLockSteps));

    public string Scores => Get<string>(nameof(AIClientProcess.Scores));

    public float StanzaLength => Get<float>(nameof(AIClientProcess.StanzaLength));

    public float StanzaRemain => Get<float>(nameof(AIClientProcess.StanzaRemain));

    /// <summary>
    /// The cast unboxes the result, so the process's method must return exactly a bool.
    /// </summary>
    public bool IsControlled(int index) => (bool)Call(nameof(AIClientProcess.IsControlled), index)!;

    public string Digest() => (string)Call(nameof(AIClientProcess.Digest))!;

    public string DescribeState() => (string)Call(nameof(AIClientProcess.DescribeState))!;

    public string Problems() => (string)Call(nameof(AIClientProcess.Problems))!;

    public string Errors() => (string)Call(nameof(AIClientProcess.Errors))!;
}
