using Kestrel.Desktop;

namespace Kestrel.Tests.Desktop;

/// <summary>The overlay's frame rate: the frames of the last second, nothing until a second is measured, counted anew after a stall.</summary>
public sealed class FrameRateMeterTests
{
    private static int? After(params (int Frames, float Seconds)[] runs)
    {
        var meter = new FrameRateMeter();
        foreach (var (frames, seconds) in runs)
        {
            for (int i = 0; i < frames; i++)
                meter.Add(seconds);
        }
        return meter.Rate;
    }

    [Theory]
    [InlineData(30, 1 / 60f, null)]
    [InlineData(61, 1 / 60f, 60)]
    [InlineData(200, 1 / 48f, 48)]
    public void Steady_frames_read_their_rate_once_a_second_is_measured(int frames, float seconds, int? rate) =>
        Assert.Equal(rate, After((frames, seconds)));

    [Fact]
    public void The_frame_that_loaded_a_match_does_not_drag_the_rate_down()
    {
        Assert.Equal(60, After((1, 0.9f), (61, 1 / 60f)));
        Assert.Null(After((120, 1 / 60f), (1, 0.5f), (30, 1 / 60f)));
    }

    [Fact]
    public void Only_the_last_second_counts()
    {
        Assert.Equal(60, After((100, 1 / 30f), (61, 1 / 60f)));
        Assert.Equal(30, After((200, 1 / 60f), (31, 1 / 30f)));
    }
}
