/*
 * Drives the ad manager inside a test world whose ad layer writes down requests and shows instead
 * of playing anything. Started builds the world with a manager in its menu scene. Tests then set
 * which ads are ready, call an operation or raise an ad event inside a frame, and read the
 * recorded shows, loads, log lines and coin writes. The manager makes its first requests while
 * starting, so each world begins with one interstitial and one rewarded-video request already
 * recorded.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Platform.Ads;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Tests.Ads;

/// <summary>The advertising manager against a recording ad layer: start, ready checks, rewarded-video events.</summary>
public class AdsManagerTests
{
    /// <summary>
    /// Coins start at 100, the base from which the payment checks calculate. The manager has
    /// already started when this returns.
    /// </summary>
    private static (AdsWorld World, RecordingAds Ads) Started()
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(100, root => new SceneObject("AdsManager", root).AddComponent<AdsManager>(), ads);
        return (world, ads);
    }

    /// <summary>
    /// Looks the manager up on each call through its static Instance, read inside world.Run.
    /// </summary>
    private static AdsManager Manager(AdsWorld world) => world.Run(() => AdsManager.Instance!);

    [Fact]
    public void Starting_uses_the_configured_identifiers_loads_both_ads_and_leaves_tournament_mode()
    {
        // The game id has spaces around it and the banner id is blank, to show that values are
        // trimmed and blank ones ignored.
        var configured = AdSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Brindor:Ads:AppId"] = "app-under-test",
            ["Brindor:Ads:InterstitialId"] = "interstitial-under-test",
            ["Brindor:Ads:RewardedVideoId"] = "rewarded-under-test",
            ["Brindor:Ads:VideoGameId"] = "  4242  ",
            ["Brindor:Ads:BannerId"] = "   ",
        }).Build());
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root =>
        {
            // The settings must be in place before the component is added, since the manager uses
            // them as it starts.
            AdSettings.Apply(Device.Current, configured);
            // Set to 1 beforehand, so that finding 0 afterwards proves the manager changed it.
            Device.Current.Store.SetInt("istour", 1);
            new SceneObject("AdsManager", root).AddComponent<AdsManager>();
        }, recording: ads);

        Assert.Equal(["app-under-test"], ads.AppIds);
        Assert.Equal([("4242", false)], ads.VideoStarts);
        Assert.Equal("interstitial-under-test", Assert.Single(ads.Interstitials).AdUnitId);
        Assert.Equal(1, ads.Interstitials[0].Loads);
        Assert.Equal(["rewarded-under-test"], ads.Rewarded.LoadRequests);
        // The fallback of 7 tells a stored 0 apart from a missing entry, which would read as 7.
        Assert.Equal(0, world.Run(() => world.Device.Store.GetInt("istour", 7)));
        Assert.False(Manager(world).testmode);
        // A blank setting keeps its default rather than naming no banner at all.
        Assert.Equal(new AdSettings().BannerId, configured.BannerId);
    }

    [Theory]
    [InlineData("opening started rewarded closed", 105)]
    [InlineData("opening started closed", 100)]
    [InlineData("closed", 100)]
    [InlineData("opening rewarded closed opening closed", 105)]
    [InlineData("opening rewarded closed opening rewarded closed", 110)]
    [InlineData("opening rewarded closed closed", 105)]
    [InlineData("opening rewarded opening closed", 100)]
    public void Closing_a_rewarded_video_pays_five_coins_only_after_its_own_rewarded_event(string events, int coinsAfter)
    {
        var (world, ads) = Started();
        foreach (string e in events.Split(' '))
        {
            // Each event gets a frame of its own, so a reward has to be remembered from one frame
            // to the next until the close.
            world.InFrame(() =>
            {
                switch (e)
                {
                    case "opening": ads.Rewarded.RaiseOpening(); break;
                    case "started": ads.Rewarded.RaiseStarted(); break;
                    case "rewarded": ads.Rewarded.RaiseRewarded(); break;
                    case "closed": ads.Rewarded.RaiseClosed(); break;
                }
            });
        }
        // The reward belongs to one showing and is used up by its close. In "opening rewarded
        // closed closed" the second close pays nothing, and in "opening rewarded opening closed"
        // the new opening drops the unpaid reward, leaving 100.
        Assert.Equal(coinsAfter, world.Coins);
        // One write for each payment of 5: at 110 coins there are two, at 100 none.
        Assert.Equal((coinsAfter - 100) / 5, world.CoinWrites.Count);
        // Every close asks for the next video.
        Assert.Equal(1 + events.Split(' ').Count(x => x == "closed"), ads.Rewarded.LoadRequests.Count);
    }

    [Fact]
    public void Rewarded_video_events_are_logged_once_each_however_often_a_video_is_requested()
    {
        var (world, ads) = Started();
        world.InFrame(() =>
        {
            // Together with the one at the start this makes three requests. If each request
            // attached the handlers again, the lines below would be logged three times.
            Manager(world).RequestRewardBasedVideo("again");
            Manager(world).RequestRewardBasedVideo("and again");
        });
        world.InFrame(() =>
        {
            ads.Rewarded.RaiseLoaded();
            ads.Rewarded.RaiseFailed("no fill");
            ads.Rewarded.RaiseOpening();
            ads.Rewarded.RaiseStarted();
            ads.Rewarded.RaiseRewarded(3, "gems");
        });
        Assert.Equal(1, world.CountLogged("HandleRewardBasedVideoLoaded event received."));
        Assert.Equal(1, world.CountLogged("HandleRewardBasedVideoFailedToLoad event received with message: no fill"));
        Assert.Equal(1, world.CountLogged("HandleRewardBasedVideoOpened event received"));
        Assert.Equal(1, world.CountLogged("HandleRewardBasedVideoStarted event received"));
        Assert.Equal(1, world.CountLogged("HandleRewardBasedVideoRewarded event received for 3 gems"));
    }

    /// <summary>
    /// Each row gives an operation, what is ready and what must follow. A ready video goes first
    /// except in onloadinggame, which turns to the interstitial even then. Without a video,
    /// onlevelwinnew calls the interstitial's show even when it is not loaded, while
    /// onlevelcompletenew does so only for a loaded one. The pause, fail and plain video operations
    /// leave the interstitial alone.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int, int> ReadyChecks => new()
    {
        // operation, video ready, interstitial loaded -> videos shown, interstitial show calls, interstitials requested after start
        { nameof(AdsManager.onlevelwinnew), true, true, 1, 0, 0 },
        { nameof(AdsManager.onlevelwinnew), false, true, 0, 1, 1 },
        { nameof(AdsManager.onlevelwinnew), false, false, 0, 1, 1 },
        { nameof(AdsManager.onloadinggame), true, true, 0, 1, 1 },
        { nameof(AdsManager.onloadinggame), false, false, 0, 1, 1 },
        { nameof(AdsManager.onlevelpausenew), true, true, 1, 0, 0 },
        { nameof(AdsManager.onlevelpausenew), false, true, 0, 0, 0 },
        { nameof(AdsManager.onlevelFailnew), true, false, 1, 0, 0 },
        { nameof(AdsManager.onlevelFailnew), false, true, 0, 0, 0 },
        { nameof(AdsManager.onlevelcompletenew), true, true, 1, 0, 0 },
        { nameof(AdsManager.onlevelcompletenew), false, true, 0, 1, 1 },
        { nameof(AdsManager.onlevelcompletenew), false, false, 0, 0, 0 },
        { nameof(AdsManager.ShowVideoADS), true, true, 1, 0, 0 },
        { nameof(AdsManager.ShowVideoADS), false, true, 0, 0, 0 },
        { nameof(AdsManager.showVideo), true, false, 1, 0, 0 },
        { nameof(AdsManager.showVideoAdmob), false, false, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(ReadyChecks))]
    public void Show_operations_follow_the_ready_checks(string operation, bool videoReady, bool interstitialLoaded,
        int videosShown, int interstitialShows, int interstitialsRequested)
    {
        var (world, ads) = Started();
        // A null entry marks a video as ready when it is asked for without a placement name.
        if (videoReady) ads.ReadyPlacements.Add(null);
        // Kept from the start, because an operation may request a new interstitial and the shows
        // must be counted on this one.
        var first = ads.Interstitials[0];
        first.Loaded = interstitialLoaded;

        // The operation is called by its name on the object, so renaming a method breaks callers
        // of this kind without a compile error.
        world.InFrame(() => world.Device.Scenes.Find("AdsManager")!.SendMessage(operation));

        Assert.Equal(videosShown, ads.VideoShows.Count);
        Assert.Equal(interstitialShows, first.Shows);
        // Subtracts the interstitial that was requested at the start.
        Assert.Equal(interstitialsRequested, ads.Interstitials.Count - 1);
        // A new interstitial replaces the old one, so at most one is ever held.
        if (interstitialsRequested > 0) Assert.True(first.Destroyed);
    }

    [Theory]
    [InlineData(nameof(AdsManager.onlevelwinnew))]
    [InlineData(nameof(AdsManager.onloadinggame))]
    [InlineData(nameof(AdsManager.onlevelpausenew))]
    [InlineData(nameof(AdsManager.onlevelFailnew))]
    [InlineData(nameof(AdsManager.onlevelcompletenew))]
    public void Without_the_input_focus_the_screen_ads_stay_away(string operation)
    {
        var (world, ads) = Started();
        // Both kinds of ad are made ready, so the missing focus is the one thing that can hold
        // them back.
        ads.ReadyPlacements.Add(null);
        ads.Interstitials[0].Loaded = true;
        world.Device.SetFocus(false);

        world.InFrame(() => world.Device.Scenes.Find("AdsManager")!.SendMessage(operation));

        Assert.Empty(ads.VideoShows);
        Assert.Equal(0, ads.Interstitials[0].Shows);
        // Still the one from the start: without focus no replacement is requested either.
        Assert.Single(ads.Interstitials);
    }

    [Theory]
    [InlineData(ShowResult.Finished, "Watched full Video . Result was :: Finished")]
    [InlineData(ShowResult.Skipped, "No award given. Result was :: Skipped")]
    [InlineData(ShowResult.Failed, "No award given. Result was :: Failed")]
    public void The_video_network_rewarded_offer_logs_its_result_and_pays_nothing(ShowResult result, string line)
    {
        var (world, ads) = Started();
        ads.ReadyPlacements.Add(null);
        world.InFrame(() => Manager(world).ShowRewardedVideoADS());
        var show = Assert.Single(ads.VideoShows);
        // The result arrives in a later frame than the show, through the callback that the manager
        // passed along.
        world.InFrame(() => show.OnResult!(result));

        Assert.True(world.Logged(result.ToString()));
        Assert.True(world.Logged(line));
        // Even a video watched to the end leaves the coins at 100 here. Payment belongs to the
        // other rewarded video, the one that raises events.
        Assert.Equal(100, world.Coins);
        Assert.Empty(world.CoinWrites);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_zone_video_shows_only_when_its_placement_is_ready(bool ready, int shows)
    {
        var (world, ads) = Started();
        if (ready) ads.ReadyPlacements.Add("rewardedVideo");
        // The unnamed video is ready in both cases, so the false case shows that the operation
        // checks its own placement and does not fall back.
        ads.ReadyPlacements.Add(null);
        world.InFrame(() => Manager(world).Rewardedvideo());
        // Logged in both cases, so the line says that the operation was called, not that a video
        // was shown.
        Assert.True(world.Logged("hjk"));
        Assert.Equal(shows, ads.VideoShows.Count);
        if (ready) Assert.Equal("rewardedVideo", ads.VideoShows[0].PlacementId);
    }

    [Fact]
    public void The_first_manager_survives_scene_loads_and_a_later_one_removes_itself()
    {
        var (world, ads) = Started();
        var first = Manager(world);
        world.Host.LoadScene(AdsWorld.MatchScene);
        world.Host.Step();
        // Coming back to the menu builds that scene again and with it a second manager, while the
        // first has lived through both loads.
        world.Host.LoadScene(AdsWorld.MenuScene);
        // Gives the later manager a few frames to be removed before the count.
        world.Host.RunFrames(3);

        // Inactive objects are included, so a second manager that was merely switched off would
        // still be counted.
        var managers = world.Run(() => world.Device.Scenes.FindObjectsOfType<AdsManager>(includeInactive: true));
        Assert.Same(first, Assert.Single(managers));
        // One app id in all, so the later manager did not start the ad layer again before it went.
        Assert.Single(ads.AppIds);
    }
}
