using Kestrel.Net;

namespace Kestrel.ClientModels;

/// <summary>Base of every client model: knows the session that owns it and talks through that session's connection.</summary>
public abstract class IModelManager
{
    protected IModelManager(int id)
    {
        Id = id;
    }

    /// <summary>Id of the owning session.</summary>
    public int Id { get; }

    protected ModelSession Session => ModelSession.GetInstance(Id);

    /// <exception cref="InvalidOperationException">The session's connection has not been created yet.</exception>
    protected IConnection Connection =>
        Session.Connection ?? throw new InvalidOperationException($"model session {Id} has no connection yet");
}
