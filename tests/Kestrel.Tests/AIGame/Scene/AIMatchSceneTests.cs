using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>The AI match scene: its players, made before the driver's first frame, and the match it plays.</summary>
[Collection(EngineCollection.Name)]
public sealed class AIMatchSceneTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public AIMatchSceneTests() => Prepare(_engine);

    public void Dispose() => Finish(_engine);

    /// <summary>Fresh configuration and settings, and the roster in the engine's resources.</summary>
    internal static void Prepare(EngineFixture engine)
    {
        MatchHarness.ResetStatics();
        Kestrel.Configuration.Settings.Unload();
        string roster = Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml");
        engine.WriteResource("PlayerInfo.xml", File.ReadAllText(roster));
    }

    /// <summary>The engine, the game and everything the match left in the process, gone.</summary>
    internal static void Finish(EngineFixture engine)
    {
        try
        {
            engine.Dispose();
        }
        finally
        {
            cGame.DestroyGameAPP();
            cGame.TeamFactory = null;
            Dispatcher.Clear();
            Kestrel.Configuration.Settings.Unload();
            MatchHarness.ResetStatics();
        }
    }

    private static AIPlayer At(int index) => (AIPlayer)MainGame.PlayerAt(index)!;

    [Fact]
    public void With_sound_on_the_balls_contacts_reach_the_sound_output()
    {
        PlayerPrefs.SetInt(Kestrel.Menus.SoundEffect.MutePreference, 0);
        var runner = new AIMatchRunner(0, computerOnly: true);
        runner.PlayToEnd(4000);
        string[] heard = [.. ((Kestrel.Engine.Audio.HeadlessAudioOutput)Kestrel.Engine.Audio.AudioOutput.Current).Plays.Select(p => p.Source)];
        Assert.Contains(Kestrel.Menus.SoundClips.Dribble, heard);
        Assert.Contains(Kestrel.Menus.SoundClips.HitBasket, heard);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void With_sound_on_the_first_throw_in_whistles_and_a_held_dribble_bounces_at_its_clip_moments()
    {
        PlayerPrefs.SetInt(Kestrel.Menus.SoundEffect.MutePreference, 0);
        var runner = new AIMatchRunner(0, computerOnly: true);
        Kestrel.Menus.SoundEffect sounds = Kestrel.Menus.SoundEffect.Instance!;
        // Each dribble sound with the clip of the player who held the ball then (none for a loose ball's bounce).
        var dribbles = new List<(string? Clip, float Volume)>();
        int whistles = 0, whistleFrame = -1;
        sounds.Played += (name, volume) =>
        {
            if (name == Kestrel.Menus.SoundClips.Whistle && whistles++ == 0)
                whistleFrame = runner.Driver.FrameCounter;
            if (name == Kestrel.Menus.SoundClips.Dribble)
                dribbles.Add((runner.Game.getBallHolder() is { } holder ? runner.Driver.Players[holder.ID()]?.GetCurrentAnim() : null, volume));
        };
        runner.PlayToEnd(2000);

        // The tip-off: once, when the players are called to their marks for the first throw-in.
        Assert.Equal(1, whistles);
        Assert.Equal(1, whistleFrame);
        (string? Clip, float Volume)[] held = [.. dribbles.Where(d => d.Clip != null)];
        Assert.NotEmpty(held);
        Assert.All(held, d =>
        {
            Assert.Equal(1f, d.Volume);
            Assert.False(AIPlayerAnimator.Bounces(d.Clip).IsEmpty, d.Clip);
        });
        // The loose ball's bounces still sound.
        Assert.Contains(dribbles, d => d.Clip == null);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("animation event", StringComparison.Ordinal));
    }

    [Fact]
    public void The_board_shows_the_shot_clock_the_model_counts_beside_the_attacking_side()
    {
        // Nobody moves the user's player: he holds the ball from the throw-in until the shot clock runs out, and the
        // other side's throw-in follows.
        var runner = new AIMatchRunner(1);
        Transform board = GameObject.Find("ScoreBoard")!.Transform;
        GameObject home = board.Find(AIMatchScene.ShotClockHomeName)!.GameObject, away = board.Find(AIMatchScene.ShotClockAwayName)!.GameObject;
        var shownHome = new SortedSet<int>();
        bool awayShown = false;
        for (int frame = 0; frame <= 1600; frame += 4)
        {
            runner.PlayToEnd(frame);
            cGame game = runner.Game;
            bool homeAttacks = game.getHomeTeam()!.isOffenseTeam(), awayAttacks = game.getAwayTeam()!.isOffenseTeam();
            Assert.Equal((homeAttacks, awayAttacks), (home.ActiveSelf, away.ActiveSelf));
            string expected = Math.Max(0, game.getTimeCounter().get24SRemainSec()).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal((expected, expected), (home.GetComponent<Text>()!.text, away.GetComponent<Text>()!.text));
            if (homeAttacks)
                shownHome.Add(int.Parse(expected, System.Globalization.CultureInfo.InvariantCulture));
            awayShown |= awayAttacks;
        }
        // Every second of the user's possession was on the board, from the attack time down.
        Assert.Superset(new SortedSet<int>(Enumerable.Range(1, Kestrel.Configuration.Settings.AI.Time.AttackTime)), shownHome);
        Assert.True(awayShown);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_lock_step_index_gets_its_player_view_record_place_and_team_before_the_first_frame()
    {
        var runner = new AIMatchRunner(0);
        MainGame driver = runner.Driver;
        cGame game = runner.Game;
        Assert.Equal(0, driver.FrameCounter);
        CPlayerResManager.Instance.LoadInfos();
        for (int i = 0; i < 6; i++)
        {
            AIPlayer p = At(i);
            bool home = i < 3;
            Assert.Equal(i, p.ID());
            Assert.Same(p, game.act[i]);
            Assert.Same(p, game.getPlayerByID(i));
            Assert.Same(home ? game.getHomeTeam() : game.getAwayTeam(), p.getITeam());
            Assert.Equal(i % 3, p.getPlace());
            // The view is the driver's, on a model of the roster record the live match gives that team and place
            // (home place k plays record 2k, away place k record 2k + 1), animated by the AI clips.
            GOPlayer view = p.getGOPlayer()!;
            Assert.Same(view, driver.Players[i]);
            Assert.Equal(CPlayerResManager.Instance.GetPlayerInfo(new[] { 0, 2, 4, 1, 3, 5 }[i]).name, view.GetPlayerInfo()!.name);
            Assert.NotNull(view.GetComponent<PlayerModel>());
            Assert.Equal(AIPlayerAnimator.ControllerName, view.animator!.RuntimeAnimatorController!.Name);
            Assert.Equal(AIMatchPlayers.StartStamina, p.getCurrStamina());
            // Every player's tree runs from the start of the match: the first throw-in reached them all.
            Assert.True(p.getFSM().isCurSubstate<PS_KeepBall>());
        }
        // The two sides field the same team: a place's home and away players differ in name only.
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(At(k).getHeight(), At(k + 3).getHeight());
            foreach (EABILITY a in Enum.GetValues<EABILITY>())
                Assert.Equal(At(k).getAbility(a), At(k + 3).getAbility(a));
        }
        // The local player is home place 0, under the window's input.
        Assert.Same(driver.GetLocalInputs(), At(0).getIInput());
        Assert.All(Enumerable.Range(1, 5), i => Assert.False(At(i).isControllingByInput()));
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void When_play_starts_the_local_player_is_the_users_and_the_others_attack_or_defend()
    {
        var runner = new AIMatchRunner(0);
        runner.PlayToEnd(40);
        Assert.True(runner.Game.IsMatch());
        Assert.True(At(0).getFSM().isCurSubstate<PS_Selected>());
        Assert.All(new[] { 1, 2 }, i => Assert.True(At(i).getFSM().isCurSubstate<PS_Offense>()));
        Assert.All(new[] { 3, 4, 5 }, i => Assert.True(At(i).getFSM().isCurSubstate<PS_Defense>()));
        // The local player threw in and holds the ball: the scene's button set shows the attacking buttons.
        Assert.Same(At(0), runner.Game.getBallHolder());
        Assert.Equal(MainGame.ButtonsOffence, runner.Driver.ButtonState);
        Assert.Equal(MainGame.ButtonsOffence, runner.Driver._buttonsAnimator!.GetCurrentAnimatorStateInfo(0).Name);
        // The buttons name what they do in that set.
        Assert.Equal(["SHOOT", "PASS", "SPEED UP"], new[] { "A", "B", "C" }.Select(k => GameObject.Find("Button" + k)!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.text));
        Assert.False(runner.Driver.netinfoDialog!.ActiveSelf);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(KeyCode.Return, AIMatchScene.Name)]
    [InlineData(KeyCode.Escape, "TestMode")]
    public void At_time_up_the_controls_give_way_to_the_final_score_and_the_way_back_which_Enter_and_Escape_take(KeyCode key, string scene)
    {
        var loaded = new List<string>();
        SceneManager.RegisterScene(AIMatchScene.Name, _ => loaded.Add(AIMatchScene.Name));
        SceneManager.RegisterScene("TestMode", _ => loaded.Add("TestMode"));
        var runner = new AIMatchRunner(1, computerOnly: true);
        GameObject stick = GameObject.Find("Joystick")!, buttons = GameObject.Find("Buttons")!;
        // Before the end: the controls and the back button are up, the way back is not; Enter does nothing.
        runner.PlayToEnd(40);
        Assert.True(stick.ActiveSelf && buttons.ActiveSelf);
        Assert.True(GameObject.Find(AIMatchScene.BackButtonName)!.ActiveInHierarchy);
        Assert.Null(GameObject.Find(AIMatchScene.WayBackName));
        EventSystem.KeyDown(KeyCode.Return);
        EventSystem.KeyUp(KeyCode.Return);
        _engine.Tick(1, 0f);
        Assert.Empty(loaded);

        Assert.True(runner.PlayToEnd());
        _engine.Tick(1, 0f);
        Assert.False(stick.ActiveSelf || buttons.ActiveSelf);
        Assert.True(GameObject.Find(AIMatchScene.WayBackName)!.ActiveInHierarchy);
        // The shot clock goes with the controls.
        Assert.Null(GameObject.Find(AIMatchScene.ShotClockHomeName));
        Assert.Null(GameObject.Find(AIMatchScene.ShotClockAwayName));
        int home = runner.Game.getHomeTeam()!.getStatistics().getValue(Statistics.StatType.ST_Score);
        int away = runner.Game.getAwayTeam()!.getStatistics().getValue(Statistics.StatType.ST_Score);
        Assert.Equal($"{home} : {away}", GameObject.Find("FinalScore")!.GetComponent<Text>()!.text);

        EventSystem.KeyDown(key);
        EventSystem.KeyUp(key);
        _engine.Tick(1, 0f);
        Assert.Equal([scene], loaded);
    }

    [Fact]
    public void Every_clip_of_the_animation_table_has_a_state_and_a_mirrored_twin_as_long_as_the_clip_table_says()
    {
        AnimatorController controller = AIPlayerAnimator.Build();
        var states = controller.Layers[0].States.ToDictionary(s => s.Name, s => s.Length, StringComparer.Ordinal);
        foreach (EPSAnimation id in Enum.GetValues<EPSAnimation>())
        {
            if (AnimationTable.getAnimationId(id) is not { } clip)
                continue;
            Assert.True(states.ContainsKey(clip), clip);
            Assert.Equal(states[clip], states[clip + GOPlayer.MirroredSuffix]);
        }
        Assert.Equal(1.333f, states["get_up"], 3);
        // The views sound the dribbles' bounces themselves: no clip calls them with an event.
        Assert.All(controller.Layers[0].States, s => Assert.Empty(s.Events));
        Assert.Equal(AIPlayerAnimator.DefaultClipSeconds, states["turn90_left"]);
        Assert.All(AIPlayerAnimator.BlendParameters.Append(AIPlayerAnimator.BallCtrl), name => Assert.Contains(controller.Parameters, p => p.Name == name));
    }
}

/// <summary>Headless AI matches, each played once for the class: seed 1 twice, and seed 1 stopped at a frame limit and played on.</summary>
public sealed class AIMatchRuns
{
    /// <summary>Frames each run plays: 50 s of match time, beyond the first throw-ins.</summary>
    public const int Frames = 2000;

    /// <summary>Not a multiple of the runner's four frames per engine frame, so the limit is met by single frames.</summary>
    public const int Limit = 1001;

    public AIMatchRuns()
    {
        First = Run(1);
        Again = Run(1);
        Resumed = Run(1, Limit);
    }

    public Outcome First { get; }
    public Outcome Again { get; }
    public Outcome Resumed { get; }

    public sealed record Outcome(int Frames, string Hash, string Description, string[] Errors, int? StoppedAt);

    private static Outcome Run(int seed, int? limit = null)
    {
        var engine = new EngineFixture();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            var runner = new AIMatchRunner(seed);
            int? stopped = null;
            if (limit is int n)
            {
                runner.PlayToEnd(n);
                stopped = runner.Driver.FrameCounter;
            }
            runner.PlayToEnd(Frames);
            string[] errors = engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
            return new Outcome(runner.Driver.FrameCounter, runner.StateHash(), runner.DescribeState(), errors, stopped);
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
    }
}

/// <summary>The headless AI match: reproducible from its seed, and stoppable at any frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class AIMatchRunnerTests(AIMatchRuns runs) : IClassFixture<AIMatchRuns>
{
    [Fact]
    public void The_same_seed_gives_the_same_final_state_and_hash()
    {
        Assert.Equal(AIMatchRuns.Frames, runs.First.Frames);
        MatchHarness.AssertSameState(runs.First.Description, runs.Again.Description);
        Assert.Equal(runs.First.Hash, runs.Again.Hash);
        Assert.Empty(runs.First.Errors);
    }

    [Fact]
    public void A_frame_limit_stops_on_that_frame_and_playing_on_ends_as_a_straight_run()
    {
        Assert.Equal(AIMatchRuns.Limit, runs.Resumed.StoppedAt);
        MatchHarness.AssertSameState(runs.First.Description, runs.Resumed.Description);
        Assert.Equal(runs.First.Hash, runs.Resumed.Hash);
    }
}
