using Kestrel.Configuration;
using Kestrel.Engine.Services;

namespace Kestrel.Menus;

/// <summary>Sends the analytics event of the first main menu of the process, after the login.</summary>
public sealed class MainMenuView : Behaviour
{
    /// <summary>True until the first main menu of the process started.</summary>
    public static bool firsthere = true;

    protected override void Start()
    {
        if (firsthere)
            Track(Settings.General.Analytics.IntoMMEventToken);
        firsthere = false;
    }

    /// <summary>Sends an event by its token; a token the settings leave out sends nothing.</summary>
    internal static void Track(string? token)
    {
        if (!string.IsNullOrEmpty(token))
            PlatformServices.Analytics.TrackEvent(token);
    }
}
