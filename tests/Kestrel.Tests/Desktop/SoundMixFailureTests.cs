using Kestrel.Desktop;
using Kestrel.Engine.Audio;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// The sound device's thread fills its buffers from the mixer: a mixer that fails there gives silence, and the
/// failure is logged once, from the main thread, instead of going unsaid.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SoundMixFailureTests : IDisposable
{
    private const string Told = "Sound mixing failed, so the game plays silence where it fails: ";

    private readonly EngineFixture _engine = new EngineFixture().AllowLog(LogLevel.Error, Told);

    public void Dispose() => _engine.Dispose();

    private static AudioClip Tone(int frequency, int samples) =>
        AudioClip.Create("tone", Enumerable.Range(0, samples).Select(i => 0.25f * (i % 8 - 4) / 4).ToArray(), frequency);

    [Fact]
    public void A_mixer_failing_on_the_device_thread_gives_silence_and_is_logged_once_on_the_main_thread()
    {
        var mixer = new AudioMixer(RaylibAudioOutput.Frequency);
        var fault = new AudioThreadFault();
        var playing = new object();
        mixer.Play(playing, Tone(RaylibAudioOutput.Frequency, 4096), 1f, loop: true);
        // A looping clip shorter than one step of the mix: the mixer reads past its end on every buffer.
        mixer.Play(new object(), Tone(RaylibAudioOutput.Frequency * 3, 1), 1f, loop: true);

        var buffers = new List<float[]>();
        var device = new Thread(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                var buffer = Enumerable.Repeat(0.5f, 512).ToArray();
                RaylibAudioOutput.Mix(mixer, fault, buffer);
                buffers.Add(buffer);
            }
        });
        device.Start();
        Assert.True(device.Join(Wait.DefaultTimeoutMs), "the device thread did not end");

        Assert.All(buffers, b => Assert.All(b, s => Assert.Equal(0f, s)));
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
        fault.TellOnce();
        fault.TellOnce();
        var told = Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith(Told + "System.IndexOutOfRangeException", told.Text, StringComparison.Ordinal);
        Assert.Contains(nameof(AudioMixer), told.Text, StringComparison.Ordinal);

        // Once the failing voice goes, the mix sounds again, and nothing more is said.
        mixer = new AudioMixer(RaylibAudioOutput.Frequency);
        mixer.Play(playing, Tone(RaylibAudioOutput.Frequency, 4096), 1f, loop: true);
        var next = new float[512];
        RaylibAudioOutput.Mix(mixer, fault, next);
        Assert.Contains(next, s => s != 0f);
        fault.TellOnce();
        Assert.Single(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Filling_a_buffer_allocates_nothing_and_nothing_is_told_while_the_mix_works()
    {
        var mixer = new AudioMixer(RaylibAudioOutput.Frequency);
        var fault = new AudioThreadFault();
        mixer.Play(new object(), Tone(RaylibAudioOutput.Frequency, 4096), 0.8f, loop: true);
        mixer.Play(new object(), Tone(RaylibAudioOutput.Frequency, 300), 0.5f, loop: false);
        var buffer = new float[1024];

        Assert.Equal(0, Allocations.Least(() => RaylibAudioOutput.Mix(mixer, fault, buffer)));
        Assert.Equal(0, Allocations.Least(() => RaylibAudioOutput.Mix(null, fault, buffer)));
        Assert.All(buffer, s => Assert.Equal(0f, s));

        fault.TellOnce();
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
