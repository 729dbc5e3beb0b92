namespace Brindor.Game.Platform.Ads;

/// <summary>A banner of the display-ad network at a fixed edge of the screen.</summary>
public interface IBannerView
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;

    /// <summary>Loads the banner; it appears as soon as it has loaded.</summary>
    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
    bool IsShowing { get; }
}
