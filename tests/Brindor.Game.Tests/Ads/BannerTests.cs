/*
 * Covers the banner component BannerAD, with its rewarded and interstitial placements, and the
 * separate display banner AdMobBannerAd. Tests that check what the player sees run on the house
 * ads and measure the strip on screen. Tests that check what is asked of the network pass a
 * RecordingAds to AdsWorld, which installs it before the menu loads, so the components meet it
 * from their start. A test then changes the recorder's readiness or raises a result, and reads
 * back its lists, the coin balance or the log.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Tests.Ads;

/// <summary>The two banners and the video network's placements of <see cref="BannerAD"/>.</summary>
public class BannerTests
{
    [Theory]
    [InlineData(false, 720f)]
    [InlineData(true, 0f)]
    public void The_house_banner_appears_at_the_chosen_edge_once_the_network_has_started(bool isTop, float edge)
    {
        // The edge is chosen while the scene is being built, before the banner is shown.
        var world = new AdsWorld(menu: root => new SceneObject("Banner", root).AddComponent<BannerAD>().isTop = isTop);
        world.Host.RunUntil(() => world.Logged("Banner Ad initialized"), 5);
        var strip = world.Host.Find(BannerAdStrip.RootName);
        var (min, size) = strip.WorldRect;
        // Y grows downwards on a 720 high screen, so a top strip is measured by its upper edge (0)
        // and a bottom strip by its lower edge (720).
        Assert.Equal(edge, isTop ? min.Y : min.Y + size.Y, 3);
        // Holds only when the left and right margins are equal on a 1280 wide screen: a strip 320
        // wide would have to start at 480, as 480 * 2 + 320 = 1280.
        Assert.Equal(1280f, min.X * 2 + size.X, 3);
        Assert.Equal("Banner_Android", world.House.Banner.PlacementId);
    }

    [Fact]
    public void The_banner_waits_for_the_network_polling_every_half_second()
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root => new SceneObject("Banner", root).AddComponent<BannerAD>(), recording: ads);
        // The recorder has not reported itself initialized yet, so the start request and the
        // banner position must both be made without waiting for the network.
        Assert.Equal([("1000002", true)], ads.VideoStarts);
        Assert.Equal(BannerPosition.BottomCenter, ads.VideoBanner.VideoPosition);
        // Two seconds span several half-second polls, and the banner must stay hidden through them
        // all while IsInitialized is false.
        world.Host.RunFor(2);
        Assert.False(ads.VideoBanner.IsShowing);

        ads.IsInitialized = true;
        // One more polling interval is enough for the component to notice the flag, and the single
        // log line shows that the wait ended once.
        world.Host.RunFor(0.5);
        Assert.True(ads.VideoBanner.IsShowing);
        Assert.Equal("Banner_Android", ads.VideoBanner.PlacementId);
        Assert.Equal(1, world.CountLogged("Banner Ad initialized"));
    }

    /// <summary>
    /// Readiness decides both the show and the payment. No finish result is raised here, so the
    /// coin in the ready row (100 + 1 = 101) can only come from starting the video.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 101)]
    [InlineData(false, 0, 100)]
    public void The_rewarded_placement_pays_one_coin_as_it_starts_and_nothing_when_not_ready(bool ready, int shows, int coinsAfter)
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root => new SceneObject("Banner", root).AddComponent<BannerAD>(), recording: ads);
        // Set after the menu has loaded, so the component has to look up readiness when it is
        // asked to show, not when it starts.
        if (ready) ads.ReadyPlacements.Add("Rewarded_Android");
        world.InFrame(() => world.Host.Get<BannerAD>("Banner").ShowRewardedVideo());

        Assert.Equal(shows, ads.VideoShows.Count);
        Assert.Equal(coinsAfter, world.Coins);
        Assert.Equal(!ready, world.Logged("Rewarded video is not ready at the moment! Please try again later!"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_interstitial_placement_shows_only_when_ready(bool ready)
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root => new SceneObject("Banner", root).AddComponent<BannerAD>(), recording: ads);
        if (ready) ads.ReadyPlacements.Add("Interstitial_Android");
        world.InFrame(() => world.Host.Get<BannerAD>("Banner").ShowInterstitialAd());
        Assert.Equal(ready ? ["Interstitial_Android"] : [], ads.VideoShows.Select(s => s.PlacementId));
        Assert.Equal(!ready, world.Logged("Interstitial ad not ready at the moment! Please try again later!"));
    }

    [Theory]
    [InlineData(ShowResult.Failed, true)]
    [InlineData(ShowResult.Skipped, false)]
    [InlineData(ShowResult.Finished, false)]
    public void Only_a_failed_video_is_reported_and_a_removed_banner_stops_listening(ShowResult result, bool warned)
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root => new SceneObject("Banner", root).AddComponent<BannerAD>(), recording: ads);
        // The result is raised directly on the recorder without showing a video, which isolates
        // how the component's listener treats each ShowResult.
        world.InFrame(() => ads.RaiseFinished("Interstitial_Android", result));
        Assert.Equal(warned, world.Logged("The ad did not finish due to an error."));

        world.Host.LoadScene(AdsWorld.MatchScene);
        world.Host.RunFrames(1);
        // Leaving the menu destroys the component, which must take its listener with it; one left
        // behind would go on receiving results for an object that is gone.
        Assert.Equal(0, ads.FinishedListeners);
    }

    [Fact]
    public void A_house_video_that_cannot_show_reports_failed_to_the_banner_component()
    {
        var world = new AdsWorld(menu: root => new SceneObject("Banner", root).AddComponent<BannerAD>());
        world.Host.RunFrames(2);
        // Starts as null so that a callback that never came would fail the check, not pass as a
        // result.
        ShowResult? result = null;
        world.InFrame(() => AdServices.Video.Show("", r => result = r));
        world.Host.RunFrames(1);
        Assert.Equal(ShowResult.Failed, result);
        // The same failure must reach two places: the callback passed to Show and the component's
        // own listener, which writes this line.
        Assert.True(world.Logged("The ad did not finish due to an error."));
    }

    [Fact]
    public void The_display_banner_sits_at_the_bottom_while_its_object_lives()
    {
        var world = new AdsWorld(menu: root => new SceneObject("AdMobBanner", root).AddComponent<AdMobBannerAd>());
        world.Host.RunFrames(2);
        Assert.True(world.Logged("Working Banner"));
        var (min, size) = world.Host.Find(BannerAdStrip.RootName).WorldRect;
        Assert.Equal(720f, min.Y + size.Y, 3);
        // The strip lets presses through to the scene beneath it.
        Assert.False(world.Host.Find(BannerAdStrip.RootName).GetComponent<Image>()!.RaycastTarget);

        // The strip is tied to its owner's life, so unloading the menu has to remove it from the
        // screen as well as log the end of the component.
        world.Host.LoadScene(AdsWorld.MatchScene);
        world.Host.RunFrames(2);
        Assert.True(world.Logged("Destroyed"));
        Assert.Null(world.Screen(BannerAdStrip.RootName));
    }

    [Fact]
    public void The_display_banner_asks_for_its_configured_unit_at_the_bottom()
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root =>
        {
            var banner = new SceneObject("AdMobBanner", root).AddComponent<AdMobBannerAd>();
            // Set straight after the component is added; the request recorded below must carry
            // this value, so it has to be read after the scene is built.
            banner.bannerId = "unit-from-the-scene";
        }, recording: ads);
        var requested = Assert.Single(ads.Banners);
        Assert.Equal(("unit-from-the-scene", AdPosition.Bottom), (requested.AdUnitId, requested.Position));
        // Comparing the whole list also proves that the display network was given its app id once
        // only.
        Assert.Equal([new AdSettings().AppId], ads.AppIds);
    }
}
