namespace Kestrel.Engine.Services;

/// <summary>Makes advertisements; each is registered with the object whose screen shows it.</summary>
public interface IAdvertisementService
{
    IInterstitialAd CreateInterstitial(string placementId, GameObject owner);
}
