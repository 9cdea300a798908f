using System.Diagnostics;
using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>
/// The frame rate of a fixed-length run, which does not wait for the display: over the whole run and over its
/// steady part (from the second second on, past loading and the first frame's set-up), with the steady part's time and
/// managed allocation in building the picture (the draw calls before presenting), and how many of its frames allocated at all.
/// </summary>
internal sealed class RunTiming
{
    public const int SteadyFromFrame = 61;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _steadyStart;
    private long _drawTicks, _drawBytes, _drawStartTicks, _drawStartBytes;
    private int _drawFrames, _allocatingFrames;

    public void FrameStarts(int frame)
    {
        if (frame == 1)
            _clock.Restart();
        else if (frame == SteadyFromFrame)
            _steadyStart = _clock.Elapsed;
    }

    public void DrawStarts()
    {
        _drawStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _drawStartTicks = Stopwatch.GetTimestamp();
    }

    public void DrawEnds(int frame)
    {
        if (frame < SteadyFromFrame)
            return;
        _drawTicks += Stopwatch.GetTimestamp() - _drawStartTicks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _drawStartBytes;
        _drawBytes += bytes;
        if (bytes > 0)
            _allocatingFrames++;
        _drawFrames++;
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
        if (_drawFrames > 0)
        {
            // How many frames allocated tells steady drawing (none) from a screen that laid out new texts.
            text += string.Format(CultureInfo.InvariantCulture, "; drawing {0:0.00} ms and {1:0} bytes allocated a frame ({2} of {3} frames allocated)",
                _drawTicks * 1000.0 / Stopwatch.Frequency / _drawFrames, (double)_drawBytes / _drawFrames, _allocatingFrames, _drawFrames);
        }
        return text;
    }
}
