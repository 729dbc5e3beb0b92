/*
 * Keeps one interstitial requested ahead of need. The init call makes the first request and
 * closing an ad makes the next. A loadAd that finds nothing ready requests again and calls
 * loadNextNetwork.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Extras.Ads;

/// <summary>The display-ad network in the mediation layer: one interstitial, reloaded after every close.</summary>
public sealed class AdMobAdNetwork : adNetwork
{
    public IInterstitialAd? interstitialAd;
    public bool isLoaded;

    private static DeviceLog Log => Device.Current.Log;

    public override void init()
    {
        Log.Log("AdMobAdNetwork init started");
        RequestInterstitial();
    }

    public override void loadAd()
    {
        Log.Log("AdMobAdNetwork loadAd started");
        if (interstitialAd?.IsLoaded() == true)
        {
            interstitialAd.Show();
            isLoaded = false;
            int active = AdsController.activeNetworks;
            // Moves the turn on, wrapping at the active count: with 3 active, 1 becomes 2 and 2
            // becomes 0. The guard prevents a modulo by zero.
            if (active > 0) AdsController.currentAdIndex = (AdsController.currentAdIndex + 1) % active;
            return;
        }
        RequestInterstitial();
        loadNextNetwork();
    }

    public override void destroyAd()
    {
        interstitialAd?.Destroy();
        interstitialAd = null;
        isLoaded = false;
    }

    private void RequestInterstitial()
    {
        interstitialAd?.Destroy();
        isLoaded = false;
        // The unit is read on each request, so AdsController.Start assigns it before calling init.
        var ad = AdServices.Display.CreateInterstitial(AdsController.admobAndroidID);
        interstitialAd = ad;
        ad.OnAdLoaded += () =>
        {
            isLoaded = true;
            Log.Log("AdMobAdNetwork interstitial loaded");
        };
        ad.OnAdFailedToLoad += message =>
        {
            isLoaded = false;
            Log.Log("AdMobAdNetwork interstitial failed to load: " + message);
        };
        ad.OnAdClosed += RequestInterstitial;
        // Loading starts only after the handlers are attached, so no early result is missed.
        ad.LoadAd();
    }
}
