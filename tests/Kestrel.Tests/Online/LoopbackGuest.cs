using Kestrel.ClientModels;
using Kestrel.Net;
using Kestrel.Tests.Support;
using Protocol;

namespace Kestrel.Tests.Online;

/// <summary>
/// The project's loopback game server, started in this process on a free port, and a model session of the client's
/// own logged in to it as a guest over a real loopback connection. The test thread plays the main thread; every
/// answer the models receive is recorded in arrival order.
/// </summary>
internal sealed class LoopbackGuest : IDisposable, IShopListener, IInboxManagerListener
{
    private static int s_nextId = 1_000_000;

    /// <param name="sessionId">The model session to sign in; 0 is the client's own, which the screens use. A fresh one by default.</param>
    public LoopbackGuest(LoopbackOptions? options = null, int? sessionId = null)
    {
        Server = new LoopbackGameServer(options ?? new LoopbackOptions());
        // The receive clock stands still: a busy machine never lets the client's time-out close the connection.
        Client = new Client(nodelay: false, Client.HeartbeatIntervalMilliseconds, elapsedMilliseconds: () => 0);
        Assert.True(Client.Connect(Config), "the client could not connect to the loopback game server");
        Session = ModelSession.GetInstance(sessionId ?? Interlocked.Increment(ref s_nextId));
        Session.Connection = Client;
        Session.Shop.AddListener(this);
        Session.InboxManager.AddListener(this);
        var loaded = false;
        OnLoadProfileFinishedCallback onLoaded = () => loaded = true;
        Session.LoginManager.OnLoadProfileFinished += onLoaded;
        Assert.True(Session.LoginManager.Login(AccountType.Guest));
        DispatchUntil(() => loaded, "the profile load");
        Session.LoginManager.OnLoadProfileFinished -= onLoaded;
        Session.ProfileManager.OnUpdatedActivePlayer += OnUpdatedActivePlayer;
    }

    public LoopbackGameServer Server { get; }

    public ServerConfig Config => new() { Host = "127.0.0.1", Port = Server.Port };

    public Client Client { get; }

    public ModelSession Session { get; }

    public Shop Shop => Session.Shop;

    public InboxManager Inbox => Session.InboxManager;

    public Profile Me => Session.ProfileManager.MyProfile ?? throw new InvalidOperationException("no profile is loaded");

    /// <summary>Every result the listeners heard, in order: the shop's results, the collected mail ids, the active player's verdict.</summary>
    public List<object> Answers { get; } = [];

    public void DispatchUntil(Func<bool> condition, string what) => Wait.Dispatching(Client, condition, what);

    /// <summary>Sends a request through the models and returns its answer, once the pushes before it are in the models too.</summary>
    public T Ask<T>(Action request, string what)
    {
        int before = Answers.Count;
        request();
        DispatchUntil(() => Answers.Count > before, what);
        Assert.Equal(before + 1, Answers.Count);
        return Assert.IsAssignableFrom<T>(Answers[^1]);
    }

    public BuyEquipmentsResult Buy(int playerId, params int[] equipmentIds) =>
        Ask<BuyEquipmentsResult>(() => Shop.BuyEquipments(playerId, [.. equipmentIds]), "the purchase's result");

    /// <summary>The owned item of the catalogue's <paramref name="equipmentId"/>, as the pushes left it.</summary>
    public EquipmentInventoryMessage Owned(int equipmentId) => Me.EquipmentInventories.Single(i => i.EquipmentId == equipmentId);

    /// <summary>Every owned copy of the catalogue's <paramref name="equipmentId"/>, by inventory id.</summary>
    public EquipmentInventoryMessage[] Copies(int equipmentId) =>
        [.. Me.EquipmentInventories.Where(i => i.EquipmentId == equipmentId).OrderBy(i => i.EquipmentInventoryId)];

    public PlayerProfileMessage Player(int playerId) => Me.Players.Single(p => p.PlayerId == playerId);

    public int[] Collect(int? mailId = null) =>
        [.. Ask<IEnumerable<int>>(() => Inbox.CollectMailAttachments(mailId), "the collected attachments")];

    public void LoadMails()
    {
        int before = Answers.Count;
        Inbox.LoadMails();
        DispatchUntil(() => Answers.Count > before, "the inbox");
    }

    /// <summary>Loads the profile again, as the signing screen's retry does.</summary>
    public void ReloadProfile()
    {
        var loaded = false;
        OnLoadProfileFinishedCallback onLoaded = () => loaded = true;
        Session.LoginManager.OnLoadProfileFinished += onLoaded;
        Session.LoginManager.LoadProfile();
        DispatchUntil(() => loaded, "the profile load");
        Session.LoginManager.OnLoadProfileFinished -= onLoaded;
    }

    public void OnBuyEquipmentsFinished(BuyEquipmentsResult result) => Answers.Add(result);

    public void OnBuyPlayerFinished(BuyPlayerResult result) => Answers.Add(result);

    public void OnUpgradePlayerRatingFinished(UpgradePlayerRatingResult result) => Answers.Add(result);

    public void OnChangeEquipmentFinished(bool result) => Answers.Add(result);

    public void OnExchangeMoneyFinished(bool result) => Answers.Add(result);

    public void OnUpdatedActivePlayer(bool ok) => Answers.Add(ok);

    public void OnLoadMails() => Answers.Add("mails");

    public void OnCollectedAttachments(IEnumerable<int> mailIds) => Answers.Add(mailIds);

    public void Dispose()
    {
        Session.Shop.RemoveListener(this);
        Session.InboxManager.RemoveListener(this);
        Session.ProfileManager.OnUpdatedActivePlayer -= OnUpdatedActivePlayer;
        Session.Connection = null;
        Client.Dispose();
        Server.Dispose();
    }
}
