/*
 * Stands in for both the display-ad and the video-ad network and keeps what the game creates or
 * requests in lists and counters. Nothing happens by itself: a load request does not make an ad
 * ready, and a show does not lead to an opening, reward or close event. A test sets the ready
 * state, lets the game act, raises events through the Raise methods and then reads the records.
 * Created interstitials and banners are kept in creation order, so the first one the game asked
 * for is at index 0.
 */
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Tests.Ads;

/// <summary>
/// An ad layer that only records what the game asks of it and raises the events a test tells it to, so
/// ready states and event orders the house ads would not produce on their own can be driven.
/// </summary>
public sealed class RecordingAds : IDisplayAds, IVideoAds
{
    /// <summary>
    /// LoadAd only counts; the ad becomes ready through RaiseLoaded or by setting Loaded.
    /// </summary>
    public sealed class Interstitial(string adUnitId) : IInterstitialAd
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;

        public string AdUnitId { get; } = adUnitId;
        public bool Loaded { get; set; }
        public int Loads { get; private set; }
        public int Shows { get; private set; }
        /// <summary>Shows that found the ad loaded.</summary>
        public int ShownLoaded { get; private set; }
        public bool Destroyed { get; private set; }

        public void LoadAd() => Loads++;
        public bool IsLoaded() => Loaded;

        public void Show()
        {
            // Counts a call even when no ad is ready, so Shows minus ShownLoaded gives the calls
            // made too early. A successful show uses the ad up, and a second one needs a new load.
            Shows++;
            if (!Loaded) return;
            ShownLoaded++;
            Loaded = false;
        }

        public void Destroy() => Destroyed = true;

        public void RaiseLoaded()
        {
            // Set before the event is raised, so a handler that asks IsLoaded already gets true.
            Loaded = true;
            OnAdLoaded?.Invoke();
        }

        public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
        public void RaiseOpening() => OnAdOpening?.Invoke();
        public void RaiseClosed() => OnAdClosed?.Invoke();
    }

    /// <summary>
    /// Unlike the interstitial, raising the loaded event here leaves Loaded alone; a test that
    /// needs both must set the property too.
    /// </summary>
    public sealed class RewardedVideo : IRewardBasedVideoAd
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action<AdReward>? OnAdRewarded;
        public event Action? OnAdClosed;

        public List<string> LoadRequests { get; } = new();
        public bool Loaded { get; set; }
        public int Shows { get; private set; }

        public void LoadAd(string adUnitId) => LoadRequests.Add(adUnitId);
        public bool IsLoaded() => Loaded;

        public void Show()
        {
            // Counted whether or not a video is loaded, and no reward or close event follows until
            // the test raises it.
            Shows++;
            Loaded = false;
        }

        public void RaiseLoaded() => OnAdLoaded?.Invoke();
        public void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(message);
        public void RaiseOpening() => OnAdOpening?.Invoke();
        public void RaiseStarted() => OnAdStarted?.Invoke();
        /// <summary>
        /// The amount comes first here but second in AdReward, so that a test can vary the amount
        /// alone.
        /// </summary>
        public void RaiseRewarded(double amount = 5, string type = "coins") => OnAdRewarded?.Invoke(new AdReward(type, amount));
        public void RaiseClosed() => OnAdClosed?.Invoke();
    }

    /// <summary>
    /// One type for both kinds of banner: the display kind gets its unit id and position at
    /// creation, the video kind through SetPosition and Show with a placement id.
    /// </summary>
    public sealed class RecordedBanner : IBannerView, IVideoBanner
    {
        /// <summary>
        /// The empty accessors accept handlers without storing them, so banner events can never
        /// fire.
        /// </summary>
        public event Action? OnAdLoaded { add { } remove { } }
        public event Action<string>? OnAdFailedToLoad { add { } remove { } }

        public string? AdUnitId { get; init; }
        public AdPosition Position { get; init; }
        public BannerPosition VideoPosition { get; private set; }
        public bool IsShowing { get; private set; }
        public bool Destroyed { get; private set; }
        public string? PlacementId { get; private set; }

        /// <summary>
        /// Loading alone makes the banner visible, with no separate Show call.
        /// </summary>
        public void LoadAd() => IsShowing = true;
        public void Show() => IsShowing = true;
        public void Hide() => IsShowing = false;
        public void Destroy() { Destroyed = true; IsShowing = false; }
        public void SetPosition(BannerPosition position) => VideoPosition = position;
        public void Show(string placementId) { PlacementId = placementId; IsShowing = true; }
    }

    /// <summary>
    /// Keeps the callback uncalled, so a test can decide when and with what result a video ends.
    /// </summary>
    public sealed record VideoShow(string? PlacementId, Action<ShowResult>? OnResult);

    // ---- display-ad network ----

    public List<string> AppIds { get; } = new();
    public List<Interstitial> Interstitials { get; } = new();
    public List<RecordedBanner> Banners { get; } = new();
    public RewardedVideo Rewarded { get; } = new();

    public void Initialize(string appId) => AppIds.Add(appId);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Interstitial(adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    /// <summary>
    /// The same object on every read, so handlers and load requests gather in one place.
    /// </summary>
    public IRewardBasedVideoAd RewardBasedVideo => Rewarded;

    /// <summary>
    /// The size is accepted but not recorded.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var banner = new RecordedBanner { AdUnitId = adUnitId, Position = position };
        Banners.Add(banner);
        return banner;
    }

    // ---- video-ad network ----

    public List<(string GameId, bool TestMode)> VideoStarts { get; } = new();
    /// <summary>
    /// Initialize does not set this; the test decides when the network counts as ready for use.
    /// </summary>
    public bool IsInitialized { get; set; }
    /// <summary>Placements that are ready; null in the set means "any placement" is asked about.</summary>
    public HashSet<string?> ReadyPlacements { get; } = new();
    public List<VideoShow> VideoShows { get; } = new();
    public RecordedBanner VideoBanner { get; } = new();

    public void Initialize(string gameId, bool testMode) => VideoStarts.Add((gameId, testMode));

    /// <summary>
    /// Null is looked up as an entry of its own: with only a named placement in the set, asking
    /// without a name answers false.
    /// </summary>
    public bool IsReady(string? placementId = null) => ReadyPlacements.Contains(placementId);

    /// <summary>
    /// Recorded without a look at ReadyPlacements, which also stays unchanged afterwards.
    /// </summary>
    public void Show(string? placementId = null, Action<ShowResult>? onResult = null) => VideoShows.Add(new VideoShow(placementId, onResult));

    public event Action<string>? OnReady { add { } remove { } }
    public event Action<string>? OnStarted { add { } remove { } }
    public event Action<string, ShowResult>? OnFinished;
    public event Action<string>? OnError { add { } remove { } }

    /// <summary>
    /// The event is null without handlers, hence the fallback to 0. Lets a test see whether a
    /// listener was added or removed.
    /// </summary>
    public int FinishedListeners => OnFinished?.GetInvocationList().Length ?? 0;

    public void RaiseFinished(string placementId, ShowResult result) => OnFinished?.Invoke(placementId, result);

    public IVideoBanner Banner => VideoBanner;
}
