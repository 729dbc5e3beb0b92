namespace Brindor.Game.Platform.Ads;

/// <summary>One full-screen ad: load it, show it once it is loaded, destroy it when done.</summary>
public interface IInterstitialAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;

    string AdUnitId { get; }

    void LoadAd();
    bool IsLoaded();

    /// <summary>Shows the ad when it is loaded; otherwise nothing appears.</summary>
    void Show();

    /// <summary>Releases the ad; it raises no more events. One already on screen stays until it is closed.</summary>
    void Destroy();
}
