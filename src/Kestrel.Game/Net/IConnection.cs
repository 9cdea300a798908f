using Protocol;

namespace Kestrel.Net;

/// <summary>A server connection as the client models see it. Every callback runs on the main thread.</summary>
public interface IConnection
{
    /// <summary>
    /// Registers under <paramref name="target"/> a persistent handler for every frame of <paramref name="opCode"/>
    /// (server pushes); a second registration for the same target and code replaces the first.
    /// </summary>
    void AddMessageHandler<TResponse>(object target, OpCode opCode, Action<TResponse> responseAction) where TResponse : class;

    /// <summary>
    /// Sends the request, then answers <paramref name="responseAction"/> once with the next frame of the same code.
    /// Without a reply the callback never runs.
    /// </summary>
    void RequestMessage<TRequest, TResponse>(OpCode opCode, TRequest? request, Action<TResponse> responseAction)
        where TRequest : class where TResponse : class;

    /// <summary>The same as the other request, with a frame without a body.</summary>
    void RequestMessage<TResponse>(OpCode opCode, Action<TResponse> responseAction) where TResponse : class;

    /// <summary>Sends one frame; a null request sends a frame without a body.</summary>
    void WriteMessage<TRequest>(OpCode opCode, TRequest? request) where TRequest : class;

    /// <summary>Drops every handler of <paramref name="target"/>; a target without handlers is ignored.</summary>
    void RemoveMessageHandler(object target);
}
