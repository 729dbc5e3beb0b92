/*
 * Start lets one component win, initialises the display and video networks, and begins loading the
 * first interstitial and rewarded video. The end-of-level methods prefer a ready video, and some
 * fall back to the interstitial and request a new one after showing it. The display network's
 * rewarded video runs through events instead: opening clears _rewardEarned, the reward sets it,
 * and closing pays coins through the online services manager and loads the next video. Methods
 * that need an id fall back to AdSettings, so a call made before Start still has one.
 */
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.Ads;

/// <summary>
/// The device's advertising manager: starts both ad networks, keeps one interstitial and one rewarded video
/// loaded, and offers the show operations the screens call. The first instance is the device's and
/// survives scene loads; a later one removes its own object.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>Coins a rewarded video pays when it closes after its reward.</summary>
    public const int rewardedVideoCoins = 5;

    /// <summary>
    /// May still hold a component whose object has been destroyed, so readers check IsDestroyed as
    /// well as null.
    /// </summary>
    private static readonly DeviceLocal<AdsManager?> instance = new((AdsManager?)null);

    public IInterstitialAd? interstitial;
    public IRewardBasedVideoAd? rewardBasedVideo;
    public string? rewardedVideoID;
    public string? zoneId;
    public bool testmode = true;

    /// <summary>
    /// Keeps RequestRewardBasedVideo from subscribing again on each reload; a second set of
    /// handlers would log every event twice and request two loads per close.
    /// </summary>
    private bool _handlersAttached;
    // Set by the rewarded event of the video now playing, cleared when it opens and when it closes.
    private bool _rewardEarned;

    /// <summary>The device's manager: the registered one, else the first found in the scene.</summary>
    public static AdsManager? Instance
    {
        get
        {
            var current = instance.Value;
            if (current is { GameObject.IsDestroyed: false }) return current;
            // The search result is stored even when it is null, in which case the next read
            // searches again.
            var found = Device.Current.Scenes.FindObjectOfType<AdsManager>(includeInactive: true);
            instance.Value = found;
            return found;
        }
    }

    private static IDisplayAds Display => AdServices.Display;
    private static IVideoAds Video => AdServices.Video;

    protected override void Start()
    {
        var current = instance.Value;
        // The test against this matters because the Instance getter may have registered this
        // component before its Start ran. A duplicate returns here, before it touches either
        // network.
        if (current is not null && current != this && !current.GameObject.IsDestroyed)
        {
            GameObject.Destroy();
            return;
        }
        instance.Value = this;
        GameObject.DontDestroyOnLoad();

        var settings = AdSettings.Current;
        // An id set before Start wins over the configured one.
        rewardedVideoID ??= settings.RewardedVideoId;
        zoneId ??= settings.RewardedZoneId;
        Display.Initialize(settings.AppId);
        // Set before Video.Initialize reads it, so the field's initial true does not reach the
        // network from here.
        testmode = false;
        Video.Initialize(settings.VideoGameId, testmode);
        requestInterstitial();
        // Every start of the game leaves tournament mode.
        Device.Store.SetInt("istour", 0);
        RequestRewardBasedVideo(rewardedVideoID);
    }

    // ---- loading ----

    public void requestInterstitial()
    {
        // The previous ad is released before its replacement is created, so one interstitial is
        // held at a time.
        interstitial?.Destroy();
        interstitial = Display.CreateInterstitial(AdSettings.Current.InterstitialId);
        interstitial.LoadAd();
    }

    public void RequestRewardBasedVideo(string rewardedID)
    {
        rewardBasedVideo ??= Display.RewardBasedVideo;
        if (!_handlersAttached)
        {
            _handlersAttached = true;
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
        }
        rewardBasedVideo.LoadAd(rewardedID);
    }

    // ---- show operations ----

    public void onlevelwinnew()
    {
        // Without focus nothing is shown and the loaded interstitial is kept for a later call.
        if (!Device.HasFocus) return;
        if (Video.IsReady())
        {
            Video.Show();
            return;
        }
        // Shown even when not loaded yet: the network then shows nothing, and the next one is on its way.
        interstitial?.Show();
        requestInterstitial();
    }

    public void onloadinggame()
    {
        if (!Device.HasFocus) return;
        interstitial?.Show();
        requestInterstitial();
    }

    public void onlevelpausenew()
    {
        if (Device.HasFocus && Video.IsReady()) Video.Show();
    }

    public void onlevelFailnew()
    {
        if (Device.HasFocus && Video.IsReady()) Video.Show();
    }

    public void onlevelcompletenew()
    {
        // Unlike onlevelwinnew, an interstitial that is still loading is left alone here rather
        // than replaced, so its load can finish for a later call.
        if (!Device.HasFocus) return;
        if (Video.IsReady())
        {
            Video.Show();
        }
        else if (interstitial?.IsLoaded() == true)
        {
            interstitial.Show();
            requestInterstitial();
        }
    }

    public void ShowVideoADS() => ShowVideoIfReady();
    public void showVideo() => ShowVideoIfReady();
    public void showVideoAdmob() => ShowVideoIfReady();

    public void ShowRewardBasedVideo()
    {
        if (rewardBasedVideo?.IsLoaded() == true)
        {
            rewardBasedVideo.Show();
            return;
        }
        // Nothing is shown on this call; it only starts a load, and the player has to ask again
        // once that has finished.
        RequestRewardBasedVideo(rewardedVideoID ?? AdSettings.Current.RewardedVideoId);
        Log.Log("Reward based video ad is not ready yet.");
    }

    public void Rewardedvideo()
    {
        Log.Log("hjk");
        string placement = zoneId ?? AdSettings.Current.RewardedZoneId;
        if (Video.IsReady(placement)) Video.Show(placement);
    }

    public void ShowRewardedVideoADS()
    {
        if (!Video.IsReady())
        {
            Log.Log("Failed to fetch a rewarded video: none is ready.");
            return;
        }
        // The callback only writes the result to the log; in this class coins are paid only from
        // HandleRewardBasedVideoClosed.
        Video.Show(null, result =>
        {
            Log.Log(result.ToString());
            Log.Log(result == ShowResult.Finished
                ? "Watched full Video . Result was :: " + result
                : "No award given. Result was :: " + result);
        });
    }

    private static void ShowVideoIfReady()
    {
        if (Video.IsReady()) Video.Show();
    }

    // ---- rewarded-video events ----

    private void HandleRewardBasedVideoLoaded() => Log.Log("HandleRewardBasedVideoLoaded event received.");

    private void HandleRewardBasedVideoFailedToLoad(string message) =>
        Log.Log("HandleRewardBasedVideoFailedToLoad event received with message: " + message);

    private void HandleRewardBasedVideoOpened()
    {
        // Drops a reward left over from an earlier video, so this one has to earn its own.
        _rewardEarned = false;
        Log.Log("HandleRewardBasedVideoOpened event received");
    }

    private void HandleRewardBasedVideoStarted() => Log.Log("HandleRewardBasedVideoStarted event received");

    private void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        // Only the fact of the reward is kept. The network's amount is logged but not paid: a
        // reward of 10 still adds rewardedVideoCoins, which is 5.
        _rewardEarned = true;
        Log.Log("HandleRewardBasedVideoRewarded event received for " + reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + reward.Type);
    }

    private void HandleRewardBasedVideoClosed()
    {
        // A video closed before it earned its reward pays nothing.
        bool earned = _rewardEarned;
        // Cleared before paying, so a second close event without a new reward adds no coins.
        _rewardEarned = false;
        if (earned) AddCoins(rewardedVideoCoins);
        Log.Log("HandleRewardBasedVideoClosed event received");
        RequestRewardBasedVideo(rewardedVideoID ?? AdSettings.Current.RewardedVideoId);
    }

    private void AddCoins(int amount)
    {
        // The session's manager is preferred, and the scene search also covers inactive objects.
        // With neither, the error is logged and the coins are not added.
        var manager = GameManager.Instance.playfabManager ?? Device.Scenes.FindObjectOfType<PlayFabManager>(includeInactive: true);
        if (manager is null)
        {
            Log.Error("No online services manager to add " + amount + " coins to.");
            return;
        }
        manager.addCoinsRequest(amount);
    }
}
