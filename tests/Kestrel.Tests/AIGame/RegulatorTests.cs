/*
 * Checks when a Regulator, given an update period in milliseconds, answers true to isReady as game
 * time advances. Each test moves the clock by hand through the static AIGameClock.SetFrame, and at
 * 1000 frames per second a frame number is also the game time in milliseconds. The clock and the
 * engine's random generator are static state, so the class joins the engine collection, whose
 * tests xUnit does not run in parallel.
 */
using Kestrel.AIGame;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class RegulatorTests : IDisposable
{
    // One frame is one millisecond, so the checks themselves add at most a millisecond of lateness.
    private readonly AIGameClock _clock = new(framesPerSecond: 1000);

    public void Dispose() => _clock.Dispose();

    /// <summary>The game times at which a regulator set at <paramref name="startFrame"/> answers true, checked every frame.</summary>
    private static List<float> ReadyTimes(Regulator regulator, float period, int startFrame, int frames, int seed)
    {
        // Seed and start frame must be set before the period, or the first due time would not be
        // repeatable.
        Kestrel.Engine.Random.InitState(seed);
        AIGameClock.SetFrame(startFrame);
        regulator.setUpdatePeriod(period);
        var times = new List<float>();
        for (int frame = startFrame; frame < startFrame + frames; frame++)
        {
            AIGameClock.SetFrame(frame);
            if (regulator.isReady())
                times.Add(ISingleton.getGameTime());
        }
        return times;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(77, 3000)]
    [InlineData(12345, 250)]
    public void A_period_fires_first_within_a_second_then_every_period_with_a_little_jitter(int seed, int startFrame)
    {
        var times = ReadyTimes(new Regulator(), 500f, startFrame, 6000, seed);

        Assert.InRange(times[0] - startFrame, 0f, 999.01f);
        // Even at the slowest, the tenth answer comes by about 999 + 9 * 510 = 5589, inside the
        // 6000 frames.
        Assert.True(times.Count >= 10);
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 489.99f, 510.01f);
        Assert.Equal(times, ReadyTimes(new Regulator(), 500f, startFrame, 6000, seed)); // the same draws again
    }

    [Fact]
    public void The_first_due_time_is_drawn_from_the_shared_generator()
    {
        var firsts = new HashSet<float>();
        // A thousand frames cover the whole first second, so index 0 exists for each seed.
        for (var seed = 1; seed <= 20; seed++)
            firsts.Add(ReadyTimes(new Regulator(), 500f, 0, 1000, seed)[0]);
        Assert.True(firsts.Count > 10, "the first fire should vary with the generator");
    }

    [Fact]
    public void A_late_caller_is_not_made_to_catch_up()
    {
        Kestrel.Engine.Random.InitState(5);
        var regulator = new Regulator();
        AIGameClock.SetFrame(0);
        regulator.setUpdatePeriod(100f);
        AIGameClock.SetFrame(5000); // long after many periods
        Assert.True(regulator.isReady());
        Assert.False(regulator.isReady());
        // With up to 10 ms of jitter the earliest next due time is 5000 + 100 - 10 = 5090, so 5089
        // is just short of it.
        AIGameClock.SetFrame(5089);
        Assert.False(regulator.isReady()); // the next due time counts from the late call
    }

    [Theory]
    [InlineData(-1f, false)]
    [InlineData(-0.001f, false)]
    [InlineData(0f, true)]
    [InlineData(0.999f, true)]
    public void Periods_below_one_millisecond_decide_alone(float period, bool ready)
    {
        var regulator = new Regulator();
        regulator.setUpdatePeriod(period);
        // Repeated over three frames to show that the sign decides each time, with no waiting in
        // between.
        for (var frame = 0; frame < 3; frame++)
        {
            AIGameClock.SetFrame(frame);
            Assert.Equal(ready, regulator.isReady());
        }
    }

    [Fact]
    public void Init_makes_the_next_check_ready_whatever_the_due_time()
    {
        var regulator = new Regulator();
        AIGameClock.SetFrame(0);
        regulator.setUpdatePeriod(10000f);
        // Steps one millisecond at a time to use up the randomly drawn first due time.
        while (regulator.isReady() == false)
            AIGameClock.SetFrame((int)ISingleton.getGameTime() + 1);
        Assert.False(regulator.isReady());

        regulator.init();
        Assert.True(regulator.isReady());
        Assert.False(regulator.isReady());
    }
}
