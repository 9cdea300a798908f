using Kestrel.AIGame;
using Kestrel.Engine.Audio;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Menus;

/// <summary>
/// Peak levels of what the device is given: the game's own clips through the game's own mixer, alone and together,
/// stay below full scale with a decibel of headroom, and a sound alone keeps its designed level.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoundLevelTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public SoundLevelTests() => AIMatchSceneTests.Prepare(_engine);

    public void Dispose() => AIMatchSceneTests.Finish(_engine);

    public static TheoryData<string> Names => new(SoundClips.MatchSounds.Concat([SoundClips.Button, SoundClips.Buy, SoundClips.MenuMusic]));

    private static AudioClip Clip(string name) => SoundClips.Get(name)!;

    /// <summary>
    /// The mix of <paramref name="starts"/> (clip, volume, start in samples) over <paramref name="samples"/>, in blocks
    /// as the device asks for them; one voice per sound, as the match has one source per sound.
    /// </summary>
    private static float[] Render(int samples, params (string Clip, float Volume, int At)[] starts)
    {
        var mixer = new AudioMixer(SoundClips.Frequency);
        var output = new float[samples];
        var order = Enumerable.Range(0, starts.Length).OrderBy(i => starts[i].At).ToArray();
        const int Block = 512;
        int next = 0;
        for (int at = 0; at < samples; )
        {
            while (next < order.Length && starts[order[next]].At <= at)
            {
                int i = order[next++];
                mixer.Play(starts[i].Clip, Clip(starts[i].Clip), starts[i].Volume, loop: false);
            }
            int end = Math.Min(samples, Math.Min(at + Block, next < order.Length ? starts[order[next]].At : int.MaxValue));
            mixer.Mix(output.AsSpan(at, end - at));
            at = end;
        }
        return output;
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    private static float Decibels(float peak) => 20f * MathF.Log10(peak);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sound_alone_stays_below_minus_1_dBFS_and_leaves_the_mixer_as_its_clip_is(string name)
    {
        AudioClip clip = Clip(name);
        float[] mixed = Render(clip.Samples + 100, (name, 1f, 0));

        Assert.True(Decibels(Peak(mixed)) < -1f, $"{name} peaks at {Decibels(Peak(mixed)):F2} dBFS");
        // Untouched by the limiter: the designed level, and the loudness relative to the other sounds.
        float apart = 0f;
        for (int i = 0; i < clip.Samples; i++)
            apart = Math.Max(apart, Math.Abs(clip.Data[i] - mixed[i]));
        Assert.Equal(0f, apart);
        Assert.Equal(0f, Peak(mixed.AsSpan(clip.Samples)));
    }

    [Fact]
    public void The_clips_keep_their_loudness_relative_to_one_another()
    {
        // The block, loudest, a little under the ceiling; the whistle and the steal about 7.8 and 8.7 dB below it.
        float block = Peak(Clip(SoundClips.Block).Data);
        Assert.InRange(block, AudioMixer.Ceiling - 0.05f, AudioMixer.Ceiling);
        Assert.InRange(Decibels(Peak(Clip(SoundClips.Whistle).Data) / block), -7.9f, -7.7f);
        Assert.InRange(Decibels(Peak(Clip(SoundClips.Steal).Data) / block), -8.75f, -8.55f);
    }

    [Fact]
    public void Every_pair_of_match_sounds_and_all_of_them_at_once_stay_below_minus_1_dBFS()
    {
        string[] names = [.. SoundClips.MatchSounds];
        int length = names.Max(n => Clip(n).Samples) * 2;
        float worst = Peak(Render(length, [.. names.Select(n => (n, 1f, 0))]));
        // Each pair, the second starting 0 to 300 ms after the first.
        for (int a = 0; a < names.Length; a++)
        {
            for (int b = a; b < names.Length; b++)
            {
                for (int ms = 0; ms <= 300; ms += 10)
                    worst = Math.Max(worst, Peak(Render(length, (names[a], 1f, 0), (names[b], 1f, ms * SoundClips.Frequency / 1000))));
            }
        }
        Assert.True(Decibels(worst) < -1f, $"the mix peaks at {Decibels(worst):F2} dBFS");
    }

    [Fact]
    public void After_sounds_meet_the_limiter_lets_go_and_a_later_sound_plays_at_its_own_level()
    {
        int second = SoundClips.Frequency;
        float[] mixed = Render(3 * second,
            (SoundClips.Block, 1f, 0), (SoundClips.Dunk, 1f, 0), (SoundClips.Dribble, 1f, 0), (SoundClips.Steal, 1f, 2 * second));
        // Together they would pass full scale; the mix stays at the ceiling.
        float sum = Peak(Clip(SoundClips.Block).Data) + Peak(Clip(SoundClips.Dribble).Data);
        Assert.True(sum > 1f);
        Assert.InRange(Peak(mixed.AsSpan(0, second)), AudioMixer.Ceiling * 0.9f, AudioMixer.Ceiling);
        ReadOnlySpan<float> steal = Clip(SoundClips.Steal).Data;
        float apart = 0f;
        for (int i = 0; i < steal.Length; i++)
            apart = Math.Max(apart, Math.Abs(steal[i] - mixed[2 * second + i]));
        Assert.InRange(apart, 0f, 1e-3f);
    }

    [Fact]
    public void The_sounds_of_a_whole_AI_match_mixed_as_they_started_stay_below_minus_1_dBFS()
    {
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        var runner = new AIMatchRunner(0, computerOnly: true);
        var starts = new List<(string, float, int)>();
        SoundEffect.Instance!.Played += (name, volume) =>
            starts.Add((name, volume, (int)(runner.Driver.FrameCounter * Consts.SECONDS_PER_FRAME * SoundClips.Frequency)));
        runner.PlayToEnd(2400);

        Assert.True(starts.Count > 30);
        int length = starts.Max(s => s.Item3) + SoundClips.Frequency * 2;
        float[] mixed = Render(length, [.. starts]);
        Assert.True(Decibels(Peak(mixed)) < -1f, $"the match's mix peaks at {Decibels(Peak(mixed)):F2} dBFS");
    }
}
