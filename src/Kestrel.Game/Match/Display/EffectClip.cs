namespace Kestrel.Matches.Display;

/// <summary>
/// A one-shot visual effect of the match scene (the "GO" flash, a rim hit, a block, a slam): <see cref="Play"/>
/// starts it from its first frame; it runs for <see cref="Duration"/> seconds of engine time and then rests.
/// The drawing side shows it by its object's name, position and <see cref="Progress"/>.
/// </summary>
public class EffectClip : Behaviour
{
    public float Duration = 0.8f;

    private float _elapsed;

    public bool IsPlaying { get; private set; }

    /// <summary>0 at the first frame, 1 at the end.</summary>
    public float Progress => Duration <= 0 ? 1f : Math.Clamp(_elapsed / Duration, 0f, 1f);

    /// <summary>Times the clip was started.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        _elapsed = 0f;
        IsPlaying = true;
        PlayCount++;
    }

    /// <summary>Ends the clip where it is: it rests, as at its end.</summary>
    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying)
            return;
        _elapsed += Time.deltaTime;
        if (_elapsed >= Duration)
            IsPlaying = false;
    }
}
