namespace Kestrel.Desktop;

/// <summary>
/// The frame rate the overlay shows: frames over the last second of real frames, shown once a whole second has been
/// measured. Counted anew after a stall (a scene loading, the window dragged), so the rate of the frames played is
/// shown, not an average that still holds the frame that loaded the match.
/// </summary>
internal sealed class FrameRateMeter
{
    public const float Window = 1f;

    // A frame this long is a stall, not play.
    public const float StallSeconds = 0.25f;

    private readonly float[] _frames = new float[1024];
    private int _start, _count;
    private float _sum;

    /// <summary>Frames per second over the last second, or null until a whole second has been measured since the last stall.</summary>
    public int? Rate { get; private set; }

    public void Add(float seconds)
    {
        if (seconds >= StallSeconds || seconds <= 0)
        {
            (_start, _count, _sum) = (0, 0, 0f);
            Rate = null;
            return;
        }
        if (_count == _frames.Length)
            Drop();
        _frames[(_start + _count) % _frames.Length] = seconds;
        _count++;
        _sum += seconds;
        bool whole = _sum >= Window;
        while (_count > 1 && _sum - _frames[_start] >= Window)
            Drop();
        if (whole)
            Rate = (int)MathF.Round(_count / _sum);
    }

    private void Drop()
    {
        _sum -= _frames[_start];
        _start = (_start + 1) % _frames.Length;
        _count--;
    }
}
