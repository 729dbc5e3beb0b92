using Brindor.Engine;

namespace Brindor.Game.Extras.Ads;

/// <summary>On the shop window: each opening asks the mediation layer for its store-window interstitial.</summary>
public sealed class StoreWindowAd : Component
{
    protected override void OnEnable() => AdsController.Instance?.loadAd(AdLocation.StoreWindow);
}
