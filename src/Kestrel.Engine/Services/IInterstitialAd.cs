namespace Kestrel.Engine.Services;

/// <summary>
/// A full-screen advertisement for one placement. <see cref="LoadAd"/> asks for one; the service answers with
/// <see cref="Loaded"/> or <see cref="Error"/> (on the main thread); <see cref="Show"/> displays a loaded one.
/// </summary>
public interface IInterstitialAd : IDisposable
{
    string PlacementId { get; }

    bool IsLoaded { get; }

    event Action? Loaded;

    /// <summary>The load failed; the text says why.</summary>
    event Action<string>? Error;

    void LoadAd();

    void Show();
}
