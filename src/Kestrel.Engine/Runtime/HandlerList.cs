/*
 * Stores event subscribers and calls them in registration order, with variants for zero, one and
 * two arguments. The three list classes differ only in the delegate they hold; adding and removing
 * go through HandlerArray, which takes the list's field by reference and assigns a new array to
 * it. An array is never altered once stored, and Raise relies on that to loop without a copy or
 * lock.
 */
namespace Kestrel.Engine;

/// <summary>Event handlers in a copy-on-write array: raising allocates nothing and one failing handler does not stop the others.</summary>
internal sealed class HandlerList
{
    private Action[] _handlers = [];

    public void Add(Action? handler) => HandlerArray.Add(ref _handlers, handler);
    public void Remove(Action? handler) => HandlerArray.Remove(ref _handlers, handler);
    /// <summary>
    /// Swaps in an empty array instead of wiping the old one, so a raise already under way still
    /// calls its remaining handlers.
    /// </summary>
    public void Clear() => _handlers = [];

    public int Count => _handlers.Length;

    public void Raise()
    {
        // The field is read once here, so a handler that adds or removes handlers affects the next
        // raise, not this one.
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

/// <inheritdoc cref="HandlerList"/>
internal sealed class HandlerList<T>
{
    private Action<T>[] _handlers = [];

    public void Add(Action<T>? handler) => HandlerArray.Add(ref _handlers, handler);
    public void Remove(Action<T>? handler) => HandlerArray.Remove(ref _handlers, handler);
    public void Clear() => _handlers = [];

    public int Count => _handlers.Length;

    public void Raise(T arg)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler(arg);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <inheritdoc cref="HandlerList"/>
internal sealed class HandlerList<T1, T2>
{
    private Action<T1, T2>[] _handlers = [];

    public void Add(Action<T1, T2>? handler) => HandlerArray.Add(ref _handlers, handler);
    public void Remove(Action<T1, T2>? handler) => HandlerArray.Remove(ref _handlers, handler);
    public void Clear() => _handlers = [];

    public int Count => _handlers.Length;

    public void Raise(T1 arg1, T2 arg2)
    {
        foreach (var handler in _handlers)
        {
            try
            {
                handler(arg1, arg2);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

internal static class HandlerArray
{
    public static void Add<TDelegate>(ref TDelegate[] handlers, TDelegate? handler) where TDelegate : Delegate
    {
        // Null is ignored, but duplicates are kept: a handler added twice runs twice and needs two
        // removals.
        if (handler is not null)
            handlers = [.. handlers, handler];
    }

    /// <summary>Removes the last registration of the handler, as C# events do.</summary>
    public static void Remove<TDelegate>(ref TDelegate[] handlers, TDelegate? handler) where TDelegate : Delegate
    {
        // Delegates compare by target and method, so a newly created delegate for the same method
        // on the same object matches.
        var index = handler is null ? -1 : Array.LastIndexOf(handlers, handler);
        if (index < 0)
            return;
        var copy = new TDelegate[handlers.Length - 1];
        Array.Copy(handlers, copy, index);
        // Closes the gap: removing B from [A, B, C] gives index 1, so A is copied first, then one
        // element, C, moves from 2 to 1.
        Array.Copy(handlers, index + 1, copy, index, copy.Length - index);
        handlers = copy;
    }
}
