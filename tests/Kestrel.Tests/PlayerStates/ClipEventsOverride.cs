using System.Runtime.CompilerServices;
using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// Replaces the events of one clip in the shared event table until disposed, for timings the shipped table never
/// has. The table is process-wide: use it only in tests of <see cref="Kestrel.Tests.Engine.EngineCollection"/>,
/// which run with no other test alongside.
/// </summary>
internal sealed class ClipEventsOverride : IDisposable
{
    private readonly string _clip;
    private readonly IReadOnlyList<PlayerAnimationEvent>? _shipped;
    private bool _disposed;

    private ClipEventsOverride(string clip, IReadOnlyList<PlayerAnimationEvent> events)
    {
        // A state that reads the table once must read the shipped clip, not this one.
        foreach (Type t in typeof(PSBase).Assembly.GetTypes())
        {
            if (typeof(PSBase).IsAssignableFrom(t))
                RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        }
        _clip = clip;
        Table.TryGetValue(clip, out _shipped);
        Table[clip] = events;
    }

    /// <summary>The clip with every event of the shipped one (same names, same ball positions) at <paramref name="milliseconds"/>.</summary>
    public static ClipEventsOverride AllAt(string clip, int milliseconds)
    {
        if (!BallEventInfo.Data.TryGetValue(clip, out IReadOnlyList<PlayerAnimationEvent>? shipped))
            throw new ArgumentException("no events for " + clip, nameof(clip));
        var moved = new PlayerAnimationEvent[shipped.Count];
        for (int i = 0; i < moved.Length; i++)
            moved[i] = new PlayerAnimationEvent(milliseconds, shipped[i].eventName, shipped[i].ballPosition);
        return new ClipEventsOverride(clip, moved);
    }

    private static IDictionary<string, IReadOnlyList<PlayerAnimationEvent>> Table
        => BallEventInfo.Data as IDictionary<string, IReadOnlyList<PlayerAnimationEvent>>
            ?? throw new InvalidOperationException("the event table can no longer be changed for a test");

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_shipped != null)
            Table[_clip] = _shipped;
        else
            Table.Remove(_clip);
    }
}
