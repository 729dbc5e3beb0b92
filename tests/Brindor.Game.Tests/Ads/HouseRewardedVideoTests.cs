/*
 * Plays rewarded videos through AdsManager on the real house video screen and checks when the five
 * coins are earned and paid. The helpers cover one cycle: OpenVideo waits for a load and shows it,
 * then WatchToTheEnd or SkipHalfway leaves the screen by its close or skip button. Reaching the
 * end earns the reward, but the coins are added only when the player closes the video. Timing
 * follows VideoSeconds of the house ads, so the tests keep pace with a change of length.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Scenes.Ads;

namespace Brindor.Game.Tests.Ads;

/// <summary>The rewarded video of the advertising manager as the player meets it: the house video screen.</summary>
public class HouseRewardedVideoTests
{
    private static AdsWorld WorldWithManager() =>
        new(coins: 100, menu: root => new SceneObject("AdsManager", root).AddComponent<AdsManager>());

    /// <summary>
    /// Needs a loaded video, so it first waits up to five seconds. That also covers the reload
    /// after an earlier video, which lets a test call it repeatedly. The null-conditional chain
    /// keeps the wait going while the manager or its video does not exist yet.
    /// </summary>
    private static void OpenVideo(AdsWorld world)
    {
        world.Host.RunUntil(() => AdsManager.Instance?.rewardBasedVideo?.IsLoaded() == true, 5, what: "a rewarded video to load");
        world.InFrame(() => AdsManager.Instance!.ShowRewardBasedVideo());
        Assert.NotNull(world.Screen(VideoAdOverlay.RootName));
    }

    /// <summary>
    /// The close button can be pressed only once the video has ended, so waiting for it is the same
    /// as watching to the end. The limit of 30 seconds has to stay above the video's length.
    /// </summary>
    private static void WatchToTheEnd(AdsWorld world)
    {
        world.Host.RunUntil(() => world.Host.CanClick(VideoAdOverlay.CloseButtonName), 30, what: "the video's close control");
        world.Host.Click(VideoAdOverlay.CloseButtonName);
    }

    /// <summary>
    /// Half the length leaves the video clearly unfinished, while the skip button is still on
    /// offer.
    /// </summary>
    private static void SkipHalfway(AdsWorld world)
    {
        world.Host.RunFor(world.House.VideoSeconds / 2);
        world.Host.Click(VideoAdOverlay.SkipButtonName);
    }

    /// <summary>
    /// Each row is a series of videos in one session, starting from 100 coins. For "watch skip" the
    /// first adds 5 and the second nothing, giving 105, with one coin write, one rewarded event and
    /// two closed events. The mixed orders show that a skip neither cancels an earlier reward nor
    /// blocks a later one.
    /// </summary>
    [Theory]
    [InlineData("watch", 105)]
    [InlineData("skip", 100)]
    [InlineData("watch watch", 110)]
    [InlineData("skip watch", 105)]
    [InlineData("watch skip", 105)]
    [InlineData("skip skip", 100)]
    public void Each_video_pays_five_coins_once_and_only_when_watched_to_the_end(string plays, int coinsAfter)
    {
        var world = WorldWithManager();
        foreach (string play in plays.Split(' '))
        {
            OpenVideo(world);
            if (play == "watch") WatchToTheEnd(world);
            else SkipHalfway(world);
            // Gives the closed screen time to go away and the payment time to arrive before the
            // next video is opened.
            world.Host.RunFrames(3);
            Assert.Null(world.Screen(VideoAdOverlay.RootName));
        }

        Assert.Equal(coinsAfter, world.Coins);
        int watched = plays.Split(' ').Count(p => p == "watch");
        // One write for each watched video rules out a double payment and also a needless write
        // after a skip.
        Assert.Equal(watched, world.CoinWrites.Count);
        Assert.Equal(plays.Split(' ').Length, world.CountLogged("HandleRewardBasedVideoClosed event received"));
        Assert.Equal(watched, world.CountLogged("HandleRewardBasedVideoRewarded event received for 5 coins"));
    }

    [Fact]
    public void The_video_shows_its_progress_offers_skip_while_playing_and_close_only_at_its_end()
    {
        var world = WorldWithManager();
        OpenVideo(world);
        world.Host.RunFrames(1);
        var screen = world.Host.Get<VideoAdScreen>(VideoAdOverlay.RootName);
        float length = world.House.VideoSeconds;

        world.Host.RunFor(length / 2);
        // The range allows for the frames already run since the video opened and for the size of a
        // frame step.
        Assert.InRange(screen.Progress, 0.45f, 0.55f);
        Assert.InRange(world.Host.Get<Image>(VideoAdOverlay.ProgressName).FillAmount, 0.45f, 0.55f);
        Assert.True(world.Host.CanClick(VideoAdOverlay.SkipButtonName));
        Assert.Contains("not active", world.Host.WhyNotClickable(VideoAdOverlay.CloseButtonName));
        Assert.False(world.Logged("HandleRewardBasedVideoRewarded event received for 5 coins"));

        // The extra 0.1 seconds carries the video past its end despite rounding in the frame
        // steps.
        world.Host.RunFor(length / 2 + 0.1);
        Assert.Equal(1f, world.Host.Get<Image>(VideoAdOverlay.ProgressName).FillAmount);
        Assert.True(world.Host.CanClick(VideoAdOverlay.CloseButtonName));
        Assert.Contains("not active", world.Host.WhyNotClickable(VideoAdOverlay.SkipButtonName));
        // Earned at the end, paid when the player closes the video.
        Assert.True(world.Logged("HandleRewardBasedVideoRewarded event received for 5 coins"));
        // The rewarded event has been logged, but the balance must not move before the close.
        Assert.Equal(100, world.Coins);
    }

    [Fact]
    public void A_video_on_screen_stays_through_a_scene_load_and_still_pays_when_closed()
    {
        var world = WorldWithManager();
        OpenVideo(world);
        // Loading Match unloads the menu that the manager was placed in, so both the video screen
        // and the manager's handling of the reward have to outlive that scene.
        world.Host.LoadScene(AdsWorld.MatchScene);
        world.Host.RunFrames(1);
        Assert.NotNull(world.Screen("MatchRoot"));
        Assert.NotNull(world.Screen(VideoAdOverlay.RootName));

        WatchToTheEnd(world);
        Assert.Equal(105, world.Coins);
    }

    [Fact]
    public void The_video_covers_the_scene_so_nothing_beneath_it_takes_a_press()
    {
        var world = new AdsWorld(menu: root =>
        {
            new SceneObject("AdsManager", root).AddComponent<AdsManager>();
            var play = new SceneObject("PlayButton", root).Place(new System.Numerics.Vector2(0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(200, 80));
            play.AddComponent<Image>();
            play.AddComponent<Button>();
        });
        // Confirms that the button works before the video opens, so the later "covered" answer can
        // only come from the ad screen.
        Assert.True(world.Host.CanClick("PlayButton"));
        OpenVideo(world);
        world.Host.RunFrames(1);
        Assert.Contains("covered", world.Host.WhyNotClickable("PlayButton"));
        // Skipping is the quickest way out, and it must give presses back to the scene just as
        // closing does.
        world.Host.Click(VideoAdOverlay.SkipButtonName);
        world.Host.RunFrames(1);
        Assert.True(world.Host.CanClick("PlayButton"));
    }

    /// <summary>
    /// An early request must be refused with a log line and must open nothing, even though a video
    /// arrives shortly afterwards.
    /// </summary>
    [Fact]
    public void Asking_for_a_video_before_one_has_loaded_requests_one_and_says_it_is_not_ready()
    {
        // The constructor's own menu load would step two frames and let the first video answer, so
        // the test loads the scene itself.
        var world = new AdsWorld(menu: root => new SceneObject("AdsManager", root).AddComponent<AdsManager>(), loadMenu: false);
        world.Host.LoadScene(AdsWorld.MenuScene);
        // The manager starts in this frame; its first video answers only in the next one.
        world.InFrame(() => AdsManager.Instance!.ShowRewardBasedVideo());
        Assert.True(world.Logged("Reward based video ad is not ready yet."));
        Assert.Null(world.Screen(VideoAdOverlay.RootName));
        world.Host.RunFrames(2);
        Assert.True(world.Logged("HandleRewardBasedVideoLoaded event received."));
    }
}
