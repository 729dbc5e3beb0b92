/*
 * Checks that the ad objects AdvertisingPart places in the menu scene stay single and working when
 * the player leaves and comes back, and that its mediation layer can put a house interstitial on
 * screen. Each test passes the part to AdsWorld as its menu callback, then drives the headless
 * host through scene loads and frames. State is read through world.Run, while ad requests go
 * through world.InFrame, so they run inside a frame as a button press would.
 */
using Brindor.Game.Extras.Ads;
using Brindor.Game.Scenes.Ads;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Ads;

/// <summary>The ad objects a scene places, over repeated visits to that scene.</summary>
public class AdvertisingPartTests
{
    [Fact]
    public void Coming_back_to_the_scene_keeps_one_of_each_ad_object_and_their_ads_keep_working()
    {
        var world = new AdsWorld(menu: root => AdvertisingPart.Build(root));
        // With the load in AdsWorld's constructor, these two round trips build the menu three
        // times, giving any duplicate two chances to appear.
        for (int visit = 0; visit < 2; visit++)
        {
            world.Host.LoadScene(AdsWorld.MatchScene);
            world.Host.RunFrames(2);
            world.Host.LoadScene(AdsWorld.MenuScene);
            world.Host.RunFrames(2);
        }

        world.Run(() =>
        {
            var scenes = world.Device.Scenes;
            // Passing true also finds inactive objects, so a duplicate that was only switched off
            // would still fail.
            var manager = Assert.Single(scenes.FindObjectsOfType<AdsManager>(true));
            var holder = Assert.Single(scenes.FindObjectsOfType<InterstitialAdsControllerScript>(true));
            var controller = Assert.Single(scenes.FindObjectsOfType<AdsController>(true));
            Assert.Same(manager, AdsManager.Instance);
            Assert.Same(holder, GameManager.Instance.interstitialAds);
            Assert.Same(controller, GameManager.Instance.adsController);
        });
        Assert.Equal(1, world.CountLogged("Parsing mediation networks"));
        Assert.False(world.Logged("InterstitialAdTest was destroyed!"));

        world.InFrame(() => AdsManager.Instance!.ShowRewardBasedVideo());
        world.Host.RunUntil(() => world.Host.CanClick(VideoAdOverlay.CloseButtonName), 30);
        world.Host.Click(VideoAdOverlay.CloseButtonName);
        world.Host.RunFrames(1);
        // The starting 100 coins plus 5 for one video watched to its end.
        Assert.Equal(105, world.Coins);
    }

    [Fact]
    public void The_placed_mediation_layer_shows_a_house_interstitial_at_a_screen_location()
    {
        var world = new AdsWorld(menu: root => AdvertisingPart.Build(root));
        world.Host.RunFrames(2);
        world.InFrame(() => AdsController.Instance!.loadAd(AdLocation.GameFinishWindow));
        world.Host.RunFrames(1);
        Assert.NotNull(world.Screen(InterstitialAdOverlay.RootName));
        Assert.Equal(1, world.Run(() => AdsController.activeNetworks));
    }
}
