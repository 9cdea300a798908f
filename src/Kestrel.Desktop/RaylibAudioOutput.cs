using Kestrel.Engine.Audio;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// The sound device through raylib. Each clip is loaded once; each source plays through its own alias of the clip's
/// sound, so sources sharing a clip sound and stop independently. Looping sources are restarted by <see cref="Update"/>.
/// </summary>
internal sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<AudioSource, Voice> _voices = [];
    private readonly List<AudioSource> _gone = [];

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required Sound Sound;
        public bool Loop;
    }

    /// <summary>Opens the sound device; null (after one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioOutput? Open()
    {
        AlsaErrors.Silence();
        // raylib's own warning about the missing device would say it a second time.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (Raylib.IsAudioDeviceReady())
            return new RaylibAudioOutput();
        Log.Warning("No audio device: the game runs without sound.");
        return null;
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        if (!_voices.TryGetValue(source, out Voice? voice) || !ReferenceEquals(voice.Clip, clip))
        {
            if (voice != null)
                Release(source, voice);
            voice = new Voice { Clip = clip, Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
            _voices[source] = voice;
        }
        voice.Loop = loop;
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? voice))
        {
            voice.Loop = false;
            Raylib.StopSound(voice.Sound);
        }
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out Voice? voice) && !source.IsDestroyed && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound));

    /// <summary>Once a frame: restarts looping sources that reached their end and lets go of destroyed ones.</summary>
    public void Update()
    {
        foreach ((AudioSource source, Voice voice) in _voices)
        {
            if (source.IsDestroyed)
                _gone.Add(source);
            else if (voice.Loop && !Raylib.IsSoundPlaying(voice.Sound))
                Raylib.PlaySound(voice.Sound);
        }
        foreach (AudioSource source in _gone)
            Release(source, _voices[source]);
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (Voice voice in _voices.Values)
            Raylib.UnloadSoundAlias(voice.Sound);
        _voices.Clear();
        foreach (Sound sound in _sounds.Values)
            Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void Release(AudioSource source, Voice voice)
    {
        Raylib.StopSound(voice.Sound);
        Raylib.UnloadSoundAlias(voice.Sound);
        _voices.Remove(source);
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out Sound sound))
            return sound;
        Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        return sound;
    }
}
