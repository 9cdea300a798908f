namespace Kestrel.PlayerStates;

/// <summary>
/// A state's pending timer handlers: (state frame, handler id) pairs in registration order, so the handlers of one
/// frame run in the order they were registered. Storage grows when needed and is reused, so registering and firing
/// allocate nothing in steady state.
/// </summary>
internal sealed class StateTimer
{
    private int[] _frames = new int[4];
    private int[] _handlers = new int[4];
    private int _count;

    public int Count => _count;

    public int FrameAt(int index) => _frames[index];

    public int HandlerAt(int index) => _handlers[index];

    public void Add(int frame, int handler)
    {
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
    /// Runs the handlers registered for <paramref name="frame"/>, then drops them. The count is read again after
    /// each call, so a handler registered for this frame while the frame runs is run in the same pass, last.
    /// </summary>
    public void Fire(int frame, Action[] bound)
    {
        bool any = false;
        for (int i = 0; i < _count; i++)
        {
            if (_frames[i] != frame)
                continue;
            any = true;
            bound[_handlers[i]]();
        }
        if (any)
            RemoveFrame(frame);
    }

    public void Clear() => _count = 0;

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
