/*
 * Checks the small components that screens carry to request ads through AdsManager: winloosead
 * acts when it starts, while loadingad waits for its methods to be called. A RecordingAds counts
 * video and interstitial shows, so each test can tell which kind of ad a hook led to. The manager
 * must be in the scene first, and without it the hooks do nothing.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Ads;

namespace Brindor.Game.Tests.Ads;

/// <summary>The small hooks screens carry to ask the advertising manager for an ad.</summary>
public class HookTests
{
    /// <summary>
    /// A ready video is preferred, with the interstitial as the fallback, so just one of the two is
    /// shown in either row.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void A_finish_screen_asks_for_the_end_of_match_ad_when_it_starts(bool videoReady, int videos, int interstitialShows)
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root => new SceneObject("AdsManager", root).AddComponent<AdsManager>(), recording: ads);
        // The null entry makes ready the video that is requested without a placement name.
        if (videoReady) ads.ReadyPlacements.Add(null);
        world.InFrame(() => new SceneObject("FinishWindow").AddComponent<winloosead>());
        world.Host.RunFrames(1);

        Assert.Equal(videos, ads.VideoShows.Count);
        Assert.Equal(interstitialShows, ads.Interstitials[0].Shows);
    }

    /// <summary>
    /// A video is ready in both rows, so the loading row proves that this hook goes to the
    /// interstitial by choice and not as a fallback.
    /// </summary>
    [Theory]
    [InlineData(nameof(loadingad.loadingads), 0, 1)]
    [InlineData(nameof(loadingad.pausead), 1, 0)]
    public void The_loading_and_pause_hooks_reach_their_show_operations(string hook, int videos, int interstitialShows)
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root =>
        {
            new SceneObject("AdsManager", root).AddComponent<AdsManager>();
            new SceneObject("Hooks", root).AddComponent<loadingad>();
        }, recording: ads);
        ads.ReadyPlacements.Add(null);
        // SendMessage finds the method by its name, which is why the rows use nameof.
        world.InFrame(() => world.Host.Find("Hooks").SendMessage(hook));

        Assert.Equal(videos, ads.VideoShows.Count);
        Assert.Equal(interstitialShows, ads.Interstitials[0].Shows);
    }

    [Fact]
    public void Hooks_without_an_advertising_manager_do_nothing()
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root => new SceneObject("Hooks", root).AddComponent<loadingad>(), recording: ads);
        // With a video ready, the empty lists below can only be due to the missing manager.
        ads.ReadyPlacements.Add(null);
        world.InFrame(() =>
        {
            world.Host.Get<loadingad>("Hooks").loadingads();
            world.Host.Get<loadingad>("Hooks").pausead();
            new SceneObject("FinishWindow").AddComponent<winloosead>();
        });
        world.Host.RunFrames(1);
        Assert.Empty(ads.VideoShows);
        Assert.Empty(ads.Interstitials);
    }
}
