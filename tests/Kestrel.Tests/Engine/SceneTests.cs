using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class SceneTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "couldn't be loaded")
        .AllowLog(LogLevel.Warning, "is not loaded and cannot be unloaded");
    private readonly List<string> _journal = [];

    public SceneTests()
    {
        SceneManager.RegisterScene("Login", _ => JournalBehaviour.Create("login", _journal));
        SceneManager.RegisterScene("MainMenu", _ => JournalBehaviour.Create("menu", _journal));
        SceneManager.RegisterScene("court1", _ => JournalBehaviour.Create("court", _journal));
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void SingleLoadDestroysTheOldSceneButKeepsPersistentObjects()
    {
        SceneManager.LoadScene("Login");
        var kept = JournalBehaviour.Create("kept", _journal);
        var keptChild = new GameObject("kept child");
        keptChild.Transform.SetParent(kept.Transform);
        GameObject.DontDestroyOnLoad(keptChild);   // marks the whole root
        var login = GameObject.Find("login")!.GetComponent<JournalBehaviour>()!;
        Assert.Same(kept, GameObject.FindObjectOfType<JournalBehaviour>()); // the persistent scene comes first
        _engine.Tick();
        _journal.Clear();

        SceneManager.LoadScene("MainMenu");
        Assert.Equal(["login.OnDisable", "login.OnDestroy", "menu.Awake", "menu.OnEnable"], _journal);
        Assert.True(login.GameObject.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Same(SceneManager.PersistentScene, kept.GameObject.Scene);
        Assert.Same(SceneManager.PersistentScene, keptChild.Scene);
        Assert.Equal(["MainMenu"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().Name);
        Assert.Same(keptChild, GameObject.Find("kept child"));

        _journal.Clear();
        _engine.Tick();
        Assert.Equal(["menu.Start", "kept.Update", "menu.Update", "kept.LateUpdate", "menu.LateUpdate"], _journal);
    }

    [Fact]
    public void BuilderObjectsLandInTheirSceneAndWakeAfterTheBuilderReturns()
    {
        JournalBehaviour? first = null;
        SceneManager.RegisterScene("Match", scene =>
        {
            first = JournalBehaviour.Create("first", _journal);
            _journal.Add("builder wires up");
            Assert.False(first.IsActiveAndEnabled);
            Assert.True(scene.IsLoaded);
        });
        SceneManager.sceneLoaded += (scene, mode) => _journal.Add($"loaded {scene.Name} {mode}");
        SceneManager.LoadScene("Login");
        SceneManager.LoadScene("Match", LoadSceneMode.Additive);

        Assert.Equal(
            ["login.Awake", "login.OnEnable", "loaded Login Single", "builder wires up", "first.Awake", "first.OnEnable", "loaded Match Additive"],
            _journal);
        Assert.Equal("Match", first!.GameObject.Scene.Name);
        Assert.Equal("Login", SceneManager.GetActiveScene().Name);
        Assert.Equal(["Login", "Match"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void AdditiveScenesUnloadOnTheirOwnOrWithTheNextSingleLoad()
    {
        SceneManager.LoadScene("MainMenu");
        SceneManager.LoadScene("court1", LoadSceneMode.Additive);
        var court = SceneManager.GetSceneByName("court1")!;
        Assert.Single(court.RootObjects);
        Assert.NotNull(GameObject.Find("court"));

        Assert.True(SceneManager.UnloadScene("court1"));
        Assert.False(court.IsLoaded);
        Assert.Null(GameObject.Find("court"));
        Assert.False(SceneManager.UnloadScene("court1"));

        SceneManager.LoadScene("court1", LoadSceneMode.Additive);
        SceneManager.LoadScene("Login");
        Assert.Equal(["Login"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal(1, _journal.Count(e => e == "menu.OnDestroy"));
        Assert.Equal(2, _journal.Count(e => e == "court.OnDestroy"));
    }

    [Fact]
    public void UnknownSceneLogsAnErrorAndKeepsWhatIsLoaded()
    {
        SceneManager.LoadScene("Login");
        SceneManager.LoadScene("Nowhere");
        var operation = SceneManager.LoadSceneAsync("Nowhere");

        Assert.True(_engine.Log.Contains(LogLevel.Error, "Scene 'Nowhere' couldn't be loaded"));
        Assert.Equal(["Login"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(operation.isDone);
        Assert.DoesNotContain("login.OnDestroy", _journal);
    }

    [Fact]
    public void BackgroundLoadReportsProgressOverLaterFrames()
    {
        SceneManager.LoadScene("Login");
        var operation = SceneManager.LoadSceneAsync("MainMenu");
        var completedAt = -1;
        operation.completed += op => completedAt = Time.frameCount;
        Assert.Equal(0f, operation.progress);
        Assert.False(operation.isDone);

        var progress = new List<float>();
        for (var frame = 0; frame < 5; frame++)
        {
            _engine.Tick();
            progress.Add(operation.progress);
        }

        Assert.Equal([0.3f, 0.6f, 0.9f, 1f, 1f], progress, (a, b) => Math.Abs(a - b) < 1e-6f);
        Assert.True(operation.isDone);
        Assert.Equal(4, completedAt);
        Assert.Equal(["MainMenu"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Contains("login.OnDestroy", _journal);

        var late = 0;
        operation.completed += _ => late++;
        Assert.Equal(1, late);
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var operation = SceneManager.LoadSceneAsync("court1", LoadSceneMode.Additive);
        operation.allowSceneActivation = false;
        var second = SceneManager.LoadSceneAsync("MainMenu", LoadSceneMode.Additive);
        _engine.Tick(10);
        Assert.Equal(0.9f, operation.progress);
        Assert.False(operation.isDone);
        Assert.Equal(0f, second.progress);   // loads run one after another
        Assert.Null(GameObject.Find("court"));

        operation.allowSceneActivation = true;
        _engine.Tick();
        Assert.True(operation.isDone);
        Assert.NotNull(GameObject.Find("court"));
        _engine.Tick(4);
        Assert.True(second.isDone);
    }

    [Fact]
    public void RoutineCanWaitForABackgroundLoad()
    {
        var loader = JournalBehaviour.Create("loader", _journal);
        GameObject.DontDestroyOnLoad(loader.GameObject);
        var doneAt = -1;
        loader.StartCoroutine(Load());
        _engine.Tick(6);
        Assert.Equal(4, doneAt); // the load activates and the routine resumes in the same frame

        System.Collections.IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync("MainMenu");
            doneAt = Time.frameCount;
        }
    }

    [Fact]
    public void LoadFromAnUpdateOfTheUnloadedSceneFinishesTheFrameCleanly()
    {
        SceneManager.LoadScene("Login");
        var login = GameObject.FindObjectOfType<JournalBehaviour>()!;
        var other = JournalBehaviour.Create("other", _journal);
        _engine.Tick();
        login.OnUpdate = () => SceneManager.LoadScene("MainMenu");
        _journal.Clear();
        _engine.Tick();

        Assert.Equal(
            ["login.Update", "login.OnDisable", "login.OnDestroy", "other.OnDisable", "other.OnDestroy", "menu.Awake", "menu.OnEnable"],
            _journal);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void LoadingFromInsideABuilderIsRefused()
    {
        SceneManager.RegisterScene("Nested", scene =>
        {
            _ = new GameObject("nested object");
            SceneManager.LoadScene("Login");
        });
        SceneManager.LoadScene("Nested");
        Assert.True(_engine.Log.Contains(LogLevel.Error, "from inside the builder of scene 'Nested'"));
        Assert.Equal(["Nested"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(GameObject.Find("nested object"));
    }

    [Fact]
    public void NewObjectWithNoSceneLoadedGoesToAnUntitledScene()
    {
        var gameObject = new GameObject();
        Assert.Equal("GameObject", gameObject.Name);
        Assert.Equal("Untitled", gameObject.Scene.Name);
        SceneManager.LoadScene("Login");
        Assert.True(gameObject.IsDestroyed);
        Assert.Null(SceneManager.GetSceneByName("Untitled"));
    }

    [Fact]
    public void ShutdownDestroysPersistentObjectsToo()
    {
        SceneManager.LoadScene("Login");
        var kept = JournalBehaviour.Create("kept", _journal);
        GameObject.DontDestroyOnLoad(kept.GameObject);
        _journal.Clear();
        EngineLoop.Shutdown();
        Assert.Equal(["login.OnDisable", "login.OnDestroy", "kept.OnDisable", "kept.OnDestroy"], _journal);
    }
}
