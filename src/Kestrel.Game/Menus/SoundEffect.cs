using Kestrel.Court;
using Kestrel.Engine.Audio;
using Kestrel.Engine.UI;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;

namespace Kestrel.Menus;

/// <summary>
/// The match scene's one-shot sound player: the audio sources below the scene object "SoundEffect", by their object
/// names, played by name at a volume clamped to 0 … 1, never over themselves. It plays the ball body's contacts and
/// goals itself. Sound follows the stored preference "sfx_mute" (1 = muted, the default).
/// </summary>
/// <remarks>
/// Sounds start inside simulation steps, and an online match runs a step again after a rollback. A sound started in a
/// predicted step is remembered by (step, name); when that step is replayed the same request is not played again.
/// </remarks>
public class SoundEffect : Behaviour
{
    public const string ObjectName = "SoundEffect";
    public const string MutePreference = "sfx_mute";

    private static readonly FixedPoint DribbleSpeed = 50;
    private static readonly FixedPoint FullVolumeSpeed = 500;

    private static SoundEffect? _instance;

    /// <summary>The match ball (set in the scene); its body reports contacts and goals.</summary>
    public Ball? ball;

    /// <summary>The match whose steps start the sounds (set in the scene); without it no step is told from another.</summary>
    public Match? match;

    /// <summary>The sound on/off toggle of the match (on = muted); may be absent.</summary>
    public Toggle? toggleSound;

    /// <summary>The background music; may be absent.</summary>
    public AudioSource? menubgm;

    private readonly Dictionary<string, AudioSource> _effects = new(StringComparer.Ordinal);
    private readonly PredictedStepStarts<string> _predicted = new(StringComparer.Ordinal);
    private BallPhysics? _body;
    private bool _isMuteSound = true;

    /// <summary>The match scene's player from its creation on; none when the scene has none.</summary>
    public static SoundEffect? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    public bool IsMuted => _isMuteSound;

    /// <summary>Raised when a sound starts, with its name and volume.</summary>
    public event Action<string, float>? Played;

    /// <summary>Reads the stored preference (0 sound on, 1 muted; 1 when absent, and any other value as the nearer of the two).</summary>
    public static bool StoredMute => PlayerPrefs.GetInt(MutePreference, 1, 0, 1) == 1;

    /// <summary>Adds a source named <paramref name="name"/> below this object with the game's own clip of that name (or <paramref name="clip"/>).</summary>
    public AudioSource AddSource(string name, AudioClip? clip = null)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        AudioSource source = child.AddComponent<AudioSource>();
        source.clip = clip ?? SoundClips.Get(name);
        _effects[name] = source;
        return source;
    }

    /// <summary>The source registered under <paramref name="name"/>, if any.</summary>
    public AudioSource? GetSource(string name) => _effects.GetValueOrDefault(name);

    protected override void Awake() => _instance = this;

    protected override void Start()
    {
        if (ball != null)
            Listen(ball.physics);

        GameObject? holder = GameObject.Find(ObjectName);
        if (holder != null)
        {
            foreach (AudioSource source in holder.GetComponentsInChildren<AudioSource>(includeInactive: true))
                _effects[source.Name] = source;
        }

        _isMuteSound = StoredMute;
        if (!_isMuteSound)
            PlayMusic();
        if (toggleSound != null)
        {
            toggleSound.IsOn = _isMuteSound;
            toggleSound.onValueChanged += onSwitchSFX;
        }
    }

    protected override void OnDestroy()
    {
        if (toggleSound != null)
            toggleSound.onValueChanged -= onSwitchSFX;
        Listen(null);
    }

    /// <summary>
    /// Plays the contacts and goals of <paramref name="body"/> from now on, in place of the body it listened to; the
    /// scene's <see cref="ball"/>'s body when it starts, or a body the scene makes later (the AI model's ball).
    /// </summary>
    public void Listen(BallPhysics? body)
    {
        if (ReferenceEquals(body, _body))
            return;
        if (_body != null)
        {
            _body.OnBallPhysicsEvent -= Physics_OnBallPhysicsEvent;
            _body.EventBallOnGoal -= OnGoal;
        }
        _body = body;
        if (_body != null)
        {
            _body.OnBallPhysicsEvent += Physics_OnBallPhysicsEvent;
            _body.EventBallOnGoal += OnGoal;
        }
    }

    /// <summary>Plays the named sound once at <paramref name="volumn"/> (clamped to 0 … 1), unless muted or still playing.</summary>
    public void PlayerSoundEffect(string name, float volumn)
    {
        if (_isMuteSound)
            return;
        float volume = float.IsNaN(volumn) ? 0f : Math.Clamp(volumn, 0f, 1f);
        if (!_effects.TryGetValue(name, out AudioSource? source) || source.IsDestroyed)
        {
            Log.Info("sound eff " + name);
            return;
        }
        if (source.isPlaying || RepeatsPredictedStep(name))
            return;
        source.volume = volume;
        source.Play();
        Played?.Invoke(name, volume);
    }

    /// <summary>The ball body's contacts: rim, board, and a floor contact fast enough to be heard.</summary>
    public void Physics_OnBallPhysicsEvent(BallPhysicsEvent e)
    {
        switch (e)
        {
            case BallPhysicsEvent.BPE_Basket:
                PlayerSoundEffect(SoundClips.HitBasket, 1f);
                break;
            case BallPhysicsEvent.BPE_Board:
                PlayerSoundEffect(SoundClips.HitBoard, 1f);
                break;
            case BallPhysicsEvent.BPE_Ground:
                if (_body == null)
                    break;
                FixedPoint vertical = FixedPoint.Abs(_body.GetVelocity().y);
                if (vertical > DribbleSpeed)
                    PlayerSoundEffect(SoundClips.Dribble, (float)(vertical / FullVolumeSpeed));
                break;
        }
    }

    /// <summary>The sound toggle: true mutes. Stored at once; the music follows.</summary>
    public void onSwitchSFX(bool muted)
    {
        _isMuteSound = muted;
        PlayerPrefs.SetInt(MutePreference, muted ? 1 : 0);
        if (muted)
            menubgm?.Stop();
        else
            PlayMusic();
    }

    // The music goes on where it is rather than restarting.
    private void PlayMusic()
    {
        if (menubgm is { isPlaying: false })
            menubgm.Play();
    }

    private void OnGoal() => PlayerSoundEffect(SoundClips.ShootGoal, 1f);

    /// <summary>
    /// True when this request repeats one that already sounded in a predicted run of the same step
    /// (<see cref="PredictedStepStarts{TKey}"/>, the rule the court effects share). A sound of a mispredicted step is
    /// not cut short: it has been heard, and it is short.
    /// </summary>
    private bool RepeatsPredictedStep(string name) => match != null && _predicted.Repeats(match.Simulation, name);
}
