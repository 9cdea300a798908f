namespace Kestrel.Engine.Audio;

/// <summary>
/// Mixes the clips that play into one mono signal at <see cref="Frequency"/>: each voice's samples times its volume,
/// summed, then through a peak limiter that keeps the mix at or below <see cref="Ceiling"/>, so sounds that meet never
/// reach full scale. A sound alone stays below the ceiling (the clips are made so) and passes unchanged; the limiter
/// only acts where sounds add up past it, and lets go over <see cref="ReleaseSeconds"/>.
/// </summary>
/// <remarks>
/// The device's thread calls <see cref="Mix"/> while the main thread starts and stops voices; both go through one lock.
/// Mixing allocates nothing.
/// </remarks>
public sealed class AudioMixer
{
    /// <summary>The loudest the mix gets: 0.88, 1.1 dB below full scale.</summary>
    public const float Ceiling = 0.88f;

    /// <summary>How long the limiter takes to let go after a peak (time constant).</summary>
    public const float ReleaseSeconds = 0.1f;

    private readonly List<Voice> _voices = [];
    private readonly Lock _lock = new();
    private readonly float _release;
    private float _gain = 1f;

    private sealed class Voice
    {
        public required object Key;
        public required AudioClip Clip;
        public float Volume;
        public bool Loop;
        public bool Playing;
        // The read position in the clip's samples, and how far it moves per mixed sample.
        public double Position;
        public double Step;
    }

    public AudioMixer(int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        Frequency = frequency;
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * frequency));
    }

    /// <summary>Samples per second of the mix.</summary>
    public int Frequency { get; }

    /// <summary>Starts <paramref name="clip"/> from its beginning as the voice of <paramref name="key"/>, replacing what that voice played.</summary>
    public void Play(object key, AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(clip);
        lock (_lock)
        {
            Voice? voice = Find(key);
            if (voice == null)
            {
                voice = new Voice { Key = key, Clip = clip };
                _voices.Add(voice);
            }
            voice.Clip = clip;
            voice.Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
            voice.Loop = loop;
            voice.Position = 0;
            voice.Step = (double)clip.Frequency / Frequency;
            voice.Playing = clip.Samples > 0;
        }
    }

    public void Stop(object key)
    {
        lock (_lock)
        {
            if (Find(key) is { } voice)
                voice.Playing = false;
        }
    }

    /// <summary>Stops and forgets the voice of <paramref name="key"/>.</summary>
    public void Remove(object key)
    {
        lock (_lock)
        {
            if (Find(key) is { } voice)
                _voices.Remove(voice);
        }
    }

    /// <summary>True from a start until the clip has been mixed to its end; a looping voice until stopped.</summary>
    public bool IsPlaying(object key)
    {
        lock (_lock)
            return Find(key) is { Playing: true };
    }

    /// <summary>Fills <paramref name="output"/> with the next samples of the mix; silence when nothing plays.</summary>
    public void Mix(Span<float> output)
    {
        lock (_lock)
        {
            output.Clear();
            foreach (Voice voice in _voices)
            {
                if (voice.Playing)
                    Add(voice, output);
            }
            Limit(output);
        }
    }

    private static void Add(Voice voice, Span<float> output)
    {
        ReadOnlySpan<float> data = voice.Clip.Data;
        int length = data.Length;
        double position = voice.Position;
        float volume = voice.Volume;
        for (int i = 0; i < output.Length; i++)
        {
            if (position >= length)
            {
                if (!voice.Loop)
                {
                    voice.Playing = false;
                    break;
                }
                position -= length;
            }
            int at = (int)position;
            float frac = (float)(position - at);
            float next = at + 1 < length ? data[at + 1] : voice.Loop ? data[0] : 0f;
            output[i] += volume * (data[at] + (next - data[at]) * frac);
            position += voice.Step;
        }
        voice.Position = position;
        if (!voice.Loop && position >= length)
            voice.Playing = false;
    }

    // Down at once to what keeps a sample at the ceiling, back up smoothly: no sample of the mix passes the ceiling.
    private void Limit(Span<float> output)
    {
        float gain = _gain;
        for (int i = 0; i < output.Length; i++)
        {
            float level = MathF.Abs(output[i]);
            float wanted = level > Ceiling ? Ceiling / level : 1f;
            gain = wanted < gain ? wanted : gain + (wanted - gain) * _release;
            // The clamp only takes the last bit of rounding off a sample held at the ceiling.
            output[i] = Math.Clamp(output[i] * gain, -Ceiling, Ceiling);
        }
        _gain = gain;
    }

    private Voice? Find(object key)
    {
        foreach (Voice voice in _voices)
        {
            if (ReferenceEquals(voice.Key, key))
                return voice;
        }
        return null;
    }
}
