namespace Kestrel.Engine.Audio;

/// <summary>
/// What plays the sources' clips: the host's sound device, or <see cref="HeadlessAudioOutput"/> without one.
/// Every call comes from the main thread.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts <paramref name="clip"/> on <paramref name="source"/> from its beginning, replacing what the source played.</summary>
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);

    void Stop(AudioSource source);

    bool IsPlaying(AudioSource source);
}
