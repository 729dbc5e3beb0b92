namespace Brindor.Game.Platform.Ads;

/// <summary>
/// The display-ad network as the game uses it: interstitials and banners by ad-unit identifier, and one
/// rewarded-video object per device. Every event reaches the game on its device's main thread.
/// </summary>
public interface IDisplayAds
{
    /// <summary>Starts the network for the application identifier; ads can be requested at once.</summary>
    void Initialize(string appId);

    /// <summary>A new, unloaded interstitial for the ad unit.</summary>
    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The device's one rewarded-video object.</summary>
    IRewardBasedVideoAd RewardBasedVideo { get; }

    /// <summary>A new banner for the ad unit; it appears once loaded.</summary>
    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);
}
