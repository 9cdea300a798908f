namespace Kestrel.Menus;

/// <summary>
/// The match scene's one-shot sound player. Sources are registered by name; the audio side plays what
/// <see cref="Played"/> reports. Muting follows the stored preference "sfx_mute" (1 = muted).
/// </summary>
public class SoundEffect : Behaviour
{
    private const string MutePreference = "sfx_mute";

    private readonly HashSet<string> _sources = new(StringComparer.Ordinal);

    /// <summary>The match scene's player, from its start on; none when the scene has none.</summary>
    public static SoundEffect? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    private static SoundEffect? _instance;

    /// <summary>A source is played once at the given volume (0 … 1).</summary>
    public event Action<string, float>? Played;

    public void AddSource(string name) => _sources.Add(name);

    public void PlayerSoundEffect(string name, float volumn)
    {
        if (PlayerPrefs.GetInt(MutePreference) == 1)
            return;
        if (!_sources.Contains(name))
        {
            Log.Info("sound eff " + name);
            return;
        }
        Played?.Invoke(name, Math.Clamp(volumn, 0f, 1f));
    }

    protected override void Start() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }
}
