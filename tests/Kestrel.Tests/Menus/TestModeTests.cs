/*
 * Drives the developer scene through its widgets, found by window name and path, and checks the
 * static match settings, the loaded scenes and the texts on the screen. Load opens a scene and
 * Click presses a button, both with the tick that lets the change happen; RunMatch then plays a
 * started match for a given time. Replay tests write a small file into the engine's data folder
 * first and start it by name. Settings, physics and scene registrations are static, so the
 * constructor prepares them before a scene loads and Dispose resets shared state afterwards.
 */
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Shared;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Kestrel.Tests.MatchView;
using Kestrel.Tests.Online;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Menus;

/// <summary>
/// The developer scene as the window shows it: its sliders, switches and quality choice write the match
/// configuration, and its start buttons play solo, practice and replay matches with no server; the online road
/// with no server comes back to it with a dialog.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class TestModeTests : IDisposable
{
    /// <summary>
    /// Warnings that some of these tests provoke on purpose: no server, replays refused, played
    /// without their set-up or cut off.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "failed to connect to")
        .AllowLog(LogLevel.Warning, "Cannot reach the game server")
        .AllowLog(LogLevel.Warning, "not played")
        .AllowLog(LogLevel.Warning, "plays with this machine's match set-up")
        .AllowLog(LogLevel.Warning, "is cut off at line");

    public TestModeTests()
    {
        // Statics left by an earlier test would show up as values in force in the window, so they
        // are reset before anything is loaded.
        MatchHarness.ResetStatics();
        foreach (string folder in new[] { "UI", "Number", "Player", "Settings" })
            MatchViewScene.CopyShippedResources(folder);
        // The shipped files are copied into the test engine's resources, as the scenes look for
        // them there.
        foreach (string file in new[] { "PlayerInfo.xml", "English.json" })
            _engine.WriteResource(file, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", file)));
        TestScenes.Register();
        MatchSceneContent.Register();
        ISingleton.getIPhysics().ReleasePhysics();
    }

    public void Dispose()
    {
        try
        {
            _engine.Dispose();
        }
        finally
        {
            // Repeated here and not left to the next constructor, because other test classes use
            // the same physics and statics. The quality level is put back too, as one test changes
            // it.
            ISingleton.getIPhysics().ReleasePhysics();
            MatchHarness.ResetStatics();
            QualitySettings.SetQualityLevel(3);
        }
    }

    private void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        // The scene change takes effect in this tick; before it, the widgets of the new scene
        // cannot be found.
        _engine.Tick();
    }

    private static WindowManager Windows => WindowManager.Instance ?? throw new InvalidOperationException("no window manager");

    /// <summary>
    /// Looks for the window directly below the window manager, then follows the path inside it. A
    /// window that is absent or there twice makes Single throw, and a missing path or component
    /// throws with the place in its message, so a wrong path does not surface as a null later.
    /// </summary>
    private static T Widget<T>(string window, string path) where T : Component =>
        Windows.Transform.Children.Single(c => c.GameObject.Name == window).Find(path)?.GameObject.GetComponent<T>()
        ?? throw new InvalidOperationException($"no {typeof(T).Name} at {window}/{path}");

    private static string Label(string path) => Widget<Text>(TestModeContext.WindowId, path).text;

    private void Click(string window, string path)
    {
        Widget<Button>(window, path).Click();
        // What a button starts, such as a scene change, is carried out by this tick.
        _engine.Tick();
    }

    /// <summary>
    /// Game time is shown in minutes and stored in seconds: 3 becomes 180. Fractions are cut and
    /// not rounded, so 18.7 seconds of attack time become 18.
    /// </summary>
    [Theory]
    [InlineData("GameTime", 3f, 180, "比赛时间 3")]
    [InlineData("AttackTime", 18.7f, 18, "进攻时间 18")]
    [InlineData("PlayerNumber", 2f, 2, "球员数量: 2")]
    public void A_slider_writes_its_whole_value_into_the_match_configuration_and_its_label(string slider, float value, int stored, string label)
    {
        Load(TestScenes.TestModeScene);

        Widget<Slider>(TestModeContext.WindowId, slider + "Slider").Value = value;

        int actual = slider switch
        {
            "GameTime" => Consts.matchSetting.GameTime,
            "AttackTime" => Consts.matchSetting.AttackTime,
            _ => Consts.TeamPlayerCount,
        };
        Assert.Equal(stored, actual);
        Assert.Equal(label, Label(slider + "Label"));
    }

    /// <summary>
    /// The first row stores 10 seconds, less than a minute, and shows the lower end, 1. The second
    /// stores 3600 seconds, 60 minutes, and shows the upper end, 10. The third stores 90 seconds,
    /// which lies inside the range but is no whole minute, and shows 1.
    /// </summary>
    [Theory]
    [InlineData(10, 18, 3, "比赛时间 1", "进攻时间 18", "球员数量: 3")]
    [InlineData(3600, 2, 1, "比赛时间 10", "进攻时间 5", "球员数量: 1")]
    [InlineData(90, 45, 5, "比赛时间 1", "进攻时间 30", "球员数量: 3")]
    public void A_value_in_force_outside_a_slider_s_range_shows_at_its_nearest_end_and_stays_in_force_until_the_slider_moves(
        int gameSeconds, int attackSeconds, int players, string gameLabel, string attackLabel, string playersLabel)
    {
        // As the command line's --game-time 10 leaves them, back from a match.
        (Consts.matchSetting.GameTime, Consts.matchSetting.AttackTime, Consts.TeamPlayerCount) = (gameSeconds, attackSeconds, players);
        // The values are set before loading because the window takes them over when it opens.
        Load(TestScenes.TestModeScene);

        foreach ((string name, (int Min, int Max) range, string label) in new[]
        {
            ("GameTime", TestModeContext.GameTimeRange, gameLabel),
            ("AttackTime", TestModeContext.AttackTimeRange, attackLabel),
            ("PlayerNumber", TestModeContext.PlayerNumberRange, playersLabel),
        })
        {
            var slider = Widget<Slider>(TestModeContext.WindowId, name + "Slider");
            Assert.Equal((range.Min, range.Max), ((int)slider.MinValue, (int)slider.MaxValue));
            Assert.Equal(label, Label(name + "Label"));
            // The label reads what the handle shows.
            Assert.EndsWith(" " + slider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), label, StringComparison.Ordinal);
        }
        // Showing a clamped value must not write it back: after the first row the game time is
        // still 10 seconds, not 60.
        Assert.Equal((gameSeconds, attackSeconds, players), (Consts.matchSetting.GameTime, Consts.matchSetting.AttackTime, Consts.TeamPlayerCount));

        // Only a move of the handle stores a value: 2 minutes, 120 seconds.
        Widget<Slider>(TestModeContext.WindowId, "GameTimeSlider").Value = 2;
        Assert.Equal(120, Consts.matchSetting.GameTime);
    }

    [Fact]
    public void The_window_opens_on_the_values_in_force_and_its_switches_and_quality_apply_at_once()
    {
        // Both values differ from what the window would show by itself, so the checks below prove
        // that it reads them: 300 seconds is 5 minutes.
        Consts.matchSetting.GameTime = 300;
        TestMode.EnableAIPass = false;
        Load(TestScenes.TestModeScene);
        Assert.Equal(5f, Widget<Slider>(TestModeContext.WindowId, "GameTimeSlider").Value);
        Assert.Equal("比赛时间 5", Label("GameTimeLabel"));
        Assert.False(Widget<Toggle>(TestModeContext.WindowId, "AIPassToggle").IsOn);
        Assert.True(Widget<Toggle>(TestModeContext.WindowId, "ScorableToggle").IsOn);

        Widget<Toggle>(TestModeContext.WindowId, "ScorableToggle").IsOn = false;
        Widget<Toggle>(TestModeContext.WindowId, "PlayWithRobotToggle").IsOn = true;
        Widget<Toggle>(TestModeContext.WindowId, "AIPassToggle").IsOn = true;
        Widget<Toggle>(TestModeContext.WindowId, "FogEnableToggle").IsOn = false;
        // Read straight after the writes, with no tick between, so the switches have to apply at
        // once.
        Assert.Equal((false, true, true, false), (TestMode.Scorable, TestMode.PlayWithRobot, TestMode.EnableAIPass, Consts.ManualFogEnable));

        // Set to true first, so that the false found at the end can only come from choosing a
        // level by hand.
        Consts.AutomaticQuality = true;
        Widget<Dropdown>(TestModeContext.WindowId, "Quality").Value = 2;
        Assert.Equal(2, QualitySettings.GetQualityLevel());
        // The level's name shows once: in the quality control itself.
        Assert.Equal("Simple", Label("Quality/Caption"));
        Assert.Single(Windows.Transform.Children.Single(c => c.GameObject.Name == TestModeContext.WindowId).GameObject.GetComponentsInChildren<Text>(), t => t.text == "Simple");
        Assert.False(Consts.AutomaticQuality);
    }

    /// <summary>
    /// Checks both halves of a scene change: the new scene is there and the old one is gone, not
    /// merely covered.
    /// </summary>
    private static void AssertLoaded(string loaded, string gone)
    {
        Assert.NotNull(SceneManager.GetSceneByName(loaded));
        Assert.Null(SceneManager.GetSceneByName(gone));
    }

    private Match RunMatch(float seconds)
    {
        // The match is looked up before the ticks, so the caller still holds it if the scene is
        // left meanwhile.
        Match match = GameObject.FindObjectOfType<Match>() ?? throw new InvalidOperationException("no match in " + SceneManager.GetActiveScene().Name);
        // Time passes in ticks of 0.1 seconds, so 10 seconds are 100 ticks.
        _engine.Tick((int)(seconds / 0.1f), 0.1f);
        return match;
    }

    [Theory]
    [InlineData("StartSolo", GameType.Normal)]
    [InlineData("StartPractice", GameType.Practice)]
    public void Solo_and_practice_start_with_no_server_and_lead_back_to_the_developer_scene(string button, GameType type)
    {
        Load(TestScenes.TestModeScene);
        Click(TestModeContext.WindowId, button);

        AssertLoaded(MatchScene.Name, TestScenes.TestModeScene);
        Assert.Equal((Consts.MatchPlayType.SOLO, type), (Consts.OnlineMode, TestMode.GameType));
        // The match keeps the scene it was entered from, and that is where it leads back to;
        // without it the way out would end elsewhere.
        Assert.Equal(TestScenes.TestModeScene, MainGame.EnterMatchSceneName);
        Assert.Equal(TestScenes.TestModeScene, MatchServices.StartScene);
        Match match = RunMatch(10f);
        Assert.Equal(Match.MatchState.MS_RUNNING, match.State);
        // Practice runs without the game clock, and its board shows no clock to run.
        bool practice = type == GameType.Practice;
        // In practice the frame counter of the game clock stays at 0 even after ten seconds of
        // running, while in a normal match it has moved.
        Assert.Equal(practice, match.Rules._matchFrameCounter == 0);
        Assert.Equal(!practice, new[] { "Clock", "AttackHome", "AttackAway" }.Any(n => GameObject.Find(n) is { ActiveInHierarchy: true }));
        // Neither kind of match may open a connection on the side.
        Assert.False(Client.GameInstance.Connected);

        // Practice never ends: the back key leads back; a normal match is left by its end view instead.
        EventSystem.KeyDown(KeyCode.Escape);
        EventSystem.KeyUp(KeyCode.Escape);
        _engine.Tick();
        // The same key press has two outcomes: practice is left at once, a normal match stays
        // loaded.
        if (practice)
            AssertLoaded(TestScenes.TestModeScene, MatchScene.Name);
        else
            AssertLoaded(MatchScene.Name, TestScenes.TestModeScene);
    }

    [Theory]
    [InlineData("missing.txt", null, "Cannot play the replay \"missing.txt\": no such file in ")]
    [InlineData("../outside.txt", null, "Cannot play the replay \"../outside.txt\": refused: a path that leaves the data folder.")]
    // A file another process broke: a frame's block interrupted by NUL bytes.
    [InlineData("broken.txt", "6 0\nframe 1189\n\0\0\0\0frame 3709\n", "Cannot play the replay \"broken.txt\": line 3: \"\\0\\0\\0\\0frame 3709\" belongs to no block of frame 1189.")]
    public void A_replay_that_cannot_be_read_says_why_on_the_screen_and_stays_in_the_developer_scene(string name, string? file, string said)
    {
        if (file != null)
        {
            // The folder may not exist yet, and writing a file does not create it.
            Directory.CreateDirectory(_engine.DataPath);
            File.WriteAllText(Path.Combine(_engine.DataPath, name), file);
        }
        Load(TestScenes.TestModeScene);
        Widget<InputField>(TestModeContext.WindowId, "ReplayName").text = name;
        Click(TestModeContext.WindowId, "StartReplay");

        AssertLoaded(TestScenes.TestModeScene, MatchScene.Name);
        // Only the beginning is compared, because the missing-file message goes on with the data
        // folder's path, which is known only at run time.
        Assert.StartsWith(said, Widget<Text>(WindowIds.SingleChoice, "Panel/Content").text, StringComparison.Ordinal);
        Click(WindowIds.SingleChoice, "Panel/First");
        // Closing the dialog must leave the developer window open below it, so another name can be
        // tried.
        Assert.False(Windows.IsOpen(WindowIds.SingleChoice));
        Assert.True(Windows.IsOpen(TestModeContext.WindowId));
    }

    /// <summary>
    /// Starts the replay under the name the window offers by itself, checks that the scene did not
    /// change and returns the dialog's text. The text is read before the dialog is closed, and
    /// closing it leaves the window ready for the next step.
    /// </summary>
    private string ReplayDialog()
    {
        Click(TestModeContext.WindowId, "StartReplay");
        AssertLoaded(TestScenes.TestModeScene, MatchScene.Name);
        string said = Widget<Text>(WindowIds.SingleChoice, "Panel/Content").text;
        Click(WindowIds.SingleChoice, "Panel/First");
        return said;
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_on_the_screen_and_by_replay()
    {
        // Keeps the folder closed to writing until the end of the test; the using then disposes
        // the guard before the engine is disposed.
        using var folder = new Kestrel.Tests.Support.ReadOnlyFolder(_engine.DataPath);
        // As the desktop log leaves it when it could not open its file.
        Log.FileProblem = "the data folder " + _engine.DataPath + " cannot be written (access denied)";
        Load(TestScenes.TestModeScene);

        // The log's problem and the folder's have one cause, and the note names it once with both
        // consequences.
        Assert.Equal("The data folder " + _engine.DataPath + " cannot be written (access denied): no log file, and no match is recorded.",
            Label("DataFolderNote"));
        Assert.Equal("Cannot play the replay \"Lastreplay.txt\": no such file in " + _engine.DataPath
            + ". No match can be recorded there: the folder cannot be written (access denied).", ReplayDialog());
        // Neither opening the window nor asking for a replay may leave a file behind.
        Assert.Empty(Directory.GetFileSystemEntries(_engine.DataPath));
    }

    [Fact]
    public void A_writable_data_folder_says_nothing_unless_the_log_file_is_missing_and_replay_says_when_a_replay_is_recorded()
    {
        Load(TestScenes.TestModeScene);
        Assert.Equal("", Label("DataFolderNote"));
        Assert.Equal("Cannot play the replay \"Lastreplay.txt\": no such file in " + _engine.DataPath
            + ". A replay is recorded there when an online match reaches its end.", ReplayDialog());

        // The note is put together when the window opens, so the scene is loaded again after the
        // log problem is set.
        Log.FileProblem = "kestrel.log to kestrel-8.log are all in use by other runs";
        Load(TestScenes.TestModeScene);
        Assert.Equal("No log file: kestrel.log to kestrel-8.log are all in use by other runs.", Label("DataFolderNote"));
        // The folder check leaves nothing behind.
        Assert.Empty(Directory.GetFileSystemEntries(_engine.DataPath));
    }

    [Theory]
    [InlineData("pipe", "a named pipe")]
    [InlineData("socket", "a socket")]
    [InlineData("folder", "a folder")]
    public void Files_of_the_data_folder_that_are_no_regular_files_are_listed_on_the_screen_and_replay_says_it_of_its_own(string kind, string said)
    {
        // Where such files cannot be made, the test ends here and passes without checking
        // anything.
        if (!SpecialFiles.Available)
            return;
        _engine.AllowLog(LogLevel.Warning, ", not a file");
        SpecialFiles.Make(kind, Path.Combine(_engine.DataPath, PlayerPrefs.FileName));
        SpecialFiles.Make(kind, ReplayFileIO.WritePath);
        // Opening a named pipe can wait for its other end, so a read by mistake would hang the
        // test. The pipes' paths go to Unblocked along with the work; sockets and folders need no
        // such help.
        string[] pipes = kind == "pipe" ? [Path.Combine(_engine.DataPath, PlayerPrefs.FileName), ReplayFileIO.WritePath] : [];

        string dialog = SpecialFiles.Unblocked(() =>
        {
            Load(TestScenes.TestModeScene);
            return ReplayDialog();
        }, pipes);

        // The first time, only the preferences file is listed: the replay had not been asked for
        // when the window opened.
        Assert.Equal("No regular file, so not used: prefs.json (" + said + ").", Label("DataFolderNote"));
        Assert.Equal("Cannot play the replay \"Lastreplay.txt\": is " + said + ", not a file.", dialog);
        // The next time the screen opens, the replay refused is listed too; beside a log problem, both are said.
        Log.FileProblem = "kestrel.log to kestrel-8.log are all in use by other runs";
        Load(TestScenes.TestModeScene);
        Assert.Equal("No log file: kestrel.log to kestrel-8.log are all in use by other runs. No regular file, so not used: prefs.json ("
            + said + "), Lastreplay.txt (" + said + ").", Label("DataFolderNote"));
    }

    [Fact]
    public void A_replay_whose_frames_end_before_match_over_plays_every_one_then_says_it_ended_with_no_result()
    {
        // Two players, one human who holds the stick to the right now and then; 2 minutes of frames, more than a
        // server may send ahead, in a file without its match set-up.
        const int frames = 5000;
        var replay = new System.Text.StringBuilder("2 1\n");
        // The stick is held in frames 200 to 239, 600 to 639 and so on: 40 frames out of each 400,
        // which is one second in ten at 40 frames a second.
        for (int f = 0; f < frames; f++)
            replay.Append("frame ").Append(f).Append(f % 400 is >= 200 and < 240 ? "\n  joystick:\n    p0 1 65536 0\n" : "\n");
        Directory.CreateDirectory(_engine.DataPath);
        File.WriteAllText(Path.Combine(_engine.DataPath, "long.txt"), replay.ToString());
        Load(TestScenes.TestModeScene);
        Widget<InputField>(TestModeContext.WindowId, "ReplayName").text = "long.txt";
        Click(TestModeContext.WindowId, "StartReplay");

        AssertLoaded(MatchScene.Name, TestScenes.TestModeScene);
        Assert.Equal((Consts.MatchPlayType.Replay, "long.txt"), (Consts.OnlineMode, Consts.ReplayFileName));
        Match match = GameObject.FindObjectOfType<Match>()!;
        var presentation = match.GetComponent<Kestrel.Matches.Display.MatchPresentation>()!;
        // A replay takes no input: no stick, no buttons. It says it is not played with the recorded match's set-up.
        Assert.All(presentation.controls, c => Assert.False(c!.ActiveInHierarchy));
        // Frames already played plus frames still waiting make up the whole file, however many
        // steps the first tick has run. A limit on frames sent ahead would show here as a smaller
        // sum.
        Assert.Equal(frames, match.FrameCounter + match.LockSteps.Count);
        Assert.True(presentation.replayNote!.GameObject.ActiveInHierarchy);
        Assert.Equal("Played with this machine's match set-up: no match set-up lies beside it.", presentation.replayNote.text);

        // 5000 frames at 40 a second take 125 seconds; one more second lets the match notice that
        // no frame follows.
        RunMatch(frames / 40f + 1f);

        // The file's header speaks of two players in all, which makes one for each team.
        Assert.Equal(1, match.TeamPlayerCount);
        Assert.Equal(frames, match.FrameCounter);
        Assert.Equal(Match.MatchState.MS_GAMEOVER, match.State);
        // The state is the same as after a normal end, so this flag is what tells a replay that
        // ran out from a match that was decided.
        Assert.True(match.ReplayRanOut);
        // Nothing else may be logged as a warning or worse; the missing set-up and messages about
        // settings assets are left out of the check.
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning && !e.Text.Contains("plays with this machine's match set-up", StringComparison.Ordinal)
            && !e.Text.StartsWith("settings asset", StringComparison.Ordinal));
        // No verdict: the banner shows no result, the end view the last score and that the replay ended, with the clock then.
        Assert.True(presentation.endView!.GameObject.ActiveSelf, "no end view after the replay");
        // The board may sit below the match object or elsewhere in the scene, so both places are
        // searched.
        Assert.Equal(Kestrel.Matches.Display.MatchUI.Playing, match.GetComponentInChildren<Kestrel.Matches.Display.MatchUI>()?.ResultState()
            ?? GameObject.FindObjectOfType<Kestrel.Matches.Display.MatchUI>()!.ResultState());
        Assert.Equal(match.Teams[0].Score + " : " + match.Teams[1].Score, presentation.finalScore!.text);
        Assert.True(presentation.note!.GameObject.ActiveSelf);
        // Time must be left on the clock, otherwise the match would have had a proper end. The
        // text below is built from the same remaining time.
        Assert.InRange(match.getRemainTime(), 1, 179);
        Assert.Equal("The replay ended at " + Kestrel.Matches.Display.UiMatchInterface.ClockText(match.getRemainTime()) + ", before the match was over.",
            presentation.note.text);

        // After the end view's wait: back to the developer scene, no solo match offered.
        RunMatch(Kestrel.Matches.Display.EndView.ShowSeconds + 0.5f);
        GameObject wayBack = presentation.endView.wayBack!;
        Assert.True(wayBack.ActiveInHierarchy);
        // Playing again makes no sense for a recorded match, so that button is hidden and only the
        // way back is offered.
        Assert.False(wayBack.Transform.Find("PlayAgain")!.GameObject.ActiveSelf);
        Assert.Equal("Back", wayBack.Transform.Find("Leave/Label")!.GameObject.GetComponent<Text>()!.text);
        wayBack.Transform.Find("Leave")!.GameObject.GetComponent<Button>()!.Click();
        _engine.Tick();
        AssertLoaded(TestScenes.TestModeScene, MatchScene.Name);
    }

    [Theory]
    [InlineData("BACK")]
    [InlineData("Escape")]
    [InlineData("Backspace")]
    public void A_replay_cut_at_its_end_plays_says_it_was_cut_and_can_be_left_at_any_frame(string how)
    {
        // Cut in the middle of a frame header, as a crash leaves a file.
        var replay = new System.Text.StringBuilder("2 1\n");
        for (int f = 0; f < 1883; f++)
            replay.Append("frame ").Append(f).Append('\n');
        replay.Append("frame");
        Directory.CreateDirectory(_engine.DataPath);
        File.WriteAllText(Path.Combine(_engine.DataPath, "cut.txt"), replay.ToString());
        Load(TestScenes.TestModeScene);
        Widget<InputField>(TestModeContext.WindowId, "ReplayName").text = "cut.txt";
        Click(TestModeContext.WindowId, "StartReplay");

        AssertLoaded(MatchScene.Name, TestScenes.TestModeScene);
        // Three seconds are about 120 frames, so most of the 1883 are still waiting when the
        // replay is left.
        Match match = RunMatch(3f);
        var presentation = match.GetComponent<Kestrel.Matches.Display.MatchPresentation>()!;
        // The broken header adds no frame: played and waiting frames together are the whole ones
        // only.
        Assert.Equal(1883, match.FrameCounter + match.LockSteps.Count);
        // The cut is told on a line of its own, after what the note already says, so both messages
        // must fit in one text.
        Assert.EndsWith("\nThe file is cut off at line 1885: it plays up to its last whole frame, 1882.", presentation.replayNote!.text, StringComparison.Ordinal);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "replay \"cut.txt\" is cut off at line 1885; it plays up to frame 1882"));

        // Long before its last frame.
        if (how == "BACK")
            GameObject.Find(MatchSceneContent.ReplayBackName)!.GetComponent<Button>()!.Click();
        else
        {
            KeyCode key = how == "Escape" ? KeyCode.Escape : KeyCode.Backspace;
            EventSystem.KeyDown(key);
            EventSystem.KeyUp(key);
        }
        // One tick more than Click uses, so that a key press and a button click are both carried
        // through to the scene change.
        _engine.Tick(2);
        AssertLoaded(TestScenes.TestModeScene, MatchScene.Name);
        Assert.True(Windows.IsOpen(TestModeContext.WindowId));
    }

    [Fact]
    public void Online_with_no_game_server_comes_back_at_once_with_a_dialog_that_can_try_again()
    {
        // The port is a setting shared by the whole process, so it is kept here and put back in
        // the finally block, whatever the test does.
        int port = Kestrel.Configuration.Settings.General.GameServer.Port;
        Kestrel.Configuration.Settings.General.GameServer.Port = OnlineSupport.ClosedPort();
        try
        {
            Load(TestScenes.TestModeScene);
            // The first attempt starts from the window's own button, the second from the dialog's
            // button for trying again. Both must end in the same state, so a failed attempt leaves
            // nothing that blocks the next.
            for (int attempt = 0; attempt < 2; attempt++)
            {
                if (attempt == 0)
                    Click(TestModeContext.WindowId, "StartOnline");
                else
                    Click(WindowIds.DoubleChoice, "Panel/Other");
                _engine.Tick(2);

                // The scene that prepares the connection must be gone again, not left loaded below
                // the developer scene.
                AssertLoaded(TestScenes.TestModeScene, TestScenes.TestPrepare);
                Assert.True(Windows.IsOpen(WindowIds.DoubleChoice));
                Assert.Equal(TestPrepare.NoServerText, Widget<Text>(WindowIds.DoubleChoice, "Panel/Content").text);
                // The online mode stays set after the failure; what shows that no match is on its
                // way is the missing connection, checked next.
                Assert.Equal(Consts.MatchPlayType.Online, Consts.OnlineMode);
                Assert.False(Client.GameInstance.Connected);
            }
            // The other button gives up: the dialog closes and no new attempt begins.
            Click(WindowIds.DoubleChoice, "Panel/First");
            Assert.False(Windows.IsOpen(WindowIds.DoubleChoice));
        }
        finally
        {
            Kestrel.Configuration.Settings.General.GameServer.Port = port;
        }
    }
}
