/*
 * Drives a GameTimeCounter on a clock of 1000 frames per second, so a frame number reads as
 * elapsed milliseconds, and checks the game clock, its shown minutes and seconds, and the shot
 * clock. Running builds a counter that is already counting, and RunTo then steps the frame and
 * calls update once for each. Frame 0 is run before the times are set, so the first counted
 * millisecond is frame 1. The shot clock loses a second whenever the shown game second drops, and
 * most expected values follow from that.
 */
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class GameTimeCounterTests : IDisposable
{
    // One frame is one millisecond of game time.
    private readonly AIGameClock _clock = new(framesPerSecond: 1000);

    public void Dispose() => _clock.Dispose();

    /// <summary>
    /// The next frame to run, one past the last one run, so successive RunTo calls neither repeat
    /// nor skip a frame.
    /// </summary>
    private int _frame;

    /// <summary>Runs the counter's per-frame update for every frame from the current one up to <paramref name="frame"/>.</summary>
    private void RunTo(GameTimeCounter counter, int frame)
    {
        for (; _frame <= frame; _frame++)
        {
            AIGameClock.SetFrame(_frame);
            counter.update();
        }
    }

    private GameTimeCounter Running(float length, int shotClock)
    {
        var counter = new GameTimeCounter();
        RunTo(counter, 0);
        // The game clock is set before the shot clock, because init24STime caps its value by the
        // time that remains.
        counter.initStanzaTime(length);
        counter.init24STime(shotClock);
        counter.setStanzaCounting(true);
        return counter;
    }

    [Fact]
    public void The_shown_seconds_round_up_and_the_shot_clock_ticks_with_them()
    {
        var counter = Running(GameTimeCounter.c60S, 14);
        Assert.Equal((1, 0), (counter.getStanzaRemainMin(), counter.getStanzaRemainSec()));

        RunTo(counter, 1);
        Assert.Equal(59999f, counter.getStanzaRemainTime(), 1);
        Assert.Equal((1, 0), (counter.getStanzaRemainMin(), counter.getStanzaRemainSec()));
        Assert.Equal(14, counter.get24SRemainSec());

        RunTo(counter, 999);
        Assert.Equal(14, counter.get24SRemainSec());
        RunTo(counter, 1000); // the display drops to 59
        Assert.Equal((0, 59), (counter.getStanzaRemainMin(), counter.getStanzaRemainSec()));
        Assert.Equal(13, counter.get24SRemainSec());

        // 56500 ms remain, shown as 57: three shown seconds below 60, so the shot clock stands at
        // 14 - 3 = 11.
        RunTo(counter, 3500);
        Assert.Equal(11, counter.get24SRemainSec());
        Assert.Equal(3, counter.get24SPassedSec());
        Assert.Equal(GameTimeCounter.c60S, counter.getStanzaTime());
    }

    /// <summary>
    /// The cap is the shown second, rounded up: 9500 ms shows 10, which cuts 14 to 10, and 500 ms
    /// shows 1. Passed seconds count from the capped start, so they begin at 0.
    /// </summary>
    [Theory]
    [InlineData(9500f, 14, 10)]
    [InlineData(60000f, 14, 14)]
    [InlineData(500f, 24, 1)]
    [InlineData(0f, 14, 0)]
    public void The_shot_clock_never_starts_above_the_game_clock(float remain, int requested, int expected)
    {
        var counter = new GameTimeCounter();
        counter.initStanzaTime(remain);
        counter.init24STime(requested);
        Assert.Equal(expected, counter.get24SRemainSec());
        Assert.Equal(0, counter.get24SPassedSec());
    }

    [Fact]
    public void Time_spent_stopped_is_never_subtracted_later()
    {
        var counter = Running(GameTimeCounter.c10S, 8);
        RunTo(counter, 2000);
        counter.setStanzaCounting(false);
        RunTo(counter, 7000);
        Assert.Equal(8000f, counter.getStanzaRemainTime(), 1);

        counter.setStanzaCounting(true);
        RunTo(counter, 7001);
        Assert.Equal(7999f, counter.getStanzaRemainTime(), 1);
        // 7999 ms still shows 8, two below the starting 10, so the shot clock is at 8 - 2 = 6.
        Assert.Equal(6, counter.get24SRemainSec());
    }

    [Fact]
    public void The_shot_clock_stopped_alone_leaves_the_game_clock_running_and_cannot_run_alone()
    {
        var counter = Running(GameTimeCounter.c10S, 8);
        counter.set24SCounting(false);
        RunTo(counter, 3000);
        Assert.Equal(7, counter.getStanzaRemainSec());
        Assert.Equal(8, counter.get24SRemainSec());

        counter.setStanzaCounting(false);
        counter.set24SCounting(true);
        RunTo(counter, 6000);
        Assert.Equal(8, counter.get24SRemainSec());
        Assert.False(counter.isStanzaCounting());
    }

    [Fact]
    public void The_game_clock_stops_at_zero_and_the_shot_clock_with_it()
    {
        var counter = Running(2500f, 8);
        // Runs 100 ms past the end: the remainder must stop at 0, not reach -100.
        RunTo(counter, 2600);
        Assert.Equal(0f, counter.getStanzaRemainTime());
        Assert.Equal(0, counter.getStanzaRemainSec());
        Assert.Equal(0, counter.get24SRemainSec()); // capped at the 3 shown seconds, it lost one at each of 2, 1 and 0

        RunTo(counter, 5000);
        Assert.Equal(0f, counter.getStanzaRemainTime());
        Assert.Equal(0, counter.get24SRemainSec());
    }
}
