using Kestrel.Court;
using Kestrel.Engine.Audio;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Road;

/// <summary>
/// The main menu's sound switch, reached by a guest login against a scripted game server: it shows the stored
/// preference "sfx_mute", writes it, and the menus' music and button sounds follow it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MainMenuSoundTests : IDisposable
{
    private readonly MenuRoad _road = new();

    public void Dispose() => _road.Dispose();

    private static HeadlessAudioOutput Output => (HeadlessAudioOutput)AudioOutput.Current;

    private static Toggle Switch =>
        MenuRoad.Window(MainMenuContext.WindowId).Transform.FindInChildren(MainMenuScene.SoundToggleName)!.GameObject.GetComponent<Toggle>()!;

    private static AudioSource Music => GameObject.Find(nameof(MenuSfx))!.GetComponent<MenuSfx>()!.menubgm!;

    private static string[] Heard() => [.. Output.Plays.Select(p => p.Source)];

    private static void Flip() => Switch.OnPointerClick(new PointerEventData(0, default));

    [Fact]
    public void The_switch_starts_muted_and_a_click_turns_the_music_and_the_button_sounds_on_until_the_next_click()
    {
        _road.ToMainMenu();
        _road.RunFor(0.3f);
        Assert.True(Switch.IsOn);
        Assert.False(Music.isPlaying);
        Assert.Empty(Output.Plays);

        Flip();
        Assert.Equal(0, PlayerPrefs.GetInt(SoundEffect.MutePreference, 1));
        Assert.True(Music.isPlaying);
        MenuRoad.Click(MainMenuContext.WindowId, "Players");
        _road.RunFor(0.3f);
        Assert.Equal(["menubgm", SoundClips.Button], Heard());

        // Back on the main menu (its opening sounds too) the switch mutes again: the music stops, clicks are silent.
        _road.PressBack();
        _road.RunUntil(() => MenuRoad.OpenWindows() == MainMenuContext.WindowId, "the main menu again");
        Assert.False(Switch.IsOn);
        Flip();
        Assert.Equal(1, PlayerPrefs.GetInt(SoundEffect.MutePreference, 0));
        Assert.False(Music.isPlaying);
        int heard = Output.Plays.Count;
        MenuRoad.Click(MainMenuContext.WindowId, "Players");
        _road.RunFor(0.3f);
        Assert.Equal(heard, Output.Plays.Count);
        _road.Engine.AssertNoErrors();
    }

    [Fact]
    public void With_sound_stored_on_the_main_menu_comes_with_its_music_and_the_switch_off()
    {
        PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        _road.ToMainMenu();
        _road.RunFor(0.3f);
        Assert.False(Switch.IsOn);
        Assert.True(Music.isPlaying);
        Assert.Contains("menubgm", Heard());
    }
}
