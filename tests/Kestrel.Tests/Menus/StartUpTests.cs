/*
 * Runs the start-up scene in a test engine and checks what it leaves behind. Start prepares the
 * support service, the optional text table and a small next scene, then loads the start-up scene
 * and ticks once; the tests then look at the services, texts and loaded scenes. The support
 * service and the text table are process-wide, so Dispose puts them back for later tests.
 */
using Kestrel.Engine.Services;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>The start-up scene: support service, text table, then "Login" in its place.</summary>
[Collection(EngineCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Text table \"English\" not found");

    public void Dispose()
    {
        // The statics are restored even when disposing the engine throws, so one failure does not
        // spread to other tests.
        try
        {
            _engine.Dispose();
        }
        finally
        {
            PlatformServices.Support = new LocalSupportService();
            LocalizationManager.Instance.Load(Language.English);
        }
    }

    private LocalSupportService Start(bool supportAvailable, bool withTable)
    {
        var support = new LocalSupportService { IsAvailable = supportAvailable };
        PlatformServices.Support = support;
        if (withTable)
            _engine.WriteResource("English.json", """{"items":[{"key":"OK","value":"Okay"}]}""");
        // The next scene must be registered before the start-up scene runs, since that scene loads
        // it by name within the same tick.
        SceneManager.RegisterScene(StartUp.NextScene, scene => _ = new GameObject("LoginRoot"));
        StartUp.Register();
        SceneManager.LoadScene(StartUp.SceneName);
        _engine.Tick();
        return support;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_installs_the_support_service_where_offered_loads_the_texts_and_replaces_itself_with_Login(bool offered)
    {
        LocalSupportService support = Start(offered, withTable: true);

        Assert.Equal(offered, support.IsInstalled);
        Assert.Equal("Okay", LocalizationManager.Instance.GetLocalizedValue("OK"));
        Assert.Equal(StartUp.NextScene, SceneManager.GetActiveScene().Name);
        // The persistent scene stays loaded beside the others, so it is left out of the count.
        Assert.Single(SceneManager.LoadedScenes, s => s.Name != SceneManager.PersistentScene.Name);
        Assert.NotNull(GameObject.Find("LoginRoot"));
        Assert.Null(GameObject.FindObjectOfType<StartUp>());
        _engine.AssertNoErrors();
    }

    [Fact]
    public void A_missing_text_table_does_not_stop_the_start_up()
    {
        Start(supportAvailable: true, withTable: false);
        Assert.Equal(StartUp.NextScene, SceneManager.GetActiveScene().Name);
        // With no table the key itself comes back: "OK" here, where the table would give "Okay".
        Assert.Equal("OK", LocalizationManager.Instance.GetLocalizedValue("OK"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "Text table \"English\" not found"));
    }
}
