/*
 * Start fills unset ids from the settings, initialises the video network and starts a coroutine
 * that holds the banner back until the network is ready. The interstitial and rewarded methods
 * each check their placement first and only log when it is not ready. The finish event is
 * subscribed in Start, released in OnDestroy, and used only to log failed shows.
 */
using System.Collections;
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.Ads;

/// <summary>
/// The video-ad network's banner, interstitial and rewarded placements. The banner appears at the bottom
/// (or top) centre once the network reports itself started.
/// </summary>
public sealed class BannerAD : Component
{
    public string? gameId;
    public string? surfacingIdForBanner;
    public string? surfacingIdForInterstellarAd;
    public string? surfacingIdForRewardedAd;
    public bool isTop;
    public bool testMode = true;

    /// <summary>
    /// Null until Start has run; the show methods then go to AdServices.Video directly.
    /// </summary>
    private IVideoAds? _video;

    protected override void Start()
    {
        var settings = AdSettings.Current;
        gameId ??= settings.BannerGameId;
        surfacingIdForBanner ??= settings.BannerPlacement;
        surfacingIdForInterstellarAd ??= settings.InterstitialPlacement;
        surfacingIdForRewardedAd ??= settings.RewardedPlacement;

        _video = AdServices.Video;
        _video.OnFinished += HandleFinished;
        _video.Initialize(gameId, testMode);
        // isTop is read once here, so changing it later does not move the banner.
        _video.Banner.SetPosition(isTop ? BannerPosition.TopCenter : BannerPosition.BottomCenter);
        StartCoroutine(ShowBannerWhenInitialized());
    }

    private IEnumerator ShowBannerWhenInitialized()
    {
        var video = _video!;
        // Checks every half second with no limit on tries: if the network never reports itself
        // initialised, the banner is never shown.
        while (!video.IsInitialized)
            yield return new WaitForSecondsRealtime(0.5f);
        video.Banner.Show(surfacingIdForBanner!);
        Log.Log("Banner Ad initialized");
    }

    public void ShowInterstitialAd()
    {
        var video = _video ?? AdServices.Video;
        string placement = surfacingIdForInterstellarAd ?? AdSettings.Current.InterstitialPlacement;
        if (video.IsReady(placement)) video.Show(placement);
        else Log.Log("Interstitial ad not ready at the moment! Please try again later!");
    }

    public void ShowRewardedVideo()
    {
        var video = _video ?? AdServices.Video;
        string placement = surfacingIdForRewardedAd ?? AdSettings.Current.RewardedPlacement;
        if (!video.IsReady(placement))
        {
            Log.Log("Rewarded video is not ready at the moment! Please try again later!");
            return;
        }
        video.Show(placement);
        // This placement pays its coin when the video starts, whatever the result.
        var manager = GameManager.Instance.playfabManager ?? Device.Scenes.FindObjectOfType<PlayFabManager>(includeInactive: true);
        if (manager is null) Log.Error("No online services manager to add 1 coin to.");
        else manager.addCoinsRequest(1);
    }

    private void HandleFinished(string placementId, ShowResult result)
    {
        // placementId is not examined, so a failure reported for any placement gets the same
        // warning.
        if (result == ShowResult.Failed) Log.Warning("The ad did not finish due to an error.");
    }

    protected override void OnDestroy()
    {
        // _video is null when Start never ran, and then there is no subscription to remove.
        // Otherwise the network's event would keep a reference to this destroyed component and go
        // on calling it.
        if (_video is not null) _video.OnFinished -= HandleFinished;
    }
}
