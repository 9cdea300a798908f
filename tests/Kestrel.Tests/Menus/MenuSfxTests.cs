/*
 * Builds a bare menu with a sound toggle and a music source, then checks them against the stored
 * mute preference. Menu() writes the preference, wires the component and runs one frame; the tests
 * then flip the toggle and read back the preference, the music and the plays logged by the
 * headless audio output. Preferences and audio output are process-wide, so the class joins the
 * engine collection, whose classes xUnit does not run in parallel.
 */
using Kestrel.Engine.Audio;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Menus;

/// <summary>The menus' sound toggle: it shows the stored preference, writes it, and the music and the match's sounds follow.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuSfxTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private (MenuSfx Sfx, Toggle Toggle) Menu(int? stored)
    {
        // Null leaves the key absent, which is a case of its own: the menu must then show muted.
        if (stored is { } value)
            PlayerPrefs.SetInt(SoundEffect.MutePreference, value);
        var root = new GameObject("Menu");
        MenuSfx sfx = root.AddComponent<MenuSfx>();
        sfx.toggleSound = new GameObject("SoundToggle").AddComponent<Toggle>();
        sfx.menubgm = MenuSfx.CreateMusic(root.Transform);
        _engine.Tick();
        return (sfx, sfx.toggleSound);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_toggle_shows_muted_exactly_when_the_preference_is_1_or_absent(int? stored, bool muted)
    {
        (MenuSfx sfx, Toggle toggle) = Menu(stored);
        Assert.Equal(muted, toggle.IsOn);
        Assert.Equal(!muted, sfx.menubgm!.isPlaying);
        // Showing the toggle must not write the preference: an absent key is still absent
        // afterwards.
        Assert.Equal(stored, PlayerPrefs.HasKey(SoundEffect.MutePreference) ? PlayerPrefs.GetInt(SoundEffect.MutePreference) : null);
    }

    [Fact]
    public void Switching_sound_on_in_the_menu_stores_0_starts_the_music_and_unmutes_the_next_match()
    {
        (MenuSfx sfx, Toggle toggle) = Menu(null);
        toggle.IsOn = false;
        // The fallback is the opposite of the expected value, so a key that was not written fails
        // the check.
        Assert.Equal(0, PlayerPrefs.GetInt(SoundEffect.MutePreference, 1));
        Assert.True(sfx.menubgm!.isPlaying);

        SoundEffect match = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        match.AddSource(SoundClips.Whistle);
        _engine.Tick();
        match.PlayerSoundEffect(SoundClips.Whistle, 1f);
        Assert.Equal(["menubgm", SoundClips.Whistle], ((HeadlessAudioOutput)AudioOutput.Current).Plays.Select(p => p.Source));

        toggle.IsOn = true;
        Assert.Equal(1, PlayerPrefs.GetInt(SoundEffect.MutePreference, 0));
        Assert.False(sfx.menubgm.isPlaying);
    }
}
