using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Engine.Audio;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>
/// The sound device through raylib: one audio stream that the device's thread fills from the game's own mixer
/// (<see cref="AudioMixer"/>), so every sound, alone or together with others, reaches the device as the mixer has
/// limited it. Each source is one voice of the mixer; sources sharing a clip sound and stop independently.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>The mix's rate: the clips' own, so they play sample for sample.</summary>
    public const int Frequency = Kestrel.Menus.SoundClips.Frequency;

    // The mixer the device's thread reads; one device, one output at a time.
    private static volatile AudioMixer? _device;

    private readonly AudioMixer _mixer = new(Frequency);
    private readonly HashSet<AudioSource> _sources = [];
    private readonly List<AudioSource> _gone = [];
    private AudioStream _stream;

    private RaylibAudioOutput()
    {
        _device = _mixer;
        _stream = Raylib.LoadAudioStream(Frequency, 32, 1);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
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
        _sources.Add(source);
        _mixer.Play(source, clip, volume, loop);
    }

    public void Stop(AudioSource source) => _mixer.Stop(source);

    public bool IsPlaying(AudioSource source) => !source.IsDestroyed && _mixer.IsPlaying(source);

    /// <summary>Once a frame: lets go of destroyed sources.</summary>
    public void Update()
    {
        foreach (AudioSource source in _sources)
        {
            if (source.IsDestroyed)
                _gone.Add(source);
        }
        foreach (AudioSource source in _gone)
        {
            _mixer.Remove(source);
            _sources.Remove(source);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        if (_device == _mixer)
            _device = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        _sources.Clear();
        Raylib.CloseAudioDevice();
    }

    // On the device's thread: the next samples of the mix, silence when none plays. Nothing may escape into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (_device is { } mixer)
                mixer.Mix(output);
            else
                output.Clear();
        }
        catch (Exception)
        {
            output.Clear();
        }
    }
}
