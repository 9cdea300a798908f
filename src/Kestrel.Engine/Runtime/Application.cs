using System.Globalization;
using System.Reflection;

namespace Kestrel.Engine;

/// <summary>Application information. The settable values let tests and the host replace the defaults.</summary>
public static class Application
{
    private static string? _persistentDataPath;
    private static string? _version;
    private static string? _systemLanguage;
    private static readonly HandlerList QuitHandlers = new();
    private static readonly HandlerList<bool> PauseHandlers = new();

    /// <summary>Folder for the user's data (preferences, device id), e.g. ~/.local/share/Kestrel. Created on demand by writers.</summary>
    public static string persistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = value;
    }

    /// <summary>The install folder.</summary>
    public static string dataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>The client version: the entry assembly's informational version (without build metadata) unless set.</summary>
    public static string version
    {
        get => _version ??= DefaultVersion();
        set => _version = value;
    }

    /// <summary>The user interface language by its English name, e.g. "English", "ChineseSimplified".</summary>
    public static string systemLanguage
    {
        get => _systemLanguage ??= LanguageName(CultureInfo.CurrentUICulture);
        set => _systemLanguage = value;
    }

    /// <summary>"Linux", "Windows", "OSX" or "Unknown".</summary>
    public static string platform { get; set; } = DefaultPlatform();

    public static bool isEditor => false;

    /// <summary>Frames per second the host aims for; -1 lets it choose.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised by <see cref="Quit"/>; the host closes the window and shuts the engine down.</summary>
    public static event Action QuitRequested
    {
        add => QuitHandlers.Add(value);
        remove => QuitHandlers.Remove(value);
    }

    /// <summary>
    /// Opens addresses in the user's browser, telling whether it could; set by the host. Without one an address is
    /// only logged.
    /// </summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>Hands <paramref name="url"/> to the host's browser.</summary>
    public static void OpenURL(string url) => TryOpenURL(url);

    /// <summary>Hands <paramref name="url"/> to the host's browser; false when there is none or it could not be opened.</summary>
    public static bool TryOpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Log.Info("open URL " + WebAddress.Quote(url));
        return UrlOpener?.Invoke(url) ?? false;
    }

    public static void Quit()
    {
        IsQuitRequested = true;
        QuitHandlers.Raise();
    }

    /// <summary>True while the host has the application paused (e.g. its window minimised).</summary>
    public static bool isPaused { get; private set; }

    /// <summary>
    /// Raised on every pause notification of the host: true when the application goes to the background,
    /// false when it comes back (the host also sends one false right after start-up).
    /// </summary>
    public static event Action<bool> PauseChanged
    {
        add => PauseHandlers.Add(value);
        remove => PauseHandlers.Remove(value);
    }

    /// <summary>Called by the host; every call notifies, also one that repeats the current value.</summary>
    public static void SetPaused(bool paused)
    {
        isPaused = paused;
        PauseHandlers.Raise(paused);
    }

    /// <summary>Maps a culture to the English name of its language, the way the game server expects it.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var name = culture.Name;
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            return name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase)
                ? "ChineseTraditional"
                : "ChineseSimplified";
        }
        if (culture.Equals(CultureInfo.InvariantCulture))
            return "English";
        var neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        while (!neutral.IsNeutralCulture && !neutral.Equals(CultureInfo.InvariantCulture))
            neutral = neutral.Parent;
        var english = neutral.Equals(CultureInfo.InvariantCulture) ? culture.EnglishName : neutral.EnglishName;
        var cut = english.IndexOf(' ');
        return cut > 0 ? english[..cut] : english;
    }

    internal static void Reset()
    {
        _persistentDataPath = null;
        _version = null;
        _systemLanguage = null;
        dataPath = AppContext.BaseDirectory;
        platform = DefaultPlatform();
        targetFrameRate = -1;
        IsQuitRequested = false;
        QuitHandlers.Clear();
        PauseHandlers.Clear();
        isPaused = false;
        UrlOpener = null;
    }

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(AppContext.BaseDirectory, "UserData");
        return Path.Combine(root, "Kestrel");
    }

    private static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly();
        var informational = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            var plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        return assembly?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static string DefaultPlatform() =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "OSX"
        : "Unknown";
}
