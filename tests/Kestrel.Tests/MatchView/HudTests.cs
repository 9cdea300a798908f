/*
 * Checks the parts of the in-match display against a solo match scene built anew for each test.
 * Some tests call a display part directly with chosen values, while others change the match
 * (state, score, clocks, statistics) and read what the display made of it. Results are read from
 * texts, sprites, colours, active flags and animator state names. Time moves only when a test
 * steps or ticks the scene's harness, so an assertion straight after a change also proves that the
 * change needed no frame.
 */
using System.Globalization;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>The heads-up display of a solo match: clocks, scores, banner, statistics, ping, labels and floor marks.</summary>
[Collection(EngineCollection.Name)]
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Action id 1 makes the local player lock-step index 1 on team 1, so the tests here treat
    /// Teams[1] as the local side and Teams[0] as the other.
    /// </summary>
    private readonly MatchViewScene _scene = new(configure: () => Consts.PlayerActionId = 1);

    public HudTests() => _scene.Harness.Engine.AllowLog(LogLevel.Warning, "match server connection lost");

    public void Dispose() => _scene.Dispose();

    private UiMatchInterface Display => _scene.Objects.Display;

    /// <summary>
    /// 11 and 10 are the two sides of the colour change. A negative time is held at 00:00, and 6000
    /// s is 100 minutes, so the minutes grow to three digits instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(180, "03:00", false)]
    [InlineData(11, "00:11", false)]
    [InlineData(10, "00:10", true)]
    [InlineData(0, "00:00", true)]
    [InlineData(-4, "00:00", true)]
    [InlineData(6000, "100:00", false)]
    public void The_game_clock_shows_minutes_and_seconds_and_turns_red_in_the_last_ten_seconds(int seconds, string text, bool red)
    {
        // A different time goes in first, so the call under test is always a change and cannot
        // pass on text left from before.
        Display.UpdateMatchTime(seconds == 180 ? 179 : 180);
        Display.UpdateMatchTime(seconds);
        Assert.Equal(text, Display.m_MatchTime!.text);
        Assert.Equal(red ? Color.Red : Color.White, Display.m_MatchTime.Color);
    }

    [Fact]
    public void The_clocks_follow_the_match_every_frame()
    {
        _scene.Match.SetClocks(7200, 7200 - 40 * 65, 40 * 5);
        _scene.Steps();
        // The expected texts come from the match's own getters after the step, so the test ties
        // the display to the match and not to fixed numbers.
        Assert.Equal(UiMatchInterface.ClockText(_scene.Match.getRemainTime()), Display.m_MatchTime!.text);
        Assert.Equal(_scene.Match.getRemain24s().ToString(CultureInfo.InvariantCulture), Display.m_24SecondsHome!.text);
        Assert.Equal(Display.m_24SecondsHome.text, Display.m_24SecondsAway!.text);
    }

    [Fact]
    public void The_attack_clock_shows_on_the_attacking_side_only()
    {
        GameObject home = Display.m_24SecondsHome!.GameObject, away = Display.m_24SecondsAway!.GameObject;
        Assert.False(home.ActiveSelf || away.ActiveSelf);

        // Setting the property must switch the clocks at once, as no step runs before the
        // assertions.
        _scene.Match.Counting24sType = Match.AttackTimeCounting.Home;
        Assert.True(home.ActiveSelf && !away.ActiveSelf);
        _scene.Match.Counting24sType = Match.AttackTimeCounting.Away;
        Assert.True(!home.ActiveSelf && away.ActiveSelf);
        _scene.Match.Counting24sType = Match.AttackTimeCounting.None;
        Assert.False(home.ActiveSelf || away.ActiveSelf);
    }

    /// <summary>
    /// A null hundreds path means that digit is hidden. Tens are always drawn, so 7 shows as 0 and
    /// 7, while 100 brings in the third digit as 1, 0, 0.
    /// </summary>
    [Theory]
    [InlineData(7, null, "Number/no0", "Number/no7")]
    [InlineData(42, null, "Number/no4", "Number/no2")]
    [InlineData(99, null, "Number/no9", "Number/no9")]
    [InlineData(100, "Number/no1", "Number/no0", "Number/no0")]
    [InlineData(123, "Number/no1", "Number/no2", "Number/no3")]
    public void The_score_board_shows_digit_sprites_with_a_third_digit_from_one_hundred(int score, string? hundreds, string tens, string units)
    {
        ScoreBoard board = Display.m_HomeTeamScore!;
        board.SetScore(score);
        Assert.Equal(units, board.UnitDigit!.Sprite?.Path);
        Assert.Equal(tens, board.TensDigit!.Sprite?.Path);
        Assert.Equal(hundreds != null, board.HundredsDigit!.GameObject.ActiveSelf);
        // A hidden digit's sprite is not checked, since what it last held does not matter.
        if (hundreds != null)
            Assert.Equal(hundreds, board.HundredsDigit.Sprite?.Path);
        Assert.False(_scene.Harness.Engine.Log.Contains("No sprite resource"));
    }

    [Fact]
    public void A_missing_digit_sprite_is_logged_once_per_path_and_leaves_the_digit_empty()
    {
        File.Delete(Path.Combine(Kestrel.Engine.Resources.Root, "Number", "no5.png"));
        File.Delete(Path.Combine(Kestrel.Engine.Resources.Root, "Number", "no6.png"));
        // Digit 5 is asked for repeatedly and 6 twice, yet one line each is expected, in order of
        // first use: 5 from the first score, 6 from the fifth. The last score, 56, leaves the
        // units digit on the missing 6.
        foreach (int score in new[] { 5, 55, 15, 5, 6, 56 })
            Display.m_AwayTeamScore!.SetScore(score);
        Assert.Null(Display.m_AwayTeamScore!.UnitDigit!.Sprite);
        Assert.Equal(["No sprite resource found at path 'Number/no5'", "No sprite resource found at path 'Number/no6'"],
            _scene.Harness.Engine.Log.Entries.Where(e => e.Text.StartsWith("No sprite resource", StringComparison.Ordinal)).Select(e => e.Text));
    }

    [Fact]
    public void A_counted_goal_updates_the_boards_with_the_local_team_first()
    {
        Player scorer = _scene.Match.Teams[0].Players[0];
        _scene.Match.State = Match.MatchState.MS_RUNNING;
        // The goal goes through the match and not through SetScore, so this covers the whole path
        // from a counted goal to the boards.
        _scene.Match.Ball_ShootOnGoal(scorer, null, 3);
        // The local player is lock-step index 1, on team 1: team 0's goal is the away side's.
        Assert.Equal((0, 3), (Display.m_HomeTeamScore!.Score, Display.m_AwayTeamScore!.Score));
    }

    [Theory]
    [InlineData(21, 19, MatchUI.Win)]
    [InlineData(19, 21, MatchUI.Lose)]
    [InlineData(20, 20, MatchUI.Draw)]
    public void The_result_banner_is_from_the_local_players_team(int localScore, int otherScore, string banner)
    {
        // The scores are set before the state changes, because the banner chooses its result on
        // the change to game over. With 21 for team 1 and 19 for team 0 the local player has won.
        _scene.Match.Teams[1].Score = localScore;
        _scene.Match.Teams[0].Score = otherScore;
        _scene.Match.State = Match.MatchState.MS_GAMEOVER;
        Assert.Equal(banner, BannerState());
    }

    [Fact]
    public void The_banner_counts_down_then_plays_and_waits_for_a_change_of_ends_to_finish()
    {
        Assert.Equal(MatchUI.CountDown, BannerState());
        Assert.Equal("3", BannerText());
        _scene.Steps(70);
        Assert.Equal("2", BannerText());
        _scene.Harness.RunTo(161);
        Assert.Equal(MatchUI.Playing, BannerState());

        _scene.Match.State = Match.MatchState.MS_SwitchingRoundHome;
        Assert.Equal(MatchUI.Switch, BannerState());
        // Play resumes while the change-of-ends animation is still running: the banner keeps that
        // state and logs the request instead of cutting the animation short.
        _scene.Match.State = Match.MatchState.MS_RUNNING;
        Assert.Equal(MatchUI.Switch, BannerState());
        Assert.True(_scene.Harness.Engine.Log.Contains("is switching"));
    }

    /// <summary>
    /// The upper bounds are inclusive: 120 is still good and 121 fair, 250 still fair and 251 poor.
    /// </summary>
    [Theory]
    [InlineData(0, PingIcon.Good)]
    [InlineData(120, PingIcon.Good)]
    [InlineData(121, PingIcon.Fair)]
    [InlineData(250, PingIcon.Fair)]
    [InlineData(251, PingIcon.Poor)]
    public void The_ping_icon_thresholds(int ping, string state) => Assert.Equal(state, PingIcon.StateFor(ping));

    [Fact]
    public void A_solo_match_keeps_the_good_ping_icon()
    {
        _scene.Steps(60);
        Assert.Equal(PingIcon.Good, _scene.Objects.Ping._pingAnimator!.GetCurrentAnimatorStateInfo(0).Name);
    }

    /// <summary>
    /// Each round trip lies well inside one band of the thresholds, so this tests the route from
    /// heartbeat to icon and not the limits themselves.
    /// </summary>
    [Theory]
    [InlineData(100, PingIcon.Good)]
    [InlineData(200, PingIcon.Fair)]
    [InlineData(400, PingIcon.Poor)]
    public void Online_the_ping_icon_shows_the_network_components_round_trip(int milliseconds, string state)
    {
        MatchNetwork network = _scene.Match.GameObject.AddComponent<MatchNetwork>();
        try
        {
            ShowsPing(network, milliseconds, state);
        }
        finally
        {
            // Its handlers on the process-wide match connection go with it.
            GameObject.DestroyImmediate(network);
        }
    }

    private void ShowsPing(MatchNetwork network, int milliseconds, string state)
    {
        long now = 5_000_000_000;
        // Both clock sources are frozen, the first in milliseconds and the second in ticks, so the
        // measured round trip is exact.
        Clock.Override(() => now / 10_000, () => now);
        // A millisecond is 10,000 ticks. For 100 ms the echo claims to be sent at 5,000,000,000 -
        // 1,000,000 = 4,999,000,000, and the handler gets 100 back from the difference to the
        // frozen clock.
        var echo = new MemoryStream(Kestrel.Net.MessageCodec.Encode(new global::Protocol.HeartBeatMessage { sendTicks = now - milliseconds * 10_000L }));
        network.OnHeartBeatBack(echo);
        Assert.Equal(milliseconds, network.getNetworkPing());

        // Before the component finds the match server not connected (at match ready), which takes the bars away.
        _scene.Steps();
        // Called directly so that the icon takes the new ping now, without waiting for a refresh
        // of its own.
        _scene.Objects.Ping.DisplayPing();
        Assert.Equal(state, _scene.Objects.Ping._pingAnimator!.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void The_statistics_panel_shows_the_local_players_totals_and_the_button_toggles_it()
    {
        StatisticsInMatch stats = _scene.Objects.Statistics;
        Player me = _scene.Match.ActivePlayer!;
        me.addStatistics(Statistics.StatType.ST_Score, 2);
        me.addStatistics(Statistics.StatType.ST_Score, 3);
        me.addStatistics(Statistics.StatType.ST_3PointsSuccess, 1);
        me.addStatistics(Statistics.StatType.ST_Steal, 1);
        // A block by another player must not reach the panel, which is why blk stays 0. The two
        // score entries of the local player add up to 5.
        _scene.Match.Teams[0].Players[0].addStatistics(Statistics.StatType.ST_Block, 1);
        Assert.Equal(("5", "1", "1", "0"), (stats.pts!.text, stats.threepoint!.text, stats.stl!.text, stats.blk!.text));

        Assert.False(stats.obj!.ActiveSelf);
        // The texts above were already right while the panel was hidden, so opening it has nothing
        // to catch up on.
        stats.onClickStatistics();
        Assert.True(stats.obj.ActiveSelf);
        stats.onClickStatistics();
        Assert.False(stats.obj.ActiveSelf);
    }

    [Fact]
    public void Every_player_has_a_label_following_him_and_the_ring_is_under_the_local_player()
    {
        // Runs past the countdown, which is over by 161, so that labels and ring are checked
        // during play.
        _scene.Harness.RunTo(200);
        Transform root = _scene.Match._NameLabelRoot!;
        Assert.Equal(6, root.ChildCount);
        for (int i = 0; i < 6; i++)
        {
            // Child order under the root is the lock-step player index, which lets the same i pick
            // the label, the player and the name.
            var label = root.GetChild(i).GameObject.GetComponent<NameLabel>()!;
            Player p = _scene.Harness.PlayerAt(i);
            Assert.Equal("label" + i, label.Name);
            Assert.Same(p.Transform, label.playerTransform);
            Assert.Equal(_scene.Match.PlayerNames[i], label.Text);
            Assert.Equal(2.35f, label.Offset.Y, 4);
            Assert.Equal(p.Transform.Position.X + label.Offset.X, label.Transform.Position.X, 4);
            Assert.Equal(p.Transform.Position.Z + label.Offset.Z, label.Transform.Position.Z, 4);
            Assert.NotNull(label.ShownIcon);
        }
        Player me = _scene.Match.ActivePlayer!;
        Assert.Same(me, _scene.Objects.PlayerCircle.FocusPlayer);
        System.Numerics.Vector3 ring = _scene.Objects.PlayerCircle.Transform.Position;
        // Compared without tolerance: the ring takes the player's X and Z unchanged and keeps a
        // fixed height.
        Assert.Equal((me.Transform.Position.X, MyPlayerCircle.Height, me.Transform.Position.Z), (ring.X, ring.Y, ring.Z));
    }

    [Fact]
    public void The_landing_circle_follows_the_balls_circle_event_in_centimetres()
    {
        BallHint hint = _scene.Objects.BallHint;
        // Centimetres become metres, so 850 and -120 give 8.5 and -1.2. The height is not taken
        // from the event's 0 but set to 0.02, just above the floor.
        hint.OnBallCircle(true, new System.Numerics.Vector3(850, 0, -120));
        Assert.True(hint.m_FocusCircle!.ActiveSelf);
        System.Numerics.Vector3 at = hint.m_FocusCircle.Transform.Position;
        Assert.Equal((8.5f, 0.02f, -1.2f), (at.X, at.Y, at.Z));
        // Hiding ignores the point, so a default vector is enough.
        hint.OnBallCircle(false, default);
        Assert.False(hint.m_FocusCircle.ActiveSelf);
    }

    [Fact]
    public void A_court_effect_plays_at_its_point_facing_away_from_the_camera()
    {
        EffectController effects = _scene.Match._EffectController!;
        var at = new System.Numerics.Vector3(15f, 3f, 0.5f);
        effects.PlayEffect(EffectController.Effect.Slam, at);
        // The enum value doubles as the index into the effect array, so the two must keep the same
        // order.
        EffectClip slam = effects.GetComponent<EffectPlayer>()!._effects[(int)EffectController.Effect.Slam]!;
        Assert.True(slam.IsPlaying);
        Assert.Equal(at, slam.Transform.Position);
        System.Numerics.Vector3 away = System.Numerics.Vector3.Normalize(at - Kestrel.Engine.UI.Camera.main!.Transform.Position);
        // The dot product of two unit vectors is the cosine of the angle between them; above 0.999
        // they differ by less than about 2.6 degrees.
        Assert.True(System.Numerics.Vector3.Dot(slam.Transform.Forward, away) > 0.999f);
        _scene.Harness.Tick(slam.Duration + 0.1f);
        Assert.False(slam.IsPlaying);
    }

    private string BannerState() => _scene.Objects.Banner.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).Name!;

    private string BannerText()
    {
        // A frame of zero length refreshes the banner text without moving the countdown on.
        _scene.Harness.Tick(0f);
        return _scene.Objects.Banner.GetComponent<MatchBanner>()!.text!.text;
    }
}
