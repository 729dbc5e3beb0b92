/*
 * Start fills in the identifiers, initializes the display network and requests a banner, which
 * OnDestroy takes down with the component.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Extras.Ads;

/// <summary>A display-ad banner at the bottom of the screen while its object lives.</summary>
public sealed class AdMobBannerAd : Component
{
    public string? appId;
    public string? bannerId;
    public IBannerView? bannerView;

    protected override void Start()
    {
        var settings = AdSettings.Current;
        // Identifiers already set on the component win; only null ones come from the settings.
        appId ??= settings.AppId;
        bannerId ??= settings.BannerId;
        AdServices.Display.Initialize(appId);
        RequestBannerAd();
    }

    public void RequestBannerAd()
    {
        // Dropping the previous view first keeps repeated calls from stacking banners.
        bannerView?.Destroy();
        bannerView = AdServices.Display.CreateBanner(bannerId ?? AdSettings.Current.BannerId, AdSize.Banner, AdPosition.Bottom);
        bannerView.LoadAd();
        Log.Log("Working Banner");
    }

    public void DestroyBannerAd()
    {
        bannerView?.Destroy();
        // Clearing the reference makes a second call do nothing.
        bannerView = null;
    }

    protected override void OnDestroy()
    {
        DestroyBannerAd();
        Log.Log("Destroyed");
    }
}
