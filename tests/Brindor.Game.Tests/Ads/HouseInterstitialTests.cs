/*
 * Follows interstitials on the real house-ad screen, from loading through the countdown to
 * closing. Two owners are covered: InterstitialAdsControllerScript, which registers itself in
 * GameManager and loads again after a close, and AdsManager, which replaces its interstitial while
 * the old one is still on show. An ad must have answered its load before it can be shown, and
 * loads answer in a later frame, so the tests step the host between asking and checking. The log
 * lines serve as a record of the ad events.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Scenes.Ads;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Ads;

/// <summary>The self-reloading interstitial and the advertising manager's interstitial on the house interstitial screen.</summary>
public class HouseInterstitialTests
{
    /// <summary>
    /// Builds a menu with the self-reloading holder and a real button in the middle of the screen.
    /// The button lets a test see whether the scene beneath an ad can be pressed.
    /// </summary>
    private static AdsWorld WorldWithHolder() => new(menu: root =>
    {
        new SceneObject("InterstitialAds", root).AddComponent<InterstitialAdsControllerScript>();
        var play = new SceneObject("PlayButton", root).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
        play.AddComponent<Image>();
        play.AddComponent<Button>();
    });

    /// <summary>
    /// Reads the holder from the session and not from the scene, so the tests use whichever
    /// instance is registered there. The cast throws if something else holds the slot.
    /// </summary>
    private static InterstitialAdsControllerScript Holder(AdsWorld world) =>
        world.Run(() => (InterstitialAdsControllerScript)GameManager.Instance.interstitialAds!);

    [Fact]
    public void The_close_control_appears_only_when_the_countdown_has_run_out()
    {
        var world = WorldWithHolder();
        Assert.True(world.Logged("OnAdLoaded event received."));
        world.InFrame(() => Holder(world).showInterstitial());
        world.Host.RunFrames(1);
        Assert.True(world.Logged("OnAdOpened event received."));
        var countdown = world.Host.Get<Text>(InterstitialAdOverlay.CountdownName);

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The first pass reads the text at once. Each later wait is slightly over a second so
            // that it surely crosses to the next number: about 1.01 seconds shows 2 and about 2.02
            // shows 1.
            if (i > 0) world.Host.RunFor(1.01);
            seen.Add(countdown.Value);
            Assert.Contains("not active", world.Host.WhyNotClickable(InterstitialAdOverlay.CloseButtonName));
        }
        Assert.Equal(["Close in 3", "Close in 2", "Close in 1"], seen);
        // About 2.92 seconds have now passed, just short of the three-second countdown, so the
        // close button must still be unavailable.
        world.Host.RunFor(0.9);
        Assert.False(world.Host.CanClick(InterstitialAdOverlay.CloseButtonName));

        // This brings the total to about 3.02 seconds, past the end of the countdown.
        world.Host.RunFor(0.1);
        Assert.True(world.Host.CanClick(InterstitialAdOverlay.CloseButtonName));
        Assert.Equal("", countdown.Value);
    }

    [Fact]
    public void Closing_removes_the_screen_frees_the_scene_beneath_and_loads_the_next_interstitial()
    {
        var world = WorldWithHolder();
        world.InFrame(() => Holder(world).showInterstitial());
        world.Host.RunFrames(1);
        Assert.Contains("covered", world.Host.WhyNotClickable("PlayButton"));
        // Pressing the screen before the countdown ends does nothing.
        world.InFrame(() => world.Host.Get<InterstitialAdScreen>(InterstitialAdOverlay.RootName).Close());
        // Close was called on the screen itself, bypassing the inactive button, so the screen has
        // to enforce the countdown on its own.
        Assert.NotNull(world.Screen(InterstitialAdOverlay.RootName));

        world.Host.RunUntil(() => world.Host.CanClick(InterstitialAdOverlay.CloseButtonName), 10);
        world.Host.Click(InterstitialAdOverlay.CloseButtonName);
        world.Host.RunFrames(2);

        Assert.Null(world.Screen(InterstitialAdOverlay.RootName));
        Assert.True(world.Host.CanClick("PlayButton"));
        Assert.Equal(1, world.CountLogged("OnAdClosed event received."));
        // One load came from the holder's start and the second from the close, which is what keeps
        // an ad ready for the next request.
        Assert.Equal(2, world.CountLogged("OnAdLoaded event received."));
        Assert.True(world.Run(() => Holder(world).interstitial!.IsLoaded()));
    }

    [Fact]
    public void Showing_before_the_interstitial_has_loaded_shows_nothing()
    {
        // The menu is left unloaded because the constructor would otherwise step two frames,
        // enough for the first load to answer before the test could ask.
        var world = new AdsWorld(menu: root => new SceneObject("InterstitialAds", root).AddComponent<InterstitialAdsControllerScript>(), loadMenu: false);
        world.Host.LoadScene(AdsWorld.MenuScene);
        world.Host.RunFrames(1);
        // Asked in the frame the holder started, before its first load has answered.
        world.Run(() => Holder(world).showInterstitial());
        world.Host.RunFrames(2);
        Assert.True(world.Logged("OnAdLoaded event received."));
        // The load has succeeded by now, yet the early request was dropped and not kept to be
        // shown later.
        Assert.Null(world.Screen(InterstitialAdOverlay.RootName));
        Assert.False(world.Logged("OnAdOpened event received."));
    }

    /// <summary>
    /// The menu builds a new holder on each visit, so on the return the surviving one must win and
    /// the newcomer must go. Registration has to stay with the first instance, since callers reach
    /// the holder through the session.
    /// </summary>
    [Fact]
    public void The_holder_registers_in_the_session_survives_scene_loads_and_is_not_doubled_by_a_return()
    {
        var world = WorldWithHolder();
        var first = Holder(world);
        world.Host.LoadScene(AdsWorld.MatchScene);
        world.Host.RunFrames(1);
        world.Host.LoadScene(AdsWorld.MenuScene);
        world.Host.RunFrames(3);

        // Inactive objects are included so that a disabled second holder would be caught too.
        var holders = world.Run(() => world.Device.Scenes.FindObjectsOfType<InterstitialAdsControllerScript>(includeInactive: true));
        Assert.Same(first, Assert.Single(holders));
        Assert.Same(first, Holder(world));
    }

    [Fact]
    public void The_loading_hook_shows_the_managers_interstitial_and_a_new_one_loads_while_it_is_on_screen()
    {
        var world = new AdsWorld(menu: root =>
        {
            new SceneObject("AdsManager", root).AddComponent<AdsManager>();
            new SceneObject("LoadingScreen", root).AddComponent<loadingad>();
        });
        var manager = world.Run(() => AdsManager.Instance!);
        // The reference is taken before the show because the manager then puts a new ad in this
        // field, and the two are compared afterwards.
        var shown = world.Run(() => manager.interstitial!);
        Assert.True(world.Run(() => shown.IsLoaded()));

        world.InFrame(() => world.Host.Get<loadingad>("LoadingScreen").loadingads());
        world.Host.RunFrames(2);

        Assert.NotNull(world.Screen(InterstitialAdOverlay.RootName));
        Assert.NotSame(shown, manager.interstitial);
        // The replacement loads without waiting for the player to close the first ad, unlike the
        // holder, which loads again on close.
        Assert.True(world.Run(() => manager.interstitial!.IsLoaded()));
        // The screen on show stays until the player closes it, though its ad was replaced.
        world.Host.RunUntil(() => world.Host.CanClick(InterstitialAdOverlay.CloseButtonName), 10);
        // Replacing the manager's ad must not tear down the screen of the one being shown, so it
        // is still there once its close button works.
        Assert.NotNull(world.Screen(InterstitialAdOverlay.RootName));
    }

    [Fact]
    public void With_nothing_to_show_loads_fail_with_a_reason_and_show_operations_show_nothing()
    {
        // Loading the menu is put off so that the empty inventory is in place before the ad
        // objects start and send their first requests.
        var world = new AdsWorld(menu: root => AdvertisingPart.Build(root), loadMenu: false);
        world.Run(() =>
        {
            // One HouseAds serves both roles, so display ads and videos alike draw from the same
            // empty inventory.
            var empty = new HouseAds(Device.Current, new HouseAdInventory([]));
            AdServices.Display = empty;
            AdServices.Video = empty;
        });
        world.Host.LoadScene(AdsWorld.MenuScene);
        world.Host.RunFrames(3);

        Assert.True(world.Logged("Interstitial Failed to load: No fill: the house-ad inventory is empty."));
        Assert.True(world.Logged("HandleRewardBasedVideoFailedToLoad event received with message: No fill: the house-ad inventory is empty."));
        // Each show operation runs after its load has failed and must neither throw nor open a
        // screen. The balance stays at 100 because no video was watched.
        world.InFrame(() =>
        {
            AdsManager.Instance!.onlevelwinnew();
            AdsManager.Instance!.ShowRewardBasedVideo();
            ((InterstitialAdsControllerScript)GameManager.Instance.interstitialAds!).showInterstitial();
        });
        world.Host.RunFrames(2);
        Assert.Null(world.Screen(InterstitialAdOverlay.RootName));
        Assert.Null(world.Screen(VideoAdOverlay.RootName));
        Assert.Equal(100, world.Coins);
    }
}
