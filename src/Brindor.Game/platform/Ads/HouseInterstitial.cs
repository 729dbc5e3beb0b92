/*
 * Keeps at most one card between a load and a show. LoadAd only queues its work on the network, so
 * the card and the event arrive after the call has returned; Show spends the card, and another
 * LoadAd is needed before the next one.
 */
namespace Brindor.Game.Platform.Ads;

/// <summary>A house interstitial: loading picks the next card; showing opens the card full screen until closed.</summary>
internal sealed class HouseInterstitial(HouseAds network, string adUnitId) : IInterstitialAd
{
    private HouseAdCard? _card;
    private int _loadGeneration;
    private bool _destroyed;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public string AdUnitId { get; } = adUnitId;

    public void LoadAd()
    {
        if (_destroyed) return;
        // Two quick loads take numbers 1 and 2; when the first action runs, 1 no longer matches,
        // so only the second draws a card and raises an event.
        int generation = ++_loadGeneration;
        network.Post(() =>
        {
            // A later load or a destroy replaces this one.
            if (_destroyed || generation != _loadGeneration) return;
            if (AdUnitId.Length == 0)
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

    public bool IsLoaded() => !_destroyed && _card is not null;

    public void Show()
    {
        if (!IsLoaded() || network.IsShowingAd) return;
        var card = _card!;
        // Spent before the screen opens, so a handler of OnAdOpening finds nothing loaded and can
        // already request the next card.
        _card = null;
        network.OpenInterstitial(card, () =>
        {
            if (!_destroyed) OnAdClosed?.Invoke();
        });
        OnAdOpening?.Invoke();
    }

    public void Destroy()
    {
        _destroyed = true;
        _card = null;
    }
}
