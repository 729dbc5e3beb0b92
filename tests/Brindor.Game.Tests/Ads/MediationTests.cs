/*
 * Drives AdsController through a menu scene and an ad layer that records what is asked of it.
 * Started builds the world, and the orders its callback sets are the ones the controller parses on
 * start-up. The slots, the active count and the cursor are static on AdsController, so a test with
 * its own networks overwrites them after Started has run. Requests then go through loadAd, and the
 * tests read the outcome from the lists the networks fill, the log or the recorded interstitials.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Ads;

/// <summary>The interstitial mediation layer: the order text, the display rotation and the screen switches.</summary>
public class MediationTests
{
    /// <summary>A network for rotation tests: shows when it has an ad, else hands on to the next one.</summary>
    private sealed class TestNetwork(string name, bool hasAd, List<string> shown, List<string> tried) : adNetwork
    {
        public override void init() { }
        public override void loadAd()
        {
            // Recorded before the check for an ad, so tried counts attempts while shown holds
            // successes only.
            tried.Add(name);
            if (!hasAd)
            {
                loadNextNetwork();
                return;
            }
            shown.Add(name);
            // The showing network moves the cursor itself: with three active networks it goes 0,
            // 1, 2, 0. An active count of zero would make the remainder throw, so tests set the
            // count along with the networks.
            AdsController.currentAdIndex = (AdsController.currentAdIndex + 1) % AdsController.activeNetworks;
        }
        public override void destroyAd() { }
    }

    /// <summary>
    /// The menu callback runs again whenever the menu scene is loaded, so configure is applied to a
    /// later controller as well. Pass settings here rather than changing them on the returned
    /// world, because the orders are read during start-up.
    /// </summary>
    private static (AdsWorld World, RecordingAds Ads) Started(Action<AdsController>? configure = null)
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root =>
        {
            var controller = new SceneObject("AdsController", root).AddComponent<AdsController>();
            configure?.Invoke(controller);
        }, recording: ads);
        return (world, ads);
    }

    /// <summary>
    /// Must follow Started, whose start-up fills the same static fields. With one active network
    /// the cursor step is (0 + 1) % 1 = 0, so successive requests come back to this network.
    /// </summary>
    private static void OnlyNetwork(AdsWorld world, adNetwork network) => world.Run(() =>
    {
        AdsController.networks = [network, null, null];
        AdsController.activeNetworks = 1;
        AdsController.currentAdIndex = 0;
    });

    private static AdsController Controller(AdsWorld world) => world.Run(() => AdsController.Instance!);

    /// <summary>
    /// Writes the slots as text, with a dash for an empty one; a question mark would reveal a
    /// network type the rows do not expect.
    /// </summary>
    private static string Slots(AdsWorld world) => world.Run(() =>
        string.Join(",", AdsController.networks.Select(n => n switch { null => "-", AdMobAdNetwork => "AdMob", _ => "?" })));

    /// <summary>
    /// Orders count from 1, so order 2 means slot index 1, and 0 leaves a network out. Only the
    /// AdMob position yields an object; the other two put null into their slots. The active count
    /// is the number of orders above zero: -4, 1, 3 gives 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, "-,AdMob,-", 3)]
    [InlineData(0, 1, 0, "AdMob,-,-", 1)]
    [InlineData(2, 1, 3, "AdMob,-,-", 3)]
    [InlineData(1, 3, 2, "-,-,AdMob", 3)]
    [InlineData(0, 0, 1, "-,-,-", 1)]
    // The cursor of a left-out position empties the slot the display network was just put into.
    [InlineData(0, 2, 0, "-,-,-", 1)]
    // A negative order counts as left out; a slot no order names keeps what the set-up put there.
    [InlineData(-4, 1, 3, "AdMob,AdMob,-", 2)]
    public void The_configured_orders_put_the_networks_into_their_slots(int audience, int admob, int chartboost, string slots, int active)
    {
        var (world, _) = Started(c => (c.AudienceNetworkOrder, c.AdmobOrder, c.ChartboostOrder) = (audience, admob, chartboost));
        Assert.True(world.Logged("Parsing mediation networks"));
        Assert.Equal(slots, Slots(world));
        Assert.Equal(active, world.Run(() => AdsController.activeNetworks));
    }

    /// <summary>
    /// The set-up leaves AdMob in the middle slot, so that is what an ignored text keeps. A text
    /// without exactly three parts is dropped silently, while a part that is no number or is out of
    /// range logs an error. In "2;x;3" the first part has already put null into the middle slot
    /// before the x stops the parsing.
    /// </summary>
    [Theory]
    [InlineData("1;2", "-,AdMob,-", false)]
    [InlineData("1;2;3;4", "-,AdMob,-", false)]
    [InlineData("", "-,AdMob,-", false)]
    [InlineData("1;x;3", "-,AdMob,-", true)]
    [InlineData("1;2;9", "-,AdMob,-", true)]
    // Slots filled before the fault stay as they were filled.
    [InlineData("2;x;3", "-,-,-", true)]
    [InlineData("0;1;0", "AdMob,-,-", false)]
    public void A_bad_order_text_is_ignored_or_stops_with_a_logged_error(string sequence, string slots, bool error)
    {
        var (world, _) = Started();
        world.Device.Log.Clear();
        world.InFrame(() => Controller(world).parseStringAndSortNetworks(sequence));
        Assert.Equal(slots, Slots(world));
        // The prefix with its line break is 34 characters long, so a longer line proves that
        // details follow it.
        bool logged = world.Device.Log.Lines.Any(l => l.StartsWith("Error parsing configuration file:\n", StringComparison.Ordinal) && l.Length > 34);
        Assert.Equal(error, logged);
    }

    /// <summary>
    /// Start-up has already parsed 0, 1, 0 and counted one network; adding to that count instead of
    /// resetting it would give 2 here.
    /// </summary>
    [Fact]
    public void Parsing_twice_counts_the_active_networks_afresh()
    {
        var (world, _) = Started(c => (c.AudienceNetworkOrder, c.AdmobOrder, c.ChartboostOrder) = (0, 1, 0));
        world.InFrame(() => Controller(world).parseStringAndSortNetworks("0;1;0"));
        Assert.Equal(1, world.Run(() => AdsController.activeNetworks));
    }

    /// <summary>
    /// In the sequence row "no yes no", a hands on to b, which shows and leaves the cursor at 2;
    /// the next request tries c, then a, then b again. Fallback starts at slot 0 each time, so a
    /// network there with an ad is shown on all four requests.
    /// </summary>
    [Theory]
    [InlineData(DisplayType.SEQUENCE, "yes yes yes", "a b c a")]
    [InlineData(DisplayType.FALLBACK, "yes yes yes", "a a a a")]
    [InlineData(DisplayType.FALLBACK, "no yes yes", "b b b b")]
    [InlineData(DisplayType.SEQUENCE, "no yes no", "b b b b")]
    [InlineData(DisplayType.SEQUENCE, "no no no", "")]
    public void Successive_requests_rotate_in_sequence_and_start_at_the_first_slot_in_fallback(DisplayType type, string haveAds, string shownOrder)
    {
        var (world, _) = Started(c => c.displayType = type);
        var shown = new List<string>();
        var tried = new List<string>();
        string[] names = ["a", "b", "c"];
        var have = haveAds.Split(' ');
        world.Run(() =>
        {
            AdsController.networks = names.Select((n, i) => (adNetwork?)new TestNetwork(n, have[i] == "yes", shown, tried)).ToArray();
            AdsController.activeNetworks = 3;
            AdsController.currentAdIndex = 0;
        });

        for (int i = 0; i < 4; i++) world.InFrame(() => Controller(world).loadAd(AdLocation.GameOver));

        Assert.Equal(shownOrder, string.Join(" ", shown));
        // Holds for the row without any ads too: displayCount counts accepted requests, not ads
        // shown.
        Assert.Equal(4, Controller(world).displayCount);
        // With nothing to show, each request tries every network once and gives up.
        if (shown.Count == 0) Assert.Equal(12, tried.Count);
    }

    /// <summary>
    /// A skipped request still raises menuLoadCount, so it ends at 2 in both rows while the number
    /// of ads shown differs.
    /// </summary>
    [Theory]
    [InlineData(true, "Load AD Game start", "Load AD Game start", 2)]
    [InlineData(false, "Skip AD on game start", "Load AD Game start", 1)]
    public void The_first_menu_request_after_launch_is_skipped_only_when_told_to(bool loadAdInMenuAfterStart, string first, string second, int shownCount)
    {
        var (world, _) = Started(c => c.loadAdInMenuAfterStart = loadAdInMenuAfterStart);
        var shown = new List<string>();
        OnlyNetwork(world, new TestNetwork("a", true, shown, new List<string>()));

        var lines = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // Cleared for each request so that Single finds just the one line this request wrote.
            world.Device.Log.Clear();
            world.InFrame(() => Controller(world).loadAd(AdLocation.GameStart));
            lines.Add(world.Device.Log.Lines.Single(l => l.Contains("AD on game start") || l.Contains("AD Game start")));
        }
        Assert.Equal([first, second], lines);
        Assert.Equal(shownCount, shown.Count);
        Assert.Equal(2, Controller(world).menuLoadCount);
    }

    /// <summary>
    /// The second value is a field name that the test sets by reflection, so a switch must stay a
    /// public field; nameof keeps the names in step with renames.
    /// </summary>
    public static TheoryData<AdLocation, string> Switches => new()
    {
        { AdLocation.GameStart, nameof(AdsController.ShowAdOnMenuScene) },
        { AdLocation.GameOver, nameof(AdsController.ShowAdOnGameOver) },
        { AdLocation.LevelComplete, nameof(AdsController.ShowAdOnLevelFinish) },
        { AdLocation.Pause, nameof(AdsController.ShowAdOnPause) },
        { AdLocation.FacebookFriends, nameof(AdsController.ShowAdOnFacebookFriends) },
        { AdLocation.GameFinishWindow, nameof(AdsController.ShowAdOnGameFinishWindow) },
        { AdLocation.StoreWindow, nameof(AdsController.ShowAdOnStoreWindow) },
        { AdLocation.GamePropertiesWindow, nameof(AdsController.ShowAdOnGamePropertiesWindow) },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_location_whose_switch_is_off_shows_nothing_and_others_still_show(AdLocation location, string switchName)
    {
        var (world, _) = Started(c => typeof(AdsController).GetField(switchName)!.SetValue(c, false));
        var shown = new List<string>();
        OnlyNetwork(world, new TestNetwork("a", true, shown, new List<string>()));

        world.InFrame(() => Controller(world).loadAd(location));
        Assert.Empty(shown);
        Assert.Equal(0, Controller(world).displayCount);

        // Picks a location whose switch is still on: GameOver, unless that is the one under test,
        // then Pause.
        var other = location == AdLocation.GameOver ? AdLocation.Pause : AdLocation.GameOver;
        world.InFrame(() => Controller(world).loadAd(other));
        // 99 is no defined location and has no switch, so the request goes through and adds the
        // second "a".
        world.InFrame(() => Controller(world).loadAd((AdLocation)99));
        Assert.Equal(["a", "a"], shown);
    }

    /// <summary>
    /// With an ad ready the network shows it and creates nothing new. Without one it creates a
    /// second interstitial, which is why new requests are counted as the list length less the one
    /// made at start-up.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void The_display_network_shows_its_loaded_interstitial_or_requests_a_new_one(bool loaded, int shownLoaded, int newRequests)
    {
        var (world, ads) = Started(c => (c.AudienceNetworkOrder, c.AdmobOrder, c.ChartboostOrder) = (0, 1, 0));
        var first = Assert.Single(ads.Interstitials);
        Assert.Equal(new AdSettings().MediationAndroidId, first.AdUnitId);
        world.InFrame(() => { if (loaded) first.RaiseLoaded(); });

        world.InFrame(() => Controller(world).loadAd(AdLocation.GameFinishWindow));

        Assert.Equal(shownLoaded, first.ShownLoaded);
        Assert.Equal(newRequests, ads.Interstitials.Count - 1);
        Assert.Equal(0, world.Run(() => AdsController.currentAdIndex));
    }

    /// <summary>
    /// Closing must destroy the used interstitial and load its replacement at once, so that a later
    /// request can find an ad ready.
    /// </summary>
    [Fact]
    public void A_closed_display_network_interstitial_is_followed_by_a_new_one()
    {
        var (world, ads) = Started();
        world.InFrame(() => ads.Interstitials[0].RaiseClosed());
        Assert.Equal(2, ads.Interstitials.Count);
        Assert.True(ads.Interstitials[0].Destroyed);
        Assert.Equal(1, ads.Interstitials[1].Loads);
    }

    [Fact]
    public void A_second_controller_removes_itself_without_tearing_down_the_first_ones_networks()
    {
        var (world, ads) = Started();
        var first = Controller(world);
        Assert.Same(first, world.Run(() => GameManager.Instance.adsController));
        // Loading the menu again builds a second controller while the first is still alive; the
        // frames give the newcomer time to remove itself.
        world.Host.LoadScene(AdsWorld.MenuScene);
        world.Host.RunFrames(3);

        Assert.Same(first, Assert.Single(world.Run(() => world.Device.Scenes.FindObjectsOfType<AdsController>(includeInactive: true))));
        Assert.False(ads.Interstitials[0].Destroyed);
        Assert.False(world.Logged("InterstitialAdTest was destroyed!"));

        // The counter-check: destroying the first controller does tear its network down, so the
        // silence above was not just a missing log line.
        world.InFrame(() => first.GameObject.Destroy());
        Assert.True(ads.Interstitials[0].Destroyed);
        Assert.True(world.Logged("InterstitialAdTest was destroyed!"));
    }

    /// <summary>
    /// Builds its own world because Started adds no AdsManager, and the video offer is passed on to
    /// that manager.
    /// </summary>
    [Fact]
    public void The_video_offer_of_the_mediation_layer_plays_the_managers_rewarded_video()
    {
        var ads = new RecordingAds();
        var world = new AdsWorld(menu: root =>
        {
            new SceneObject("AdsManager", root).AddComponent<AdsManager>();
            new SceneObject("AdsController", root).AddComponent<AdsController>();
        }, recording: ads);
        ads.Rewarded.Loaded = true;
        world.InFrame(() => Controller(world).ShowVideoAd());
        Assert.Equal(1, ads.Rewarded.Shows);
    }
}
