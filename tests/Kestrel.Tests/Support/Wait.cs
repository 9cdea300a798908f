using System.Diagnostics;
using Kestrel.Net;

namespace Kestrel.Tests.Support;

/// <summary>
/// Polling for things that happen on other threads, returning as soon as they do; fails loudly instead of hanging.
/// </summary>
/// <remarks>
/// What a test waits for here must come: the bound only catches a real hang, so it is long enough for a machine many
/// times slower than a developer's, busy with other work. A wait is never how a test shows that something does not
/// happen or that one thing comes before another: that is shown by a signal (bytes counted, a handshake) or a test
/// clock.
/// </remarks>
public static class Wait
{
    /// <summary>The bound of every wait: two minutes, against a hang only.</summary>
    public const int DefaultTimeoutMs = 120_000;

    public static void Until(Func<bool> condition, string what, int timeoutMs = DefaultTimeoutMs)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"timed out after {timeoutMs} ms waiting for {what}");
            Thread.Sleep(1);
        }
    }

    /// <summary>Plays the main thread: dispatches the client until the condition holds.</summary>
    public static void Dispatching(Client client, Func<bool> condition, string what, int timeoutMs = DefaultTimeoutMs) =>
        Until(() =>
        {
            client.DispatchMessage();
            return condition();
        }, what, timeoutMs);
}
