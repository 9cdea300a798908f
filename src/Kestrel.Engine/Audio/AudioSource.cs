namespace Kestrel.Engine.Audio;

/// <summary>
/// Plays one clip at a time through <see cref="AudioOutput.Current"/>. Playing again restarts the clip; a
/// source stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;

    public AudioClip? clip { get; set; }

    /// <summary>0 … 1; other values are clamped.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool loop { get; set; }

    public bool isPlaying => AudioOutput.Current.IsPlaying(this);

    /// <summary>Starts <see cref="clip"/> at <see cref="volume"/>; nothing without a clip.</summary>
    public void Play()
    {
        if (clip is { } c)
            AudioOutput.Current.Play(this, c, _volume, loop);
    }

    public void Stop() => AudioOutput.Current.Stop(this);

    protected override void OnDisable() => Stop();
}
