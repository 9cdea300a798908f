using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Smoke()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var probe = go.AddComponent<Probe>();
        probe.Journal = journal;
        _engine.Tick(2);
        GameObject.Destroy(go);
        _engine.Tick();
        Assert.Equal(["Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], journal);
        _engine.AssertNoErrors();
        Assert.False(EngineLoop.IsInFrame);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Journal = [];
        protected override void Start() => Journal.Add("Start");
        protected override void Update() => Journal.Add("Update");
        protected override void LateUpdate() => Journal.Add("LateUpdate");
        protected override void OnDisable() => Journal.Add("OnDisable");
        protected override void OnDestroy() => Journal.Add("OnDestroy");
    }
}
