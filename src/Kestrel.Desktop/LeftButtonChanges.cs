using System.Numerics;

namespace Kestrel.Desktop;

/// <summary>
/// The left button's changes of each frame: from the raw listener (<see cref="RawPointerButtons"/>) while it listens,
/// from the window's polling where there is none or once it has ended. Each change moves the button from how the
/// changes handed out before left it, so the hand-over neither loses nor doubles a click: a press taken from the
/// listener is released by the polling, and a change the listener saw is not taken again from the polling.
/// </summary>
/// <remarks>
/// The listener can be ahead of the window's poll (it reads its own connection at once, the window once a frame) and,
/// as it fails, behind it (changes that came while it was failing). So the polling is used from the first poll made
/// after the listener ended, and as a state, not as the poll's own press and release: where the polled button stands
/// otherwise than the changes handed out left it, one change puts it there. A poll stamped before the end would miss
/// what the listener saw after it and is not used; the first later one puts right whatever the listener missed. A
/// press and its release both inside one poll's interval are lost, as with the polling alone.
/// </remarks>
internal sealed class LeftButtonChanges
{
    private long? _listenerEnded;
    private bool _down;

    /// <param name="raw">The raw listener; null where the window's polling stands alone.</param>
    public LeftButtonChanges(RawPointerButtons? raw) => Raw = raw;

    public RawPointerButtons? Raw { get; }

    /// <summary>True once the listener has ended (or where there is none) and the window's polling gives the changes.</summary>
    public bool Polling => Raw is null || _listenerEnded is not null;

    /// <summary>
    /// Adds this frame's changes to <paramref name="into"/>: the listener's (at window pixels, the window's top left
    /// corner at <paramref name="windowAt"/> on the screen), or a change to <paramref name="polledDown"/> at
    /// <paramref name="polledAt"/> when the window's poll stamped <paramref name="polledStamp"/> (<see cref="System.Diagnostics.Stopwatch"/>
    /// ticks) finds the button otherwise than the changes so far left it.
    /// </summary>
    public void Read(List<PointerChange> into, bool polledDown, Vector2 polledAt, long polledStamp, Vector2 windowAt, Vector2 windowSize, bool focused)
    {
        if (Raw is not null)
        {
            if (_listenerEnded is null)
            {
                int first = into.Count;
                _listenerEnded = Raw.Take(into, windowAt, windowSize, focused);
                for (int i = first; i < into.Count; i++)
                    _down = into[i].Down;
            }
            if (_listenerEnded is not { } ended || polledStamp <= ended)
                return;
        }
        if (polledDown != _down)
        {
            _down = polledDown;
            into.Add(new PointerChange(polledDown, polledAt, polledStamp));
        }
    }
}
