namespace Kestrel.Engine.Audio;

/// <summary>The process's audio output: headless (silent, recording) unless the host installs its device.</summary>
public static class AudioOutput
{
    private static IAudioOutput? _current;

    public static IAudioOutput Current
    {
        get => _current ??= new HeadlessAudioOutput();
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void Reset() => _current = null;
}
