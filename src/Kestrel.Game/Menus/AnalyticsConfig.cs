namespace Kestrel.Menus;

/// <summary>Analytics tokens of the general settings; each event token is the identity of one event. Only the asset sets them.</summary>
public sealed class AnalyticsConfig
{
    public string? AppToken;
    public string? MatchEndEventToken;
    public string? SignFirstPlayerEventToken;
    public string? IntoMMEventToken;
    public string? PlayatMMEventToken;
    public string? PlayLadderEventToken;
}
