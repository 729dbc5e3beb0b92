/*
 * Puts up a strip straight away, with no load step: Show draws the next card from the inventory
 * shared with the other house ads and builds the strip at the edge last set.
 */
using Brindor.Engine;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Platform.Ads;

/// <summary>The house banner of the video network: one strip per device at the chosen edge.</summary>
internal sealed class HouseVideoBanner(HouseAds network) : IVideoBanner
{
    private SceneObject? _strip;
    private BannerPosition _position = BannerPosition.BottomCenter;

    public bool IsShowing => _strip is { IsDestroyed: false };
    public string? PlacementId { get; private set; }

    public void SetPosition(BannerPosition position)
    {
        _position = position;
        // The edge is handed over when the strip is built, so moving a visible banner rebuilds it,
        // which also advances to the next card.
        if (IsShowing && PlacementId is not null) Show(PlacementId);
    }

    public void Show(string placementId)
    {
        if (!network.IsInitialized || string.IsNullOrEmpty(placementId)) return;
        var card = network.Inventory.Next();
        if (card is null) return;
        // Reached only with a new card in hand, so a refused call leaves the old strip up.
        Hide();
        PlacementId = placementId;
        _strip = BannerAdStrip.Build(network.Device, card, _position == BannerPosition.TopCenter, network.TestMode);
    }

    public void Hide()
    {
        if (_strip is { IsDestroyed: false }) _strip.Destroy();
        _strip = null;
    }
}
