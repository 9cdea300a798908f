using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Court;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Protocol;

namespace Kestrel.Tests.MatchView;

/// <summary>
/// A live match's ball bounces, drawn meeting the floor and heard, exactly while its handler dribbles: in the clips
/// designed with bounces at their bounces, in another clip only while he dribbles, at the standing dribble's pace.
/// While he holds it (before his first dribble, in his fake move, in a faked shot, after his dribble has ended) his
/// figure holds it in his hands and nothing sounds.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleSoundTests
{
    /// <summary>Steps in a second.</summary>
    private static readonly int Second = (int)MathF.Round(1f / Consts.SECONDS_PER_FRAME);

    private static readonly AnimatorController Shipped = PlayerAnimatorAssetTests.Shipped();

    /// <summary>The clips the ball event table gives bounces for.</summary>
    private static readonly string[] Dribbles = [.. BallEventInfo.Data.Keys.Where(c => DribbleBounces.Designed(c).Length > 0)];

    public static TheoryData<string> BouncingClips() => [.. Dribbles];

    [Theory]
    // The hold before the first dribble, the fake move, the catch he got it with playing out: held.
    [InlineData(FSMPlayer.State.Dribble, "stand_withball_new", false, true, false, false, PlayerPose.Stand)]
    [InlineData(FSMPlayer.State.Dribble, "fake_move_b_new", false, true, false, false, PlayerPose.Stand)]
    [InlineData(FSMPlayer.State.Dribble, "catchball_normal_front", false, true, false, false, PlayerPose.Stand)]
    // The same clips once he dribbles (the animator has yet to follow): bounced at the pace.
    [InlineData(FSMPlayer.State.Dribble, "fake_move_b_new", false, true, true, true, PlayerPose.Dribble)]
    [InlineData(FSMPlayer.State.Dribble, "stand_withball_new", false, true, true, true, PlayerPose.Dribble)]
    [InlineData(FSMPlayer.State.Dribble, "dribble_stand", true, true, true, true, PlayerPose.Dribble)]
    // The drive's preparation bounces only for one who has dribbled; its bursts always.
    [InlineData(FSMPlayer.State.DriveIn, "speedup_prepare", false, true, true, true, PlayerPose.Dribble)]
    [InlineData(FSMPlayer.State.DriveIn, "speedup_prepare", false, true, false, false, PlayerPose.Stand)]
    [InlineData(FSMPlayer.State.DriveIn, "dribble_speedup_left45", true, true, false, true, PlayerPose.Dribble)]
    // An ended dribble holds it, also while the dribble's clip blends out.
    [InlineData(FSMPlayer.State.DoubleDribble, "stand_withball_new", false, true, true, false, PlayerPose.Stand)]
    [InlineData(FSMPlayer.State.DoubleDribble, "dribble_stand", true, true, true, false, PlayerPose.Stand)]
    // Moves of his own show as those moves: a faked shot keeps it in the hands.
    [InlineData(FSMPlayer.State.Shoot, "jump_shoot_fake", false, true, true, false, PlayerPose.Shoot)]
    [InlineData(FSMPlayer.State.Shoot, "dribble_run", true, true, true, false, PlayerPose.Shoot)]
    [InlineData(FSMPlayer.State.Pass, "stand_withball_new", false, true, true, false, PlayerPose.Pass)]
    [InlineData(FSMPlayer.State.Dribble, "dribble_stagger", false, true, true, false, PlayerPose.Stagger)]
    // A state without a move of its own bounces it in a dribble's clip only.
    [InlineData(FSMPlayer.State.TimeUp, "dribble_stand", true, true, true, true, PlayerPose.Dribble)]
    [InlineData(FSMPlayer.State.TimeUp, "stand_withball_new", false, true, true, false, PlayerPose.Stand)]
    // No ball, no bounce; without an animator, the state and his dribble say it.
    [InlineData(FSMPlayer.State.Dribble, "dribble_stand", true, false, true, false, PlayerPose.Stand)]
    [InlineData(FSMPlayer.State.Dribble, null, false, true, true, true, PlayerPose.Dribble)]
    [InlineData(FSMPlayer.State.Dribble, null, false, true, false, false, PlayerPose.Stand)]
    public void The_ball_bounces_in_a_dribbles_clip_or_while_he_dribbles_and_stays_in_his_hands_otherwise(
        FSMPlayer.State state, string? clip, bool clipBounces, bool holdsBall, bool hasDribbled, bool dribbles, PlayerPose pose)
    {
        Assert.Equal(dribbles, DribbledBall.Dribbles(state, clip, clipBounces, holdsBall, hasDribbled));
        Assert.Equal(pose, PlayerPoses.Of(state, clip, dribbles));
    }

    [Fact]
    public void The_shipped_animators_bounce_events_are_the_ball_event_tables_in_its_clips_only()
    {
        var events = Shipped.Layers[0].States.Where(s => s.Events.Count > 0)
            .ToDictionary(s => s.Name, s => s.Events.Select(e => (e.FunctionName, (int)MathF.Round(e.Time * 1000f))).ToArray());
        var table = Dribbles.ToDictionary(c => c, c => DribbleBounces.Designed(c).Select(ms => (BallEventInfo.Rebound, ms)).ToArray());
        Assert.Equal(table.OrderBy(p => p.Key), events.OrderBy(p => p.Key));
    }

    /// <summary>
    /// A ball handler on the court plays a dribble's clip, stepped by the match's own step: each bounce sounds in
    /// the step that passes it, and the ball is drawn on the floor there and nowhere else.
    /// </summary>
    [Theory]
    [MemberData(nameof(BouncingClips))]
    public void A_dribbles_clip_sounds_each_bounce_in_its_step_where_the_ball_is_drawn_on_the_floor(string clip)
    {
        AnimatorState state = Shipped.Layers[0].FindState(clip)!;
        using var engine = new EngineFixture();
        using var court = new CourtMatch();
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        foreach (string name in SoundClips.MatchSounds)
            sounds.AddSource(name);
        Player player = court.AddPlayer(800, 0, controller: Shipped);
        court.Ball.Holder = player;
        Animator a = player.Animator!;
        a.SetBool("got_ball", true);
        a.SetFloat("dribble_state", 1f);
        a.SetFloat("dribble_speed", clip == "dribble_run" ? 1f : 0f);
        a.Play(clip, 0, 0f);
        engine.Tick(1, Consts.SECONDS_PER_FRAME);
        var heard = new List<int>();
        sounds.Played += (name, volume) =>
        {
            Assert.Equal((SoundClips.Dribble, 1f), (name, volume));
            heard.Add(court.Frame);
        };

        // A looping clip twice round, one played once to its end.
        int rounds = state.Loop ? 2 : 1;
        int start = court.Frame;
        int steps = (int)(rounds * state.Length / Consts.SECONDS_PER_FRAME);
        var drawn = new List<float>();
        for (int i = 0; i < steps; i++)
        {
            court.Step();
            engine.Tick(1, Consts.SECONDS_PER_FRAME);
            Assert.Equal(clip, a.GetCurrentAnimatorStateInfo(0).Name);
            Assert.Equal(PlayerPose.Dribble, PlayerPoses.Of(player));
            drawn.Add(PlayerPoses.DribbledBallHeight(player)!.Value);
        }
        // The step whose end first passes the moment (one that ends exactly on it passes it in the next).
        double step = (float)Consts.TIME_PER_FRAME;
        int[] due = [.. Enumerable.Range(0, rounds).SelectMany(r => state.Events.Select(e => r * (double)state.Length + e.Time))
            .Select(t => start + (int)Math.Floor(t / step))];
        Assert.Equal(due, heard);
        AssertDrawnOnTheFloorWhereHeard(clip, drawn, [.. heard.Select(f => f - start)]);
    }

    /// <summary>
    /// Practice, one against one, a person at home: he fetches the jump ball and holds it 8 s where he got it (the
    /// hold, then the fake move); he steps up to the defender and dribbles in place; he starts a drive and lets it
    /// go; he fakes a shot, which ends his dribble, and holds the ball 3 s. Only the dribble bounces.
    /// </summary>
    [Fact]
    public void In_practice_only_a_dribble_bounces_the_ball_not_the_hold_before_it_the_fake_move_the_faked_shot_or_an_ended_dribble()
    {
        using var h = new MatchHarness(Consts.MatchPlayType.SOLO, soloHumans: 1, configure: () =>
        {
            MatchViewScene.CopyShippedResources("Player");
            PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
            TestMode.GameType = GameType.Practice;
            Consts.TeamPlayerCount = 1;
        });
        Player person = h.PlayerAt(0), defender = h.PlayerAt(1);
        Assert.IsType<FSMPlayerDummy>(defender.StateMachine);
        bool sounded = false;
        SoundEffect.Instance!.Played += (name, _) => sounded |= name == SoundClips.Dribble && h.Ball.Holder == person;

        // What each step ends with: the person's state and clip, his figure's pose and dribbled ball, a bounce heard.
        var shown = new List<(FSMPlayer.State State, string? Clip, float DribbleState, PlayerPose Pose, float? Ball, bool Heard)>();
        void Step(FixedVector3? stick = null)
        {
            if (stick is { } target)
            {
                FixedVector3 d = target - person.Position;
                double x = (double)d.x, z = (double)d.z, length = Math.Max(1e-6, Math.Sqrt(x * x + z * z));
                h.Match.onLocalJoystick(new MatchJoystick { Behavior = 1, AxisX = (int)(-z / length * 65536), AxisY = (int)(x / length * 65536) });
            }
            else
                h.Match.onLocalJoystick(new MatchJoystick());
            sounded = false;
            h.Tick(Consts.SECONDS_PER_FRAME);
            Animator a = person.Animator!;
            shown.Add((person.StateMachine!.CurrentKey, a.GetCurrentAnimatorStateInfo(0).Name, a.GetFloat("dribble_state"),
                PlayerPoses.Of(person), PlayerPoses.DribbledBallHeight(person), sounded));
        }
        void Tap(MatchAction.Type key)
        {
            h.Match.onLocalKeyEvent(new MatchAction { type = key, state = MatchAction.State.Down });
            Step();
            h.Match.onLocalKeyEvent(new MatchAction { type = key, state = MatchAction.State.Up });
        }
        void AssertHeld(int from, string what)
        {
            for (int i = from; i < shown.Count; i++)
            {
                Assert.True(shown[i] is { Pose: not PlayerPose.Dribble, Ball: null, Heard: false }, $"{what}, step {i - from}: {shown[i]}");
            }
        }

        for (int i = 0; h.Ball.Holder != person; i++)
        {
            Assert.True(i < 30 * Second, "the person never got the ball");
            Step(h.Ball.Holder == null ? h.Ball.Position : null);
        }
        int held = shown.Count;
        for (int i = 0; i < 8 * Second; i++)
            Step();
        AssertHeld(held, "holding it before his first dribble");
        Assert.False(person.HasDribbled);
        Assert.Contains(shown[held..], s => s is { State: FSMPlayer.State.Dribble, Clip: "stand_withball_new", DribbleState: 0f });
        Assert.Contains(shown[held..], s => s is { State: FSMPlayer.State.Dribble, Clip: "fake_move_b_new", DribbleState: -1f });

        int dribbled = shown.Count;
        for (int i = 0; Horizontal(defender.Position - person.Position) > 130 || i == 0; i++)
        {
            Assert.True(i < 10 * Second, "the person never reached the defender");
            Step(defender.Position);
        }
        int stood = shown.Count;
        for (int i = 0; i < 5 * Second; i++)
            Step();
        Assert.True(person.HasDribbled);
        Assert.Equal("dribble_stand", shown[^1].Clip);
        int[] bounces = [.. Enumerable.Range(stood, shown.Count - stood).Where(i => shown[i].Heard)];
        Assert.True(bounces.Length >= 6, $"standing, bounces heard at steps {string.Join(", ", bounces)}");
        foreach ((int before, int after) in bounces.Zip(bounces[1..]))
        {
            float apart = (after - before) * Consts.SECONDS_PER_FRAME;
            Assert.True(apart is >= 0.5f and <= 0.75f, $"standing, bounces {apart:0.000} s apart at steps {string.Join(", ", bounces)}");
        }

        // The drive's preparation, which has no bounces of its own, keeps the dribble's pace; the stick at rest lets it go.
        int drove = shown.Count;
        Tap(MatchAction.Type.KeyC);
        while (shown[^1].State != FSMPlayer.State.Dribble)
        {
            Assert.True(shown.Count - drove < 2 * Second, "the drive never ended");
            Step();
        }
        Assert.Contains(shown[drove..], s => s is { State: FSMPlayer.State.DriveIn, Clip: "speedup_prepare", Heard: true });
        for (int i = 0; i < Second; i++)
            Step();

        // Everything from his first dribble to here is a dribble, drawn on the floor exactly where it is heard.
        Assert.All(shown[dribbled..], s => Assert.Equal(PlayerPose.Dribble, s.Pose));
        float[] drawn = [.. shown[dribbled..].Select(s => s.Ball!.Value)];
        AssertDrawnOnTheFloorWhereHeard("dribbling", drawn, [.. Enumerable.Range(0, drawn.Length).Where(i => shown[dribbled + i].Heard)]);

        // A tap of A with nothing to score from close by is a jump shot, faked at take-off as A is up by then.
        int faked = shown.Count;
        Tap(MatchAction.Type.KeyA);
        while (shown[^1].State != FSMPlayer.State.DoubleDribble)
        {
            Assert.True(shown.Count - faked < 3 * Second, $"no ended dribble after the faked shot: {shown[^1]}");
            Step();
        }
        Assert.Contains(shown[faked..], s => s is { State: FSMPlayer.State.Shoot, Clip: "jump_shoot_fake" });
        for (int i = 0; i < 3 * Second; i++)
            Step();
        AssertHeld(faked, "faking a shot and after his dribble has ended");
        Assert.Equal((FSMPlayer.State.DoubleDribble, "stand_withball_new"), (shown[^1].State, shown[^1].Clip));
        Assert.Same(person, h.Ball.Holder);
        h.Engine.AssertNoErrors();
    }

    /// <summary>
    /// The ball drawn after each step (<paramref name="drawn"/>) meets the floor at each bounce heard (in the step
    /// that sounds it, <paramref name="heard"/>, or at the end of the one before, as the moment lies between them)
    /// and nowhere else, and comes up to the hand.
    /// </summary>
    private static void AssertDrawnOnTheFloorWhereHeard(string what, IReadOnlyList<float> drawn, int[] heard)
    {
        int[] floor = [.. Enumerable.Range(1, drawn.Count - 2).Where(i => drawn[i] < 0.2f && drawn[i] <= drawn[i - 1] && drawn[i] < drawn[i + 1])];
        string said = $"{what}: bounces heard in steps {string.Join(", ", heard)}, the ball on the floor after steps {string.Join(", ", floor)}";
        Assert.True(heard.Length == floor.Length, said);
        for (int b = 0; b < heard.Length; b++)
            Assert.True(floor[b] == heard[b] || floor[b] == heard[b] - 1, said);
        Assert.True(drawn.Max() > 0.8f, $"{what}: the ball never comes up to the hand");
    }

    private static double Horizontal(FixedVector3 v) => Math.Sqrt((double)(v.x * v.x + v.z * v.z));
}
