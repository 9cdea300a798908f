namespace Kestrel.Engine;

/// <summary>Event handlers in a copy-on-write array: raising allocates nothing and one failing handler does not stop the others.</summary>
internal sealed class HandlerList
{
    private Action[] _handlers = [];

    public void Add(Action? handler)
    {
        if (handler is not null)
            _handlers = [.. _handlers, handler];
    }

    public void Remove(Action? handler)
    {
        var index = handler is null ? -1 : Array.LastIndexOf(_handlers, handler);
        if (index < 0)
            return;
        var copy = new Action[_handlers.Length - 1];
        Array.Copy(_handlers, copy, index);
        Array.Copy(_handlers, index + 1, copy, index, copy.Length - index);
        _handlers = copy;
    }

    public void Clear() => _handlers = [];

    public void Raise()
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
