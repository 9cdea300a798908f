using Kestrel.Net;

namespace Kestrel.ClientModels;

/// <summary>
/// The game-server connection and one of each client model. The client uses session 0 only; sessions are
/// created on first use of their id and live for the whole process.
/// </summary>
public sealed class ModelSession
{
    private static readonly Dictionary<int, ModelSession> _instances = [];
    private IConnection? _connection;

    private ModelSession(int id)
    {
        Id = id;
        // Built in this order; each model reaches the others through the session.
        ProfileManager = new ProfileManager(id);
        Save = new Save(id);
        Shop = new Shop(id);
        LoginManager = new LoginManager(id);
        InboxManager = new InboxManager(id);
        LadderMatch = new LadderMatch(id);
    }

    /// <summary>Every session by id; a session is never removed.</summary>
    public static IReadOnlyDictionary<int, ModelSession> Instances => _instances;

    /// <summary>The session of the client.</summary>
    public static ModelSession Instance => GetInstance(0);

    public int Id { get; }

    /// <summary>The game-server connection: <see cref="Client.GameInstance"/> for the client's own session unless another was installed.</summary>
    public IConnection? Connection
    {
        get => _connection ??= Id == 0 ? Client.GameInstance : null;
        set => _connection = value;
    }

    public ProfileManager ProfileManager { get; }

    public Save Save { get; }

    public Shop Shop { get; }

    public LoginManager LoginManager { get; }

    public InboxManager InboxManager { get; }

    public LadderMatch LadderMatch { get; }

    /// <summary>The session of <paramref name="id"/>, created and registered on first use.</summary>
    public static ModelSession GetInstance(int id)
    {
        lock (_instances)
        {
            if (!_instances.TryGetValue(id, out var session))
            {
                session = new ModelSession(id);
                _instances.Add(id, session);
            }
            return session;
        }
    }
}
