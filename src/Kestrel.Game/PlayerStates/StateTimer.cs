namespace Kestrel.PlayerStates;

/// <summary>
/// A state's pending timer handlers: (state frame, handler id) pairs in registration order, so the handlers of one
/// frame run in the order they were registered. Storage grows when needed and is reused, so registering and firing
/// allocate nothing in steady state. A handler can never be registered for the frame being run: one registered while
/// a frame runs for that frame (or an earlier one) runs the next frame, so a handler that re-registers itself with a
/// delay that rounds to 0 frames runs once per frame instead of for ever in one pass.
/// </summary>
internal sealed class StateTimer
{
    private int[] _frames = new int[4];
    private int[] _handlers = new int[4];
    private int _count;
    private bool _firing;
    private int _firingFrame;

    public int Count => _count;

    public int FrameAt(int index) => _frames[index];

    public int HandlerAt(int index) => _handlers[index];

    public void Add(int frame, int handler)
    {
        if (_firing && frame <= _firingFrame)
            frame = _firingFrame + 1;
        if (_count == _frames.Length)
        {
            Array.Resize(ref _frames, _count * 2);
            Array.Resize(ref _handlers, _count * 2);
        }
        _frames[_count] = frame;
        _handlers[_count] = handler;
        _count++;
    }

    /// <summary>
    /// Runs the handlers registered for <paramref name="frame"/> in registration order, then drops them. Handlers
    /// registered meanwhile land on a later frame (see the class remarks), so the pass ends.
    /// </summary>
    public void Fire(int frame, Action[] bound)
    {
        bool any = false;
        _firing = true;
        _firingFrame = frame;
        try
        {
            for (int i = 0; i < _count; i++)
            {
                if (_frames[i] != frame)
                    continue;
                any = true;
                bound[_handlers[i]]();
            }
        }
        finally
        {
            _firing = false;
        }
        if (any)
            RemoveFrame(frame);
    }

    /// <summary>Drops every handler; a state left or restarted by a running handler registers afresh from its frame 0.</summary>
    public void Clear()
    {
        _count = 0;
        _firing = false;
    }

    public void CopyFrom(StateTimer source)
    {
        if (_frames.Length < source._count)
        {
            _frames = new int[source._frames.Length];
            _handlers = new int[source._frames.Length];
        }
        Array.Copy(source._frames, _frames, source._count);
        Array.Copy(source._handlers, _handlers, source._count);
        _count = source._count;
    }

    private void RemoveFrame(int frame)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            if (_frames[i] == frame)
                continue;
            _frames[kept] = _frames[i];
            _handlers[kept] = _handlers[i];
            kept++;
        }
        _count = kept;
    }
}
