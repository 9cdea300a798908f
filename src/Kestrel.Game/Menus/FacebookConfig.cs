namespace Kestrel.Menus;

/// <summary>Advertising identifiers of the general settings.</summary>
public sealed class FacebookConfig
{
    public const string DefaultInterstitialAd = "kestrel_match_end_interstitial";

    /// <summary>Placement identifier of the end-of-match advertisement.</summary>
    public string InterstitialAd = DefaultInterstitialAd;
}
