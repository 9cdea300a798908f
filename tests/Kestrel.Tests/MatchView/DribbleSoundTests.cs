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
/// Every bounce of the ball that a live match's figure shows sounds: each clip of the shipped animator in which the
/// ball handler's figure bounces the ball carries bounce events, and the player's receiver sounds each one; a
/// standing dribble in practice sounds at the standing dribble's pace.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleSoundTests
{
    /// <summary>Steps in a second.</summary>
    private static readonly int Second = (int)MathF.Round(1f / Consts.SECONDS_PER_FRAME);

    private static readonly AnimatorController Shipped = PlayerAnimatorAssetTests.Shipped();

    /// <summary>
    /// The clips of the shipped animator in which a ball handler's figure bounces the ball, in some state of his:
    /// those the window poses as a dribble.
    /// </summary>
    private static string[] BouncingClipNames() => [.. Shipped.Layers[0].States.Select(c => c.Name)
        .Where(c => Enum.GetValues<FSMPlayer.State>().Any(s => PlayerPoses.Of(s, c, holdsBall: true) == PlayerPose.Dribble))];

    public static TheoryData<string> BouncingClips() => [.. BouncingClipNames()];

    [Fact]
    public void The_figure_bounces_the_ball_in_the_dribbles_the_hold_the_fake_moves_and_the_drives_preparation_only()
    {
        Assert.Equal(["stand_withball_new", "fake_move_b_new", "dribble_stand", "dribble_run", "jump_shoot_fake",
            "speedup_prepare", "dribble_speedup_left45", "dribble_speedup_right45"], BouncingClipNames());
        // A ball handler holds it while the catch he got it with plays out, and bounces it while play stands still.
        Assert.Equal(PlayerPose.Stand, PlayerPoses.Of(FSMPlayer.State.Dribble, "catchball_normal_front", holdsBall: true));
        Assert.Equal(PlayerPose.Dribble, PlayerPoses.Of(FSMPlayer.State.Dribble, "stand_withball_new", holdsBall: true));
        Assert.Equal(PlayerPose.Dribble, PlayerPoses.Of(FSMPlayer.State.TimeUp, "stand_withball_new", holdsBall: true));
        Assert.Equal(PlayerPose.Stand, PlayerPoses.Of(FSMPlayer.State.TimeUp, "stand_withball_new", holdsBall: false));
        // A move of his own shows as that move, whatever clip it blends out of.
        Assert.Equal(PlayerPose.Pass, PlayerPoses.Of(FSMPlayer.State.Pass, "stand_withball_new", holdsBall: true));
        Assert.Equal(PlayerPose.Shoot, PlayerPoses.Of(FSMPlayer.State.Shoot, "dribble_run", holdsBall: true));
        // Without an animator the state alone says it.
        Assert.Equal(PlayerPose.Dribble, PlayerPoses.Of(FSMPlayer.State.Dribble, null, holdsBall: true));
    }

    [Theory]
    [MemberData(nameof(BouncingClips))]
    public void Every_clip_the_figure_bounces_the_ball_in_sounds_each_bounce_through_the_players_receiver(string clip)
    {
        AnimatorState state = Shipped.Layers[0].FindState(clip)!;
        // Its bounces: the ball event table's where it has the clip, else evenly at the standing dribble's pace.
        float[] expected = [.. DribbleBounces.Of(clip, state.Length).Select(f => f * state.Length)];
        if (DribbleBounces.Designed(clip).Length == 0)
        {
            // Evenly, as far apart as the standing dribble's bounces give or take a quarter; one in a shorter clip.
            float apart = state.Length / expected.Length;
            Assert.True(expected.Length == 1 ? state.Length < 1.5f * DribbleBounces.PaceSeconds
                : MathF.Abs(apart - DribbleBounces.PaceSeconds) <= 0.25f * DribbleBounces.PaceSeconds, $"{clip}: {expected.Length} bounces in {state.Length} s");
        }
        Assert.All(state.Events, e => Assert.Equal(BallEventInfo.Rebound, e.FunctionName));
        Assert.Equal(expected, state.Events.Select(e => e.Time), (a, b) => MathF.Abs(a - b) < 1e-4f);

        // A player on the court plays it, stepped by the match's own step; each bounce sounds in the step that passes it.
        using var engine = new EngineFixture();
        using var court = new CourtMatch();
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        foreach (string name in SoundClips.MatchSounds)
            sounds.AddSource(name);
        Player player = court.AddPlayer(800, 0, controller: Shipped);
        Animator a = player.Animator!;
        // What the ball handler's states hold while the clip plays: the ball, and the dribble it stands for.
        a.SetBool("got_ball", true);
        a.SetFloat("dribble_state", clip == "fake_move_b_new" ? -1f : clip == "stand_withball_new" ? 0f : 1f);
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
            drawn.Add(PlayerPoses.DribbledBallHeight(player)!.Value);
        }
        // The step whose end first passes the moment (one that ends exactly on it passes it in the next).
        double step = (float)Consts.TIME_PER_FRAME;
        int[] due = [.. Enumerable.Range(0, rounds).SelectMany(r => expected.Select(t => (double)r * state.Length + t))
            .Select(t => start + (int)Math.Floor(t / step))];
        Assert.Equal(due, heard);

        // The ball is drawn on the floor at each bounce it sounds: it is lowest at the end of the step that sounds or
        // of the one before (the moment lies between them), and nowhere else.
        int[] lowest = [.. Enumerable.Range(1, drawn.Count - 2).Where(i => drawn[i] <= drawn[i - 1] && drawn[i] < drawn[i + 1])];
        Assert.Equal(heard.Count, lowest.Length);
        for (int b = 0; b < heard.Count; b++)
        {
            int sounded = heard[b] - start;
            Assert.True(lowest[b] == sounded || lowest[b] == sounded - 1, $"{clip}: bounce in step {sounded}, the ball lowest after step {lowest[b]}");
            Assert.True(drawn[lowest[b]] < 0.4f, $"{clip}: the ball {drawn[lowest[b]]:0.00} of the way up at its lowest");
        }
        Assert.True(drawn.Max() > 0.8f, $"{clip}: the ball never comes up to the hand");
    }

    /// <summary>
    /// Practice, one against one, a person at home: he fetches the ball, then dribbles in place for several seconds
    /// without having moved with it (the hold, then the fake move), then walks up to the defender and dribbles in place
    /// beside him. Each stretch sounds a bounce at the standing dribble's pace, while his figure bounces the ball.
    /// </summary>
    [Fact]
    public void A_standing_dribble_in_practice_sounds_at_the_standing_dribbles_pace_before_and_after_he_moves()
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
        var heard = new List<int>();
        SoundEffect.Instance!.Played += (name, _) =>
        {
            // The ball handler's bounces, while his figure bounces the ball and draws it on the floor.
            if (name == SoundClips.Dribble && h.Ball.Holder == person)
            {
                Assert.Equal(PlayerPose.Dribble, PlayerPoses.Of(person));
                Assert.True(PlayerPoses.DribbledBallHeight(person) < 0.2f, $"the ball drawn {PlayerPoses.DribbledBallHeight(person)} of the way up as it sounds");
                heard.Add(h.Match.FrameCounter);
            }
        };

        // The stick toward a court point, as the touch stick sends it; at rest when null.
        void Stick(FixedVector3? to)
        {
            if (to is not { } target)
            {
                h.Match.onLocalJoystick(new MatchJoystick());
                return;
            }
            FixedVector3 d = target - person.Position;
            double x = (double)d.x, z = (double)d.z, length = Math.Max(1e-6, Math.Sqrt(x * x + z * z));
            h.Match.onLocalJoystick(new MatchJoystick { Behavior = 1, AxisX = (int)(-z / length * 65536), AxisY = (int)(x / length * 65536) });
        }

        void Step(FixedVector3? stick)
        {
            Stick(stick);
            h.Tick(Consts.SECONDS_PER_FRAME);
        }

        // Bounces heard over a stretch of standing still, and their spacing.
        void StandsAndBounces(int seconds, string what)
        {
            int from = h.Match.FrameCounter;
            for (int i = 0; i < seconds * Second; i++)
                Step(null);
            int to = h.Match.FrameCounter;
            int[] at = [.. heard.Where(f => f > from && f <= to)];
            int[] bounds = [from, .. at, to];
            string said = $"{what}: bounces at frames {string.Join(", ", at)} between {from} and {to}";
            for (int i = 1; i < bounds.Length; i++)
                Assert.True(bounds[i] - bounds[i - 1] <= Second, said);
            Assert.True(at.Length >= 2, said);
            float pace = (at[^1] - at[0]) * Consts.SECONDS_PER_FRAME / (at.Length - 1);
            Assert.True(pace is >= 0.55f and <= 0.7f, said + $" (one every {pace:0.000} s)");
            Assert.Equal(FSMPlayer.State.Dribble, person.StateMachine!.CurrentKey);
            Assert.Same(person, h.Ball.Holder);
        }

        // He fetches the ball: the jump ball comes down loose.
        for (int i = 0; h.Ball.Holder != person; i++)
        {
            Assert.True(i < 30 * Second, "the person never got the ball");
            Step(h.Ball.Holder == null ? h.Ball.Position : null);
        }
        StandsAndBounces(8, "holding it where he got it");
        Assert.False(person.HasDribbled);

        for (int i = 0; Horizontal(defender.Position - person.Position) > 130; i++)
        {
            Assert.True(i < 10 * Second, "the person never reached the defender");
            Step(defender.Position);
        }
        StandsAndBounces(5, "beside the defender");
        Assert.True(person.HasDribbled);
        Assert.Equal("dribble_stand", person.Animator!.GetCurrentAnimatorStateInfo(0).Name);
        h.Engine.AssertNoErrors();
    }

    private static double Horizontal(FixedVector3 v) => Math.Sqrt((double)(v.x * v.x + v.z * v.z));
}
