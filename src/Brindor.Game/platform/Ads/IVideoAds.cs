namespace Brindor.Game.Platform.Ads;

/// <summary>
/// The video-ad network as the game uses it: full-screen videos by placement name with a ready check and a
/// show result, and a banner. Every event and result reaches the game on its device's main thread.
/// </summary>
public interface IVideoAds
{
    /// <summary>Starts the network; <see cref="IsInitialized"/> turns true shortly after.</summary>
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }

    /// <summary>Whether a video can be shown now for the placement (any placement when null).</summary>
    bool IsReady(string? placementId = null);

    /// <summary>Shows a video; the result comes when it has gone from the screen (failed at once when not ready).</summary>
    void Show(string? placementId = null, Action<ShowResult>? onResult = null);

    event Action<string>? OnReady;
    event Action<string>? OnStarted;
    event Action<string, ShowResult>? OnFinished;
    event Action<string>? OnError;

    IVideoBanner Banner { get; }
}
