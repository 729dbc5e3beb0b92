namespace Brindor.Game.Platform.Ads;

/// <summary>
/// The house rewarded video: one per device. Showing plays the loaded card as a video; it pays its reward
/// only when it runs to the end, and closes when the player closes or skips it.
/// </summary>
internal sealed class HouseRewardedVideo(HouseAds network) : IRewardBasedVideoAd
{
    private HouseAdCard? _card;
    private int _loadGeneration;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action<AdReward>? OnAdRewarded;
    public event Action? OnAdClosed;

    public void LoadAd(string adUnitId)
    {
        int generation = ++_loadGeneration;
        network.Post(() =>
        {
            if (generation != _loadGeneration) return;
            if (string.IsNullOrEmpty(adUnitId))
            {
                OnAdFailedToLoad?.Invoke("No ad unit identifier is configured.");
                return;
            }
            var card = network.Inventory.Next();
            if (card is null)
            {
                OnAdFailedToLoad?.Invoke("No fill: the house-ad inventory is empty.");
                return;
            }
            _card = card;
            OnAdLoaded?.Invoke();
        });
    }

    public bool IsLoaded() => _card is not null;

    public void Show()
    {
        if (_card is null || network.IsShowingAd) return;
        var card = _card;
        _card = null;
        var reward = network.Reward;
        OnAdOpening?.Invoke();
        network.OpenVideo(card,
            onStarted: () => OnAdStarted?.Invoke(),
            onCompleted: () => OnAdRewarded?.Invoke(reward),
            onEnded: _ => OnAdClosed?.Invoke());
    }
}
