namespace Kestrel.ClientModels;

public static class ListenerInvokerExtensions
{
    /// <summary>Appends the listener; one added twice is called twice.</summary>
    public static void AddListener<TListener>(this IListenerInvoker<TListener> invoker, TListener listener) =>
        invoker.Listeners.Add(listener);

    /// <summary>Removes the first occurrence of the listener, if any.</summary>
    public static void RemoveListener<TListener>(this IListenerInvoker<TListener> invoker, TListener listener) =>
        invoker.Listeners.Remove(listener);

    /// <summary>
    /// Calls every listener from the last added to the first. A listener may remove itself (or others) during
    /// its call; one added during the walk is not called in it.
    /// </summary>
    public static void InvokeListeners<TListener>(this IListenerInvoker<TListener> invoker, Action<TListener> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        for (var i = invoker.Listeners.Count - 1; i >= 0; i--)
        {
            // Read afresh each step: the list may have changed under the previous call.
            var listeners = invoker.Listeners;
            if (i < listeners.Count)
                action(listeners[i]);
        }
    }
}
