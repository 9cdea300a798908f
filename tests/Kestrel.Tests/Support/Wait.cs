using System.Diagnostics;
using Kestrel.Net;

namespace Kestrel.Tests.Support;

/// <summary>Bounded polling for things that happen on other threads; fails loudly instead of hanging.</summary>
public static class Wait
{
    public const int DefaultTimeoutMs = 5000;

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
