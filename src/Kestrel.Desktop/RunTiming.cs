using System.Diagnostics;
using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>
/// The frame rate of a fixed-length run, which does not wait for the display: over the whole run and over its
/// steady part (from the second second on, past loading and the first frame's set-up).
/// </summary>
internal sealed class RunTiming
{
    public const int SteadyFromFrame = 61;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _steadyStart;

    public void FrameStarts(int frame)
    {
        if (frame == 1)
            _clock.Restart();
        else if (frame == SteadyFromFrame)
            _steadyStart = _clock.Elapsed;
    }

    /// <summary>The figures after <paramref name="frames"/> frames, the last one drawn.</summary>
    public string Report(int frames)
    {
        double total = _clock.Elapsed.TotalSeconds;
        string text = string.Format(CultureInfo.InvariantCulture, "{0} frames in {1:0.00} s: {2:0.0} frames per second", frames, total, frames / Math.Max(total, 1e-9));
        if (frames > SteadyFromFrame)
        {
            double steady = total - _steadyStart.TotalSeconds;
            text += string.Format(CultureInfo.InvariantCulture, ", {0:0.0} from frame {1} on", (frames - SteadyFromFrame + 1) / Math.Max(steady, 1e-9), SteadyFromFrame);
        }
        return text;
    }
}
