using Brindor.Engine;
using Brindor.Game.Extras.Ads;

namespace Brindor.Game.Scenes.Ads;

/// <summary>
/// The device's long-lived ad objects, for a scene to place: the advertising manager, the self-reloading
/// interstitial and the mediation layer. Each survives scene loads once started; placed again when the
/// player comes back to the scene, the new copies remove themselves.
/// </summary>
public static class AdvertisingPart
{
    public const string AdsManagerName = "AdsManager";
    public const string InterstitialAdsName = "InterstitialAds";
    public const string AdsControllerName = "AdsController";

    public static AdsManager Build(SceneObject? parent = null)
    {
        var manager = new SceneObject(AdsManagerName, parent).AddComponent<AdsManager>();
        new SceneObject(InterstitialAdsName, parent).AddComponent<InterstitialAdsControllerScript>();
        var mediation = new SceneObject(AdsControllerName, parent).AddComponent<AdsController>();
        // Only the display network exists: order it into the first slot, where every request starts.
        mediation.AudienceNetworkOrder = 0;
        mediation.AdmobOrder = 1;
        mediation.ChartboostOrder = 0;
        return manager;
    }
}
