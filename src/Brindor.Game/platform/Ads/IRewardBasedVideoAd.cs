namespace Brindor.Game.Platform.Ads;

/// <summary>
/// The rewarded video of the display-ad network. A shown video raises opening and started, then rewarded
/// when it was watched to the end, then closed; a video skipped before its end closes without a reward.
/// </summary>
public interface IRewardBasedVideoAd
{
    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    event Action<AdReward>? OnAdRewarded;
    event Action? OnAdClosed;

    void LoadAd(string adUnitId);
    bool IsLoaded();

    /// <summary>Shows the loaded video; nothing happens when none is loaded.</summary>
    void Show();
}
