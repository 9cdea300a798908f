/*
 * Runs each clip name from Names through SoundClips.Get, checks the samples for level and length,
 * then reads the WAV header back field by field. The remaining tests look at the two ends of the
 * menu music and at a name that has no clip.
 */
using System.Buffers.Binary;
using Kestrel.Engine.Audio;
using Kestrel.Menus;

namespace Kestrel.Tests.Menus;

/// <summary>The game's own clips: one for every sound it plays, audible, the same on every run, and valid as WAV.</summary>
public sealed class SoundClipsTests
{
    public static TheoryData<string> Names => new(SoundClips.MatchSounds.Concat([SoundClips.Button, SoundClips.Buy, SoundClips.MenuMusic]));

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_has_an_audible_clip_that_encodes_as_16_bit_mono_WAV(string name)
    {
        AudioClip clip = SoundClips.Get(name)!;
        Assert.NotNull(clip);
        // The second request must return the same object, so a clip is built once and then shared.
        Assert.Same(clip, SoundClips.Get(name));
        float peak = 0;
        foreach (float s in clip.Data)
            peak = Math.Max(peak, Math.Abs(s));
        Assert.InRange(peak, 0.1f, 1f);
        Assert.InRange(clip.Length, 0.04f, 8f);

        byte[] wav = clip.ToWav();
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal("WAVE"u8.ToArray(), wav[8..12]);
        // The size at byte 4 leaves out the 8 bytes of the tag and the size itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal((short)1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(SoundClips.Frequency, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // A 16-bit mono sample takes two bytes, so 1000 samples give a data size of 2000.
        Assert.Equal(clip.Samples * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
    }

    [Fact]
    public void The_music_loop_starts_and_ends_at_silence_so_it_repeats_without_a_click()
    {
        ReadOnlySpan<float> music = SoundClips.Get(SoundClips.MenuMusic)!.Data;
        Assert.InRange(Math.Abs(music[0]), 0f, 0.01f);
        Assert.InRange(Math.Abs(music[^1]), 0f, 0.05f);
    }

    [Fact]
    public void An_unknown_name_has_no_clip() => Assert.Null(SoundClips.Get("match_cheer"));
}
