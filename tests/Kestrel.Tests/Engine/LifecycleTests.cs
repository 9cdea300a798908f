using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "Destroying a Transform is not permitted")
        .AllowLog(LogLevel.Error, "boom in");
    private readonly List<string> _journal = [];

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void FullLifeRunsEveryCallbackOnceInOrder()
    {
        var behaviour = JournalBehaviour.Create("a", _journal);
        var gameObject = behaviour.GameObject;
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);
        _journal.Clear();

        _engine.Tick(2);
        GameObject.Destroy(gameObject);
        Assert.False(gameObject.IsDestroyed);
        _engine.Tick();
        _engine.Tick();

        Assert.Equal(
            ["a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            _journal);
        Assert.True(gameObject.IsDestroyed);
        Assert.True(behaviour.IsDestroyed);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationOnly()
    {
        var b = JournalBehaviour.Create("a", _journal, active: false);
        _engine.Tick();
        Assert.Empty(_journal);

        b.GameObject.SetActive(true);
        _engine.Tick();
        b.GameObject.SetActive(false);
        _engine.Tick();
        b.GameObject.SetActive(true);
        _engine.Tick();
        GameObject.DestroyImmediate(b.GameObject);

        Assert.Equal(
            ["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"],
            _journal);
    }

    [Fact]
    public void NeverActiveObjectIsDestroyedWithoutCallbacks()
    {
        var b = JournalBehaviour.Create("a", _journal, active: false);
        GameObject.Destroy(b.GameObject);
        _engine.Tick();
        Assert.Empty(_journal);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void ParentActivationReachesChildren()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = JournalBehaviour.Create("child", _journal);
        child.Transform.SetParent(parent.Transform);
        Assert.Equal(["child.Awake", "child.OnEnable", "child.OnDisable"], _journal);
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.GameObject.ActiveInHierarchy);
        _journal.Clear();

        _engine.Tick();
        Assert.Empty(_journal);
        parent.SetActive(true);
        _engine.Tick();
        Assert.Equal(["child.OnEnable", "child.Start", "child.Update", "child.LateUpdate"], _journal);

        _journal.Clear();
        child.GameObject.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["child.OnDisable"], _journal);
    }

    [Fact]
    public void EnabledTogglesOnlyOnChange()
    {
        var b = JournalBehaviour.Create("a", _journal);
        _journal.Clear();
        b.Enabled = false;
        b.Enabled = false;
        _engine.Tick();
        Assert.False(b.IsActiveAndEnabled);
        b.Enabled = true;
        b.Enabled = true;
        Assert.True(b.IsActiveAndEnabled);
        _engine.Tick();
        Assert.Equal(["a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], _journal);
    }

    [Fact]
    public void DisabledBehaviourIsAwakeButNotStartedUntilEnabled()
    {
        var gameObject = new GameObject("a");
        gameObject.SetActive(false);
        var b = gameObject.AddComponent<JournalBehaviour>();
        b.Journal = _journal;
        b.Enabled = false;
        gameObject.SetActive(true);
        _engine.Tick();
        Assert.Equal(["a.Awake"], _journal);
        GameObject.DestroyImmediate(gameObject);
        Assert.Equal(["a.Awake", "a.OnDestroy"], _journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        var spawner = JournalBehaviour.Create("spawner", _journal);
        JournalBehaviour? spawned = null;
        spawner.OnUpdate = () =>
        {
            spawned ??= JournalBehaviour.Create("spawned", _journal);
        };
        _journal.Clear();
        _engine.Tick();
        Assert.Equal(["spawner.Start", "spawner.Update", "spawned.Awake", "spawned.OnEnable", "spawner.LateUpdate"], _journal);
        _journal.Clear();
        _engine.Tick();
        Assert.Equal(["spawned.Start", "spawner.Update", "spawned.Update", "spawner.LateUpdate", "spawned.LateUpdate"], _journal);
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredButImmediateDestroySkipsTheRest()
    {
        var first = JournalBehaviour.Create("first", _journal);
        var second = JournalBehaviour.Create("second", _journal);
        var third = JournalBehaviour.Create("third", _journal);
        _engine.Tick();
        _journal.Clear();

        first.OnUpdate = () =>
        {
            GameObject.Destroy(second.GameObject);
            GameObject.DestroyImmediate(third.GameObject);
        };
        _engine.Tick();
        Assert.Equal(
            ["first.Update", "third.OnDisable", "third.OnDestroy", "second.Update", "first.LateUpdate", "second.LateUpdate", "second.OnDisable", "second.OnDestroy"],
            _journal);
        Assert.Null(GameObject.Find("second"));
        Assert.Null(GameObject.Find("third"));
    }

    [Fact]
    public void DestroyingTwiceCallsOnDestroyOnce()
    {
        var b = JournalBehaviour.Create("a", _journal);
        GameObject.Destroy(b.GameObject);
        GameObject.Destroy(b.GameObject);
        GameObject.Destroy(b);
        _engine.Tick();
        GameObject.DestroyImmediate(b.GameObject);
        Assert.Equal(1, _journal.Count(e => e == "a.OnDestroy"));
        Assert.Equal(1, _journal.Count(e => e == "a.OnDisable"));
    }

    [Fact]
    public void DestroyWithDelayWaitsScaledTime()
    {
        var b = JournalBehaviour.Create("a", _journal);
        GameObject.Destroy(b.GameObject, 1f);
        _engine.Tick(9, 0.1f);
        Assert.False(b.IsDestroyed);
        _engine.Tick(2, 0.1f);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void DestroyingAComponentKeepsTheObject()
    {
        var b = JournalBehaviour.Create("a", _journal);
        var other = b.GameObject.AddComponent<Other>();
        GameObject.Destroy(b);
        _engine.Tick();
        Assert.True(b.IsDestroyed);
        Assert.False(b.GameObject.IsDestroyed);
        Assert.Null(b.GameObject.GetComponent<JournalBehaviour>());
        Assert.Single(b.GameObject.GetComponents<Behaviour>());
        Assert.Same(other, b.GameObject.GetComponent<Behaviour>());
        Assert.Contains("a.OnDestroy", _journal);

        GameObject.Destroy(b.Transform);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "Transform"));
    }

    [Fact]
    public void DestroyingAParentDestroysChildrenWithCallbacks()
    {
        var parent = JournalBehaviour.Create("parent", _journal);
        var child = JournalBehaviour.Create("child", _journal);
        child.Transform.SetParent(parent.Transform);
        _journal.Clear();
        GameObject.DestroyImmediate(parent.GameObject);
        Assert.Equal(["parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy"], _journal);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.Empty(SceneManager.GetActiveScene().RootObjects);
    }

    [Fact]
    public void ExceptionsAreLoggedAndTheFrameGoesOn()
    {
        var bad = new GameObject("bad").AddComponent<Throwing>();
        var good = JournalBehaviour.Create("good", _journal);
        _engine.Tick(2);
        GameObject.DestroyImmediate(bad.GameObject);

        Assert.Equal(["good.Awake", "good.OnEnable", "good.Start", "good.Update", "good.LateUpdate", "good.Update", "good.LateUpdate"], _journal);
        foreach (var callback in new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" })
            Assert.True(_engine.Log.Contains(LogLevel.Error, "boom in " + callback), callback);
        Assert.Equal(2, _engine.Log.Entries.Count(e => e.Text.Contains("boom in Update")));
        Assert.True(bad.IsDestroyed);
    }

    [Fact]
    public void AwakeCanDeactivateItsOwnObject()
    {
        var gameObject = new GameObject("a");
        var b = gameObject.AddComponent<JournalBehaviour>();
        Assert.True(b.IsActiveAndEnabled);

        var second = new GameObject("b");
        second.SetActive(false);
        var c = second.AddComponent<JournalBehaviour>();
        c.Journal = _journal;
        c.OnAwake = () => second.SetActive(false);
        second.SetActive(true);
        Assert.Equal(["b.Awake"], _journal);
        Assert.False(second.ActiveSelf);
        second.SetActive(true);
        Assert.Equal(["b.Awake", "b.OnEnable"], _journal);
    }

    [Fact]
    public void UpdatesRunInSceneThenCreationOrder()
    {
        SceneManager.RegisterScene("first", _ => JournalBehaviour.Create("s1", _journal));
        SceneManager.RegisterScene("second", _ => JournalBehaviour.Create("s2", _journal));
        SceneManager.LoadScene("first");
        SceneManager.LoadScene("second", LoadSceneMode.Additive);
        var late = JournalBehaviour.Create("late", _journal); // lands in the active scene "first"
        var kept = JournalBehaviour.Create("kept", _journal);
        GameObject.DontDestroyOnLoad(kept.GameObject);
        _engine.Tick();
        _journal.Clear();
        _engine.Tick();
        Assert.Equal(["kept.Update", "s1.Update", "late.Update", "s2.Update"], _journal.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)));
        Assert.Equal("first", late.GameObject.Scene.Name);
    }

    [Fact]
    public void FindsByNameAndTypeAmongActiveObjects()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var b = child.AddComponent<JournalBehaviour>();
        var hidden = new GameObject("hidden");
        hidden.AddComponent<Other>();
        hidden.SetActive(false);

        Assert.Same(child, GameObject.Find("child"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(b, GameObject.FindObjectOfType<JournalBehaviour>());
        Assert.Empty(GameObject.FindObjectsOfType<Other>());
        Assert.Same(b, root.GetComponentInChildren<JournalBehaviour>());
        Assert.Null(root.GetComponentInChildren<Other>());
        Assert.NotNull(hidden.GetComponentInChildren<Other>(includeInactive: true));
        Assert.Same(root.Transform, child.GetComponentInParent<Transform>()!.Parent);
        Assert.Equal(2, root.GetComponentsInChildren<Transform>().Length);
    }

    [Fact]
    public void AddComponentByTypeAndRefusals()
    {
        var gameObject = new GameObject("a");
#pragma warning disable CA2263 // the by-type overload is what this test covers
        var added = gameObject.AddComponent(typeof(JournalBehaviour));
#pragma warning restore CA2263
        Assert.IsType<JournalBehaviour>(added);
        Assert.Throws<ArgumentException>(() => gameObject.AddComponent(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => gameObject.AddComponent(typeof(string)));
        GameObject.DestroyImmediate(gameObject);
        Assert.Throws<InvalidOperationException>(() => gameObject.AddComponent<JournalBehaviour>());
        Assert.Null(gameObject.GetComponent<JournalBehaviour>());
    }

    [Fact]
    public void ResetDropsEverythingWithoutCallbacks()
    {
        var b = JournalBehaviour.Create("a", _journal);
        b.InvokeRepeating(nameof(JournalBehaviour.ToString), 0f, 1f);
        SceneManager.RegisterScene("s", _ => { });
        _engine.Tick();
        _journal.Clear();

        EngineLoop.Reset();
        Assert.Empty(_journal);
        Assert.True(b.IsDestroyed);
        Assert.Empty(SceneManager.LoadedScenes);
        Assert.False(SceneManager.IsRegistered("s"));
        Assert.Equal(0, Time.frameCount);
        EngineLoop.Tick(0.1f);
        Assert.Empty(_journal);
    }

    private sealed class Other : Behaviour
    {
    }

    private sealed class Throwing : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("boom in Awake");
        protected override void OnEnable() => throw new InvalidOperationException("boom in OnEnable");
        protected override void Start() => throw new InvalidOperationException("boom in Start");
        protected override void Update() => throw new InvalidOperationException("boom in Update");
        protected override void LateUpdate() => throw new InvalidOperationException("boom in LateUpdate");
        protected override void OnDisable() => throw new InvalidOperationException("boom in OnDisable");
        protected override void OnDestroy() => throw new InvalidOperationException("boom in OnDestroy");
    }
}
