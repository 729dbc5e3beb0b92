using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.Ads;

/// <summary>
/// A self-reloading interstitial registered in the session: every close loads the next one. The first
/// instance is the device's and survives scene loads; a later one removes its own object, so coming back
/// to a scene does not pile up holders.
/// </summary>
public sealed class InterstitialAdsControllerScript : Component
{
    private static readonly DeviceLocal<InterstitialAdsControllerScript?> instance = new((InterstitialAdsControllerScript?)null);

    public IInterstitialAd? interstitial;

    protected override void Start()
    {
        var current = instance.Value;
        if (current is not null && current != this && !current.GameObject.IsDestroyed)
        {
            GameObject.Destroy();
            return;
        }
        instance.Value = this;
        GameObject.DontDestroyOnLoad();
        GameManager.Instance.interstitialAds = this;
        RequestInterstitial();
    }

    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = AdServices.Display.CreateInterstitial(StaticStrings.adMobAndroidID);
        interstitial = ad;
        ad.OnAdLoaded += () => Log.Log("OnAdLoaded event received.");
        ad.OnAdOpening += () => Log.Log("OnAdOpened event received.");
        ad.OnAdFailedToLoad += message => Log.Log("Interstitial Failed to load: " + message);
        ad.OnAdClosed += () =>
        {
            Log.Log("OnAdClosed event received.");
            RequestInterstitial();
        };
        ad.LoadAd();
    }

    public void showInterstitial()
    {
        if (interstitial?.IsLoaded() == true) interstitial.Show();
    }

    protected override void OnDestroy()
    {
        if (instance.Value != this) return;
        instance.Value = null;
        interstitial?.Destroy();
    }
}
