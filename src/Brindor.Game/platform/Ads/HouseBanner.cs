using Brindor.Engine;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Platform.Ads;

/// <summary>A house banner of the display network: a strip with the next card, shown once loaded.</summary>
internal sealed class HouseBanner(HouseAds network, string adUnitId, bool top) : IBannerView
{
    private SceneObject? _strip;
    private HouseAdCard? _card;
    private bool _hidden;
    private bool _destroyed;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;

    public bool IsShowing => _strip is { IsDestroyed: false };

    public void LoadAd()
    {
        if (_destroyed) return;
        network.Post(() =>
        {
            if (_destroyed) return;
            if (adUnitId.Length == 0)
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
            if (!_hidden) Open();
            OnAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        if (_destroyed) return;
        _hidden = false;
        if (_card is not null && !IsShowing) Open();
    }

    public void Hide()
    {
        _hidden = true;
        Close();
    }

    public void Destroy()
    {
        _destroyed = true;
        _card = null;
        Close();
    }

    private void Open()
    {
        Close();
        _strip = BannerAdStrip.Build(network.Device, _card!, top, network.TestMode);
    }

    // At once, not at the frame's end: a banner put away as its scene unloads must not lie over the
    // first picture of the next scene.
    private void Close()
    {
        if (_strip is { IsDestroyed: false }) _strip.DestroyImmediate();
        _strip = null;
    }
}
