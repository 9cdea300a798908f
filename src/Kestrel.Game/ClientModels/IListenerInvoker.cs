namespace Kestrel.ClientModels;

/// <summary>A model with a list of listeners, called through <see cref="ListenerInvokerExtensions"/>.</summary>
public interface IListenerInvoker<TListener>
{
    List<TListener> Listeners { get; set; }
}
