namespace Kestrel.Engine.Services;

/// <summary>
/// Advertisements on this machine: no network and nothing on screen. A load request is answered at once, loaded or,
/// with <see cref="FailLoads"/>, with an error; every step is logged.
/// </summary>
public sealed class LocalAdvertisementService : IAdvertisementService
{
    /// <summary>When true every load reports <see cref="FailText"/>.</summary>
    public bool FailLoads { get; set; }

    public string FailText { get; set; } = "no advertisement network on this machine";

    /// <summary>Advertisements shown so far.</summary>
    public int ShownCount { get; private set; }

    public IInterstitialAd CreateInterstitial(string placementId, GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Log.Info("advertisement: interstitial '" + placementId + "' created for " + owner.Name);
        return new LocalInterstitialAd(this, placementId);
    }

    private sealed class LocalInterstitialAd(LocalAdvertisementService service, string placementId) : IInterstitialAd
    {
        private bool _disposed;

        public string PlacementId { get; } = placementId;

        public bool IsLoaded { get; private set; }

        public event Action? Loaded;

        public event Action<string>? Error;

        public void LoadAd()
        {
            if (_disposed)
                return;
            if (service.FailLoads)
            {
                Error?.Invoke(service.FailText);
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void Show()
        {
            if (_disposed || !IsLoaded)
                return;
            service.ShownCount++;
            Log.Info("advertisement: interstitial '" + PlacementId + "' shown (nothing to display on this machine)");
        }

        public void Dispose()
        {
            _disposed = true;
            IsLoaded = false;
            Loaded = null;
            Error = null;
        }
    }
}
