namespace Kestrel.Engine.Audio;

/// <summary>
/// Audio without a device: nothing sounds, every start is recorded, and a source counts as playing from its start
/// until its clip's length has passed in engine time (a looping source until stopped), so the rules that depend on
/// "still playing" behave as they would with sound, and repeat exactly.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    private readonly List<AudioPlay> _plays = [];
    private readonly Dictionary<AudioSource, (double Until, bool Loop)> _playing = [];
    private readonly List<AudioSource> _finished = [];
    private readonly bool _record;

    /// <param name="record">Keep every start in <see cref="Plays"/> (tests); a silent host passes false.</param>
    public HeadlessAudioOutput(bool record = true) => _record = record;

    /// <summary>Every start, in order.</summary>
    public IReadOnlyList<AudioPlay> Plays => _plays;

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        if (_record)
            _plays.Add(new AudioPlay(source.Name, clip.Name, volume, loop, Time.frameCount));
        ForgetFinished();
        _playing[source] = (Time.timeAsDouble + clip.Length, loop);
    }

    public void Stop(AudioSource source) => _playing.Remove(source);

    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out var p) && (p.Loop || Time.timeAsDouble < p.Until) && !source.IsDestroyed;

    public void Clear()
    {
        _plays.Clear();
        _playing.Clear();
    }

    // Keeps the table to what still plays, so destroyed sources are not held for the process's life.
    private void ForgetFinished()
    {
        foreach (var source in _playing.Keys)
        {
            if (!IsPlaying(source))
                _finished.Add(source);
        }
        foreach (var source in _finished)
            _playing.Remove(source);
        _finished.Clear();
    }
}

/// <summary>One start recorded by <see cref="HeadlessAudioOutput"/>: the source's object name, the clip, its volume, and the engine frame.</summary>
public readonly record struct AudioPlay(string Source, string Clip, float Volume, bool Loop, int Frame);
