using Kestrel.AIGame;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>The AI model's dribbles sound the ball meeting the floor, as the live match's do.</summary>
[Collection(EngineCollection.Name)]
public sealed class AIDribbleSoundTests : IDisposable
{
    /// <summary>Model frames in a second.</summary>
    private static readonly int Second = (int)MathF.Round(1f / Consts.SECONDS_PER_FRAME);

    private readonly EngineFixture _engine = new();

    public AIDribbleSoundTests() => AIMatchSceneTests.Prepare(_engine);

    public void Dispose() => AIMatchSceneTests.Finish(_engine);

    public static TheoryData<string> DribbleClips => [.. AIPlayerAnimator.DribbleClips];

    /// <summary>
    /// A view with the model's own controller and the match's sound player, sound on, playing <paramref name="clip"/>;
    /// each model frame the engine's clock moves on by the frame and the view is stepped, as the driver steps it. Returns the frames that sounded a bounce.
    /// </summary>
    private List<int> Play(string clip, bool loop, int frames) => Play(clip, loop, frames, out _);

    /// <param name="drawn">How high the figure draws the dribbled ball after each frame (index = frame − 1).</param>
    private List<int> Play(string clip, bool loop, int frames, out List<float> drawn)
    {
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        foreach (string name in SoundClips.MatchSounds)
            sounds.AddSource(name);
        var figure = new GameObject("Player");
        Animator animator = figure.AddComponent<Animator>();
        // As in the match: the model steps the clips, not the engine.
        animator.Enabled = false;
        animator.RuntimeAnimatorController = AIPlayerAnimator.Build();
        GOPlayer view = figure.AddComponent<GOPlayer>();
        _engine.Tick(1, Consts.SECONDS_PER_FRAME);
        var heard = new List<int>();
        int frame = 0;
        sounds.Played += (name, _) =>
        {
            if (name == SoundClips.Dribble)
                heard.Add(frame);
        };
        view.SetAnim(clip, loop, mirrored: false, speed: 1f);
        drawn = [];
        for (frame = 1; frame <= frames; frame++)
        {
            _engine.Tick(1, Consts.SECONDS_PER_FRAME);
            view.UpdateFrame();
            drawn.Add(AIViewPose.DribbledBallHeight(view) ?? 1f);
        }
        return heard;
    }

    [Theory]
    [MemberData(nameof(DribbleClips))]
    public void A_dribble_the_model_loops_for_5_s_bounces_at_least_once_a_second_at_its_clip_moments(string clip)
    {
        List<int> heard = Play(clip, loop: true, frames: 5 * Second, out List<float> drawn);

        Assert.NotEmpty(heard);
        Assert.True(heard[0] <= Second, $"{clip}: first bounce at frame {heard[0]}");
        for (int i = 1; i < heard.Count; i++)
            Assert.True(heard[i] - heard[i - 1] <= Second, $"{clip}: bounces at frames {heard[i - 1]} and {heard[i]}");
        Assert.True(5 * Second - heard[^1] <= Second, $"{clip}: last bounce at frame {heard[^1]}");
        // Each bounce in the frame its clip moment falls in.
        float seconds = AIPlayerAnimator.ClipSeconds(clip);
        float[] moments = AIPlayerAnimator.Bounces(clip).ToArray();
        int[] expected = [.. Enumerable.Range(0, 10).SelectMany(round => moments.Select(m => (round + m) * seconds))
            .Where(t => t <= 5 * Second * Consts.SECONDS_PER_FRAME + 1e-4f)
            .Select(t => (int)MathF.Ceiling(t / Consts.SECONDS_PER_FRAME - 1e-3f))];
        Assert.Equal(expected, heard);
        // The figure draws the ball on the floor as it sounds: lowest after the frame that sounds or the one before.
        Assert.All(heard, f => Assert.True(MathF.Min(drawn[f - 1], f >= 2 ? drawn[f - 2] : 1f) < 0.4f, $"{clip}: the ball drawn high at the bounce of frame {f}"));
    }

    [Fact]
    public void The_tables_bounces_stand_and_a_dribble_played_once_or_a_held_ball_bounce_no_more()
    {
        static void Moments(float[] expected, string clip)
            => Assert.Equal(expected, AIPlayerAnimator.Bounces(clip).ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Moments([0.315f / 0.6f], "dribble_stand");
        Moments([0.425f / 0.667f], "dribble_run");
        Moments([0.365f / 0.633f], "dribble_speedup_right45");
        // Without table moments: evenly over the clip, about every 0.6 s.
        Moments([0.5f], "dribble_run_fast");
        Moments([0.25f, 0.75f], "crossover_move_a");
        Assert.Empty(AIPlayerAnimator.Bounces("stand_withball").ToArray());
        Assert.Empty(AIPlayerAnimator.Bounces("pivot_move_left_02").ToArray());
        Assert.Empty(AIPlayerAnimator.Bounces(null).ToArray());

        // A clip the model plays once bounces in its one round, however long its last frame stays on.
        Assert.Equal([13], Play("dribble_stand", loop: false, frames: 3 * Second));
    }

    [Fact]
    public void Every_dribble_of_a_whole_AI_match_by_either_side_sounds_a_bounce_every_second()
    {
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        // Seed 1: both sides dribble, one of them for over two seconds at a time.
        var runner = new AIMatchRunner(1, computerOnly: true);
        SoundEffect sounds = SoundEffect.Instance!;
        // Each run of frames in which one holder dribbles, and the frames that sounded a bounce.
        var spans = new List<(int Holder, int From, int To)>();
        var heard = new List<int>();
        int holder = -1, from = 0;
        runner.Driver.FrameRan = () =>
        {
            int frame = runner.Driver.FrameCounter;
            int id = runner.Game.getBallHolder() is { } h
                && !AIPlayerAnimator.Bounces(runner.Driver.Players[h.ID()]?.GetCurrentAnim()).IsEmpty ? h.ID() : -1;
            if (id == holder)
                return;
            if (holder >= 0)
                spans.Add((holder, from, frame));
            (holder, from) = (id, frame);
        };
        sounds.Played += (name, _) =>
        {
            if (name == SoundClips.Dribble)
                heard.Add(runner.Driver.FrameCounter);
        };
        runner.PlayToEnd(2400);

        var sides = new HashSet<bool>();
        foreach ((int who, int start, int end) in spans)
        {
            int[] inside = [start, .. heard.Where(f => f >= start && f < end), end];
            for (int i = 1; i < inside.Length; i++)
                Assert.True(inside[i] - inside[i - 1] <= Second, $"player {who} dribbled from frame {start} to {end}; silent from {inside[i - 1]} to {inside[i]}");
            if (inside.Length > 2)
                sides.Add(who < Consts.GamePlayerCount / 2);
        }
        // A dribble long enough to need two bounces at least.
        Assert.Contains(spans, s => s.To - s.From > 2 * Second);
        Assert.Equal(2, sides.Count);
    }
}
