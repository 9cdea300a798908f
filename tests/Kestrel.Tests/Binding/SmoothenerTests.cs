/*
 * Checks how a bound number glides, frame by frame, from its present value to a new target. Most
 * tests let Window build a bar under a window with a TestSmoothenerContext, set a target on that
 * context, advance time with the fixture's Tick and compare the value and the list of published
 * values. No real time passes, so step counts are exact. The classes of one xUnit collection do
 * not run in parallel with each other, which suits tests that drive a shared engine.
 */
using Kestrel.Engine.Binding;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Binding;

/// <summary>The number smootheners driven by the engine's own frames: speeds, landing, jumps, deferred targets, resets.</summary>
[Collection(EngineCollection.Name)]
public sealed class SmoothenerTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "does not convert to");

    public void Dispose() => _engine.Dispose();

    /// <summary>A smoothener below a window showing the test context, bound to its Value and InitValue, and what it published.</summary>
    private static (T Smoothener, TestSmoothenerContext Context, List<object?> Published) Window<T>(
        int value, int init, Action<T> configure)
        where T : ValueProvider, new()
    {
        var window = new GameObject("TestSmoothener");
        // Inactive while it is put together, so the smoothener first wakes with its bindings,
        // speeds and context all in place.
        window.SetActive(false);
        var context = new TestSmoothenerContext();
        context.Value.Value = value;
        context.InitValue.Value = init;
        window.AddComponent<BindingRoot>().Context = context;
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(window.Transform);
        var smoothener = bar.AddComponent<T>();
        var published = new List<object?>();
        // Subscribed before activation, so the list also holds what opening the window publishes;
        // tests that count steps clear it first.
        smoothener.ValueChanged += p => published.Add(p.Value);
        configure(smoothener);
        window.SetActive(true);
        return (smoothener, context, published);
    }

    /// <summary>
    /// The tests rely on three ranges of maxUpdateTime: a positive one sets the speed to distance /
    /// time with velocity as the lower limit, 0 jumps straight to the target, and a negative one
    /// leaves velocity alone as the speed.
    /// </summary>
    private static void Bind<TValue>(SmoothenerWithInitialValue<TValue> smoothener, float maxUpdateTime, TValue velocity)
        where TValue : struct
    {
        smoothener.Data.BindContext("Value");
        smoothener.InitData.BindContext("InitValue");
        smoothener.MaxUpdateTime = maxUpdateTime;
        smoothener.Velocity = velocity;
    }

    [Fact]
    public void An_integer_transition_over_two_seconds_rises_by_one_a_frame_and_lands_on_the_hundredth_step()
    {
        var (smoothener, context, published) = Window<LongSmoothenerWithInitialValue>(0, 0, s => Bind(s, 2f, 0L));
        published.Clear();
        context.Value.Value = 100;
        // A distance of 100 over 2 seconds gives 50 a second, above the configured 0.
        Assert.Equal(50L, smoothener.velocity);
        Assert.All(published, v => Assert.Equal(0L, v));

        published.Clear();
        // One frame is worth 50 / 64, about 0.78, yet an integer bar moves by a whole 1. The
        // hundred steps therefore end after 100 / 64 = 1.5625 seconds, sooner than the 2 allowed.
        _engine.Tick(99, 1f / 64f);
        Assert.Equal(Enumerable.Range(1, 99).Select(i => (object?)(long)i), published);
        Assert.True(smoothener.IsTransitionActive);
        _engine.Tick(1, 1f / 64f);
        Assert.Equal(100L, smoothener.actualValue);
        Assert.False(smoothener.IsTransitionActive);
        // Frames after the landing publish nothing more, so the count stays at the hundred steps.
        _engine.Tick(5, 1f / 64f);
        Assert.Equal(100, published.Count);
    }

    [Fact]
    public void A_float_transition_never_moves_slower_than_its_velocity()
    {
        var (smoothener, context, _) = Window<FloatSmoothenerWithInitialValue>(0, 0, s => Bind(s, 1f, 5f));
        context.Value.Value = 2;
        // Distance over time would be 2 a second, so the configured 5 wins. Each frame then adds
        // 0.5: 1.5 after three, and the fourth lands on 2.
        Assert.Equal(5f, smoothener.velocity);
        _engine.Tick(3, 0.1f);
        Assert.True(smoothener.IsTransitionActive);
        Assert.Equal(1.5f, smoothener.actualValue, 4);
        _engine.Tick(1, 0.1f);
        Assert.Equal(2f, smoothener.actualValue);
        Assert.False(smoothener.IsTransitionActive);
    }

    [Fact]
    public void Without_transitions_on_decrease_a_lower_target_jumps_and_a_higher_one_animates()
    {
        var (smoothener, context, published) = Window<LongSmoothenerWithInitialValue>(100, 100, s =>
        {
            Bind(s, -1f, 10L);
            s.TransitionWhenDecrease = false;
        });
        published.Clear();
        context.Value.Value = 40;
        // The jump happens inside the assignment, without a frame, and 100 or a value in between
        // must not appear.
        Assert.All(published, v => Assert.Equal(40L, v));
        Assert.NotEmpty(published);
        Assert.False(smoothener.IsTransitionActive);

        context.Value.Value = 70;
        // A rising target only starts the transition; the value moves with the next frame, by 10 a
        // second: 50, 60, 70.
        Assert.Equal(40L, smoothener.actualValue);
        _engine.Tick(1, 1f);
        Assert.Equal(50L, smoothener.actualValue);
        _engine.Tick(2, 1f);
        Assert.Equal(70L, smoothener.actualValue);
    }

    [Fact]
    public void A_zero_update_time_jumps_to_every_new_target()
    {
        var (smoothener, context, published) = Window<FloatSmoothenerWithInitialValue>(0, 0, s => Bind(s, 0f, 1f));
        published.Clear();
        // Two targets without a frame between them: both are published, and the second is where
        // the bar stays.
        context.Value.Value = 30;
        context.Value.Value = 10;
        Assert.Equal(10f, smoothener.actualValue);
        Assert.Contains(30f, published);
        Assert.False(smoothener.IsTransitionActive);
    }

    [Theory]
    [InlineData(true, 0.25f, new long[] { 25, 0 }, 0L)]
    [InlineData(true, 0.375f, new long[] { 38, 0 }, 0L)]
    // Waiting: a last step shorter than the distance left picks the waiting target up...
    [InlineData(false, 0.375f, new long[] { 38, 76, 100, 62, 24, 0 }, 0L)]
    // ...one exactly as long as the distance left lands without looking for it, so the bar stays on the old target.
    [InlineData(false, 0.25f, new long[] { 25, 50, 75, 100 }, 100L)]
    public void A_target_arriving_mid_transition_is_taken_at_once_or_after_the_transition(bool interrupt, float frame, long[] expected, long end)
    {
        var (smoothener, context, published) = Window<LongSmoothenerWithInitialValue>(0, 0, s =>
        {
            Bind(s, -1f, 100L);
            s.InterruptDuringTransition = interrupt;
        });
        context.Value.Value = 100;
        published.Clear();
        // One frame is run first so that the new target meets a moving bar. At 100 a second a
        // frame of 0.25 moves 25, and one of 0.375 moves 37.5, which becomes 38.
        _engine.Tick(1, frame);
        context.Value.Value = 0;
        // Twelve frames are more than the longest expected path needs, so values published after
        // the landing would show up too.
        _engine.Tick(12, frame);
        // Republications of an unchanged value (the platform's update request) are folded.
        var steps = published.Where((v, i) => i == 0 || !Equals(v, published[i - 1]));
        Assert.Equal(expected.Select(v => (object?)v), steps);
        Assert.Equal(end, smoothener.actualValue);
        Assert.False(smoothener.IsTransitionActive);
    }

    [Fact]
    public void An_initial_value_restarts_the_bar_and_enabling_again_does_not()
    {
        // The bar starts from InitValue, not from the target: 10, then 10 + 30 = 40 after a
        // second.
        var (smoothener, context, published) = Window<LongSmoothenerWithInitialValue>(100, 10, s => Bind(s, -1f, 30L));
        Assert.Equal(10L, smoothener.actualValue);
        _engine.Tick(1, 1f);
        Assert.Equal(40L, smoothener.actualValue);

        context.OnFull();
        Assert.Equal(0L, smoothener.actualValue);
        Assert.Equal(50L, smoothener.targetValue);
        Assert.True(context.ActiveAnim.Value);
        // The two steps would reach 60; the second is cut short at the target.
        _engine.Tick(2, 1f);
        Assert.Equal(50L, smoothener.actualValue);

        smoothener.Enabled = false;
        smoothener.Enabled = true;
        Assert.Equal(50L, smoothener.actualValue);
        Assert.Equal(50L, published[^1]);
        Assert.Equal(0, _engine.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_smoothener_without_speed_stays_in_transition_and_publishes_the_same_value_every_frame()
    {
        var (smoothener, context, published) = Window<FloatSmoothenerWithInitialValue>(0, 0, s => Bind(s, -1f, 0f));
        context.Value.Value = 10;
        published.Clear();
        // Neither a time limit nor a velocity gives a speed here, so the transition cannot end,
        // and listeners are told 0 on each frame.
        _engine.Tick(3);
        Assert.Equal([0f, 0f, 0f], published);
        Assert.True(smoothener.IsTransitionActive);
    }

    [Fact]
    public void A_target_that_is_no_number_is_ignored_with_a_warning()
    {
        var window = new GameObject("Window");
        var context = new BindingTestContext();
        context.Anything.Value = 5;
        window.AddComponent<BindingRoot>().Context = context;
        var bar = new GameObject("Bar");
        bar.Transform.SetParent(window.Transform);
        var smoothener = bar.AddComponent<LongSmoothenerWithInitialValue>();
        // With no transition the value follows the target at once, so the checks below need no
        // frames.
        smoothener.MaxUpdateTime = 0f;
        smoothener.Data.BindContext("Anything");
        Assert.Equal(5L, smoothener.actualValue);
        context.Anything.Value = "lots";
        Assert.Equal(5L, smoothener.actualValue);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "'lots' does not convert to Int64"));
    }
}
