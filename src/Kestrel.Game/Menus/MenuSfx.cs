using Kestrel.Engine.Audio;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// The menus' sound switch and music: the toggle (on = muted) shows and writes the stored preference "sfx_mute" that
/// the window sounds and the match's sounds read; the music plays while sound is on.
/// </summary>
public sealed class MenuSfx : Behaviour
{
    /// <summary>The sound on/off toggle; on means muted. May be absent.</summary>
    public Toggle? toggleSound;

    /// <summary>The menu music (looping); may be absent.</summary>
    public AudioSource? menubgm;

    /// <summary>A looping source of the game's menu music below <paramref name="parent"/>.</summary>
    public static AudioSource CreateMusic(Transform parent)
    {
        var holder = new GameObject("menubgm");
        holder.Transform.SetParent(parent, worldPositionStays: false);
        AudioSource music = holder.AddComponent<AudioSource>();
        music.clip = SoundClips.Get(SoundClips.MenuMusic);
        music.loop = true;
        return music;
    }

    protected override void Start()
    {
        bool muted = SoundEffect.StoredMute;
        if (!muted)
            PlayMusic();
        if (toggleSound != null)
        {
            toggleSound.IsOn = muted;
            toggleSound.onValueChanged += onSwitchSFX;
        }
    }

    protected override void OnDestroy()
    {
        if (toggleSound != null)
            toggleSound.onValueChanged -= onSwitchSFX;
    }

    // The music goes on where it is rather than restarting.
    private void PlayMusic()
    {
        if (menubgm is { isPlaying: false })
            menubgm.Play();
    }

    /// <summary>The toggle's change: true mutes. Stored at once; the music follows.</summary>
    public void onSwitchSFX(bool muted)
    {
        PlayerPrefs.SetInt(SoundEffect.MutePreference, muted ? 1 : 0);
        if (muted)
            menubgm?.Stop();
        else
            PlayMusic();
    }
}
