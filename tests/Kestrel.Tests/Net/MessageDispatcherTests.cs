using Kestrel.Net;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Net;

/// <summary>The dispatcher component drives the two process-wide connections once per engine frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class MessageDispatcherTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "dispatch of the match server connection failed");
    private readonly List<string> _order = [];

    public void Dispose() => _engine.Dispose();

    private sealed class Recorder : Behaviour
    {
        public List<string>? Order;

        protected override void Update() => Order?.Add("update");

        protected override void LateUpdate() => Order?.Add("late update");
    }

    private void PostMarkers(string suffix = "")
    {
        Client.MatchInstance.Tasks.Post(() => _order.Add("match" + suffix));
        Client.GameInstance.Tasks.Post(() => _order.Add("game" + suffix));
    }

    [Fact]
    public void Dispatches_after_the_updates_match_server_first()
    {
        SceneManager.RegisterScene("Loading", _ =>
        {
            new GameObject("Client").AddComponent<MessageDispatcher>();
            new GameObject("Recorder").AddComponent<Recorder>().Order = _order;
        });
        SceneManager.LoadScene("Loading");
        _engine.Tick();
        _order.Clear();

        PostMarkers();
        _engine.Tick();

        Assert.Equal(["update", "late update", "match", "game"], _order);
        Assert.True(_engine.Log.Contains(LogLevel.Info, "Client Start"));
    }

    [Fact]
    public void First_dispatcher_survives_scene_loads_and_a_second_one_removes_itself()
    {
        SceneManager.RegisterScene("Loading", _ => new GameObject("Client").AddComponent<MessageDispatcher>());
        SceneManager.RegisterScene("Menu", _ => new GameObject("Client again").AddComponent<MessageDispatcher>());
        SceneManager.LoadScene("Loading");
        var kept = MessageDispatcher.instance;
        Assert.NotNull(kept);

        SceneManager.LoadScene("Menu");
        _engine.Tick();

        Assert.Same(kept, MessageDispatcher.instance);
        Assert.False(kept!.IsDestroyed);
        Assert.Null(GameObject.Find("Client again"));
        Assert.Single(GameObject.FindObjectsOfType<MessageDispatcher>());

        PostMarkers();
        _engine.Tick();
        Assert.Equal(["match", "game"], _order); // once per frame, not once per dispatcher
        Assert.Equal(2, _engine.Log.Entries.Count(e => e.Text == "Client Start"));
    }

    [Fact]
    public void Failure_on_the_match_connection_still_serves_the_game_connection()
    {
        SceneManager.RegisterScene("Loading", _ => new GameObject("Client").AddComponent<MessageDispatcher>());
        SceneManager.LoadScene("Loading");
        Client.MatchInstance.Tasks.Post(() => throw new InvalidOperationException("match work failed"));
        PostMarkers();

        _engine.Tick();
        Assert.Equal(["game"], _order);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "match work failed"));

        _engine.Tick(); // the match connection's remaining work runs on the next frame
        Assert.Equal(["game", "match"], _order);
    }
}
