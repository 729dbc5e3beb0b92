using Brindor.Engine;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Platform.Ads;

/// <summary>
/// Our own ad network, standing in for both outside ones: it serves the game's promotional cards as
/// banners, interstitials with a close control after a short countdown, and videos that show their
/// progress and can be skipped. One ad covers the screen at a time. Loads complete on the next frame
/// through the main-thread queue, as a network's answers would.
/// </summary>
public sealed class HouseAds : IDisplayAds, IVideoAds
{
    private readonly Device _device;
    private HouseRewardedVideo? _rewardedVideo;
    private HouseVideoBanner? _banner;

    public HouseAds(Device device, HouseAdInventory? inventory = null)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
        Inventory = inventory ?? new HouseAdInventory();
    }

    public HouseAdInventory Inventory { get; }

    /// <summary>Seconds before an interstitial offers its close control.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;

    /// <summary>Length of a video in seconds.</summary>
    public float VideoSeconds { get; set; } = 15f;

    /// <summary>What a rewarded video of the display network says it earned.</summary>
    public AdReward Reward { get; set; } = new("coins", 5);

    public string? AppId { get; private set; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }

    /// <summary>The full-screen ad now on screen, if any.</summary>
    public SceneObject? CurrentScreen { get; private set; }

    public bool IsShowingAd => CurrentScreen is { IsDestroyed: false };

    internal Device Device => _device;

    // ---- display-ad network ----

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new HouseInterstitial(this, adUnitId ?? "");

    public IRewardBasedVideoAd RewardBasedVideo => _rewardedVideo ??= new HouseRewardedVideo(this);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new HouseBanner(this, adUnitId ?? "", position == AdPosition.Top);

    // ---- video-ad network ----

    public bool IsInitialized { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
        Post(() =>
        {
            if (IsInitialized) return;
            IsInitialized = true;
            if (!Inventory.IsEmpty) OnReady?.Invoke("");
        });
    }

    public bool IsReady(string? placementId = null) =>
        IsInitialized && !IsShowingAd && !Inventory.IsEmpty && (placementId is null || placementId.Length > 0);

    public void Show(string? placementId = null, Action<ShowResult>? onResult = null)
    {
        string placement = placementId ?? "";
        if (!IsReady(placementId))
        {
            string why = !IsInitialized ? "The video network is not initialised." : IsShowingAd ? "Another ad is on screen." : "No video is ready for placement '" + placement + "'.";
            Post(() =>
            {
                OnError?.Invoke(why);
                onResult?.Invoke(ShowResult.Failed);
                OnFinished?.Invoke(placement, ShowResult.Failed);
            });
            return;
        }
        var card = Inventory.Next()!;
        OpenVideo(card, onStarted: () => OnStarted?.Invoke(placement), onCompleted: null, onEnded: watched =>
        {
            var result = watched ? ShowResult.Finished : ShowResult.Skipped;
            onResult?.Invoke(result);
            OnFinished?.Invoke(placement, result);
        });
    }

    public event Action<string>? OnReady;
    public event Action<string>? OnStarted;
    public event Action<string, ShowResult>? OnFinished;
    public event Action<string>? OnError;

    public IVideoBanner Banner => _banner ??= new HouseVideoBanner(this);

    // ---- screens ----

    internal void OpenInterstitial(HouseAdCard card, Action onClosed)
    {
        var screen = InterstitialAdOverlay.Build(_device, card, InterstitialCloseDelay, TestMode, () =>
        {
            CurrentScreen = null;
            onClosed();
        });
        CurrentScreen = screen.GameObject;
    }

    internal void OpenVideo(HouseAdCard card, Action? onStarted, Action? onCompleted, Action<bool> onEnded)
    {
        var screen = VideoAdOverlay.Build(_device, card, VideoSeconds, TestMode, onCompleted, watched =>
        {
            CurrentScreen = null;
            onEnded(watched);
        });
        CurrentScreen = screen.GameObject;
        onStarted?.Invoke();
    }

    internal void Post(Action action) => _device.MainThread.Post(action);
}
