using Kestrel.Engine.Audio;

namespace Kestrel.Menus;

/// <summary>
/// The game's own sounds, synthesised once on first use (no recordings are shipped): the match's contacts and
/// calls, the menu's button and buy clicks and the menu music loop. Every clip is made from fixed formulas and a
/// fixed noise seed, so it is the same on every run.
/// </summary>
public static class SoundClips
{
    public const int Frequency = 22050;

    /// <summary>
    /// One gain for every clip, so the loudest (the block, whose formulas peak at 1.22) stays below the mix's ceiling
    /// on its own, and no clip is cut off at full scale; the sounds keep their loudness relative to one another.
    /// </summary>
    public const float Level = 0.7f;

    public const string Dribble = "match_dribble", HitBoard = "match_hitboard", HitBasket = "match_hitbasket",
        ShootGoal = "match_shootgoal", Block = "match_block", Steal = "match_steal", Dunk = "match_dunk",
        Whistle = "match_whistle", Button = "menu_button", Buy = "menu_buy", MenuMusic = "menu_bgm";

    /// <summary>The match's sound names, each of which the match scene holds a source for.</summary>
    public static readonly IReadOnlyList<string> MatchSounds = [Dribble, HitBoard, HitBasket, ShootGoal, Block, Steal, Dunk, Whistle];

    // Matches built side by side (tests) share the clips.
    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);
    private static readonly Lock CacheLock = new();

    /// <summary>The clip of that name; null for a name the game has no sound for.</summary>
    public static AudioClip? Get(string name)
    {
        lock (CacheLock)
            return Cache.TryGetValue(name, out AudioClip? cached) ? cached : Make(name);
    }

    private static AudioClip? Make(string name)
    {
        float[]? samples = name switch
        {
            Dribble => Thump(0.2f, 95f, 52f, 22f, 0.9f),
            HitBoard => Knock(),
            HitBasket => Ring(),
            ShootGoal => SwishAndCheer(),
            Block => Mix(Thump(0.25f, 120f, 60f, 18f, 0.8f), Noise(0.08f, 0.6f, 60f, 2), 0),
            Steal => Squeak(),
            Dunk => Mix(Thump(0.35f, 80f, 40f, 10f, 1f), Ring(0.6f, 0.5f), 800),
            Whistle => WhistleBlow(),
            Button => Click(0.05f, 1500f),
            Buy => Chime(),
            MenuMusic => Music(),
            _ => null,
        };
        if (samples is null)
            return null;
        for (int i = 0; i < samples.Length; i++)
            samples[i] *= Level;
        AudioClip clip = AudioClip.Create(name, samples, Frequency);
        Cache[name] = clip;
        return clip;
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Frequency)];

    // A ball on a hard floor: a falling low tone with a quick decay and a short slap of noise at the start.
    private static float[] Thump(float seconds, float startHz, float endHz, float decay, float gain)
    {
        float[] s = Buffer(seconds);
        var noise = new Noise32(11);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            float hz = endHz + (startHz - endHz) * MathF.Exp(-t * 30f);
            phase += 2 * Math.PI * hz / Frequency;
            float body = MathF.Sin((float)phase) * MathF.Exp(-t * decay);
            float slap = noise.Next() * MathF.Exp(-t * 400f) * 0.5f;
            s[i] = gain * (body + slap) * Attack(t);
        }
        return s;
    }

    // Wood: a few inharmonic partials that die fast.
    private static float[] Knock()
    {
        float[] s = Buffer(0.3f);
        ReadOnlySpan<float> hz = [210f, 570f, 940f, 1480f];
        ReadOnlySpan<float> amp = [0.6f, 0.35f, 0.2f, 0.1f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency, v = 0;
            for (int k = 0; k < hz.Length; k++)
                v += amp[k] * MathF.Sin(2 * MathF.PI * hz[k] * t) * MathF.Exp(-t * (28f + 14f * k));
            s[i] = v * Attack(t);
        }
        return s;
    }

    // Metal: bell-like partials with a long ring.
    private static float[] Ring(float seconds = 0.9f, float gain = 0.6f)
    {
        float[] s = Buffer(seconds);
        ReadOnlySpan<float> hz = [523f, 1371f, 2213f, 3150f];
        ReadOnlySpan<float> amp = [0.5f, 0.3f, 0.2f, 0.12f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency, v = 0;
            for (int k = 0; k < hz.Length; k++)
                v += amp[k] * MathF.Sin(2 * MathF.PI * hz[k] * t) * MathF.Exp(-t * (4f + 3f * k));
            s[i] = gain * v * Attack(t);
        }
        return s;
    }

    // The net's swish (noise that swells and fades), then the crowd (slow-swaying low noise).
    private static float[] SwishAndCheer()
    {
        float[] s = Buffer(1.5f);
        var noise = new Noise32(7);
        float low = 0, band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            float n = noise.Next();
            band += 0.35f * (n - band);
            float swish = (n - band) * Envelope(t, 0.05f, 0.35f) * 0.7f;
            low += 0.08f * (n - low);
            float sway = 0.7f + 0.3f * MathF.Sin(2 * MathF.PI * 5.5f * t) * MathF.Sin(2 * MathF.PI * 0.9f * t);
            float cheer = low * 2.5f * sway * Envelope(t - 0.2f, 0.3f, 1.3f);
            s[i] = swish + cheer;
        }
        return s;
    }

    private static float[] Squeak()
    {
        float[] s = Buffer(0.15f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            phase += 2 * Math.PI * (1800f + 6000f * t) / Frequency;
            s[i] = 0.45f * MathF.Sin((float)phase) * Envelope(t, 0.01f, 0.15f);
        }
        return s;
    }

    // A pea whistle: a high tone trilled by a fast wobble in pitch and loudness, with breath noise.
    private static float[] WhistleBlow()
    {
        float[] s = Buffer(0.7f);
        var noise = new Noise32(3);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            float trill = MathF.Sin(2 * MathF.PI * 32f * t);
            phase += 2 * Math.PI * (2900f + 120f * trill) / Frequency;
            float tone = MathF.Sin((float)phase) * (0.8f + 0.2f * trill);
            s[i] = (0.45f * tone + 0.05f * noise.Next()) * Envelope(t, 0.02f, 0.7f);
        }
        return s;
    }

    private static float[] Click(float seconds, float hz)
    {
        float[] s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            s[i] = 0.5f * MathF.Sin(2 * MathF.PI * hz * t) * MathF.Exp(-t * 90f) * Attack(t);
        }
        return s;
    }

    // Two bright notes, a fifth apart.
    private static float[] Chime()
    {
        float[] s = Buffer(0.45f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            float first = MathF.Sin(2 * MathF.PI * 880f * t) * MathF.Exp(-t * 9f);
            float t2 = t - 0.1f;
            float second = t2 < 0 ? 0 : MathF.Sin(2 * MathF.PI * 1318.5f * t2) * MathF.Exp(-t2 * 7f) * Attack(t2);
            s[i] = 0.35f * (first * Attack(t) + second);
        }
        return s;
    }

    // Eight beats at 120 per minute over A minor – F – C – G: a bass note per chord and an arpeggio in eighths.
    // Whole beats and notes that end before the loop point make the loop seamless.
    private static float[] Music()
    {
        const float beat = 0.5f;
        float[] s = Buffer(beat * 8);
        ReadOnlySpan<float> roots = [110f, 87.31f, 130.81f, 98f];
        ReadOnlySpan<float> thirds = [1.1892f, 1.2599f, 1.2599f, 1.2599f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Frequency;
            int chord = (int)(t / (2 * beat)) % 4;
            float root = roots[chord];
            float tc = t - chord * 2 * beat;
            float bass = 0.3f * MathF.Sin(2 * MathF.PI * root * t) * Envelope(tc, 0.01f, 2 * beat - 0.02f);
            int step = (int)(t / (beat / 2));
            float te = t - step * beat / 2;
            float ratio = (step % 4) switch { 0 => 2f, 1 => 2f * thirds[chord], 2 => 3f, _ => 4f };
            float note = 0.15f * MathF.Sin(2 * MathF.PI * root * ratio * t) * MathF.Exp(-te * 10f) * Attack(te) * Fade(te, beat / 2);
            s[i] = bass + note;
        }
        return s;
    }

    private static float[] Noise(float seconds, float gain, float decay, uint seed)
    {
        float[] s = Buffer(seconds);
        var noise = new Noise32(seed);
        for (int i = 0; i < s.Length; i++)
            s[i] = gain * noise.Next() * MathF.Exp(-(float)i / Frequency * decay);
        return s;
    }

    private static float[] Mix(float[] a, float[] b, int offset)
    {
        var s = new float[Math.Max(a.Length, b.Length + offset)];
        a.CopyTo(s, 0);
        for (int i = 0; i < b.Length; i++)
            s[i + offset] += b[i];
        return s;
    }

    // 2 ms rise: no click at the start.
    private static float Attack(float t) => t <= 0 ? 0 : Math.Min(1f, t / 0.002f);

    // Rises over attack seconds, falls to zero at end seconds.
    private static float Envelope(float t, float attack, float end)
    {
        if (t <= 0 || t >= end)
            return 0;
        return Math.Min(1f, t / attack) * MathF.Sin(MathF.PI / 2 * Math.Min(1f, (end - t) / (end * 0.5f)));
    }

    // Down to zero over the last 5 ms before length.
    private static float Fade(float t, float length) => Math.Clamp((length - t) / 0.005f, 0f, 1f);

    /// <summary>A fixed xorshift noise source in −1 … 1.</summary>
    private struct Noise32(uint seed)
    {
        private uint _state = seed * 2654435761u + 1;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
