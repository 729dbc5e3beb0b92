/*
 * Checks what the menu offers beside the games: rewarded videos, the banner, the matchmaking
 * buttons around it and the leaderboard buttons. SignIn comes first, because it creates the device
 * and installs the recording ads and boards. A test then presses buttons and reads from the
 * recorders what was asked for; for a video it also reports the result itself through OnResult. A
 * payout is followed through the balance, the coin label and the service's record.
 */
using Brindor.Game.Config;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Extras.Leaderboards;
using Brindor.Game.Menu;
using Brindor.Game.Platform.Ads;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class OfferTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Opens the video offer and presses its show button, with a step after each press for the game
    /// to react. A show is recorded only if the rewarded zone was added to ReadyPlacements
    /// beforehand.
    /// </summary>
    private void WatchVideo()
    {
        _world.Host.Click("WatchVideoButton");
        _world.Host.Step();
        _world.Host.Click("ShowVideoButton");
        _world.Host.Step();
    }

    [Theory]
    [InlineData(ShowResult.Finished, true, "The ad was successfully shown.")]
    [InlineData(ShowResult.Skipped, false, "The ad was skipped before reaching the end.")]
    [InlineData(ShowResult.Failed, false, "The ad failed to be shown.")]
    public void A_rewarded_video_pays_once_and_only_when_watched_to_the_end(ShowResult result, bool pays, string logged)
    {
        _world.SignIn();
        Assert.Equal("+" + StaticStrings.rewardForVideoAd, _world.TextOf("VideoRewardText"));
        Assert.Equal("1 Video = " + StaticStrings.rewardForVideoAd + " Coins", _world.TextOf("VideoOfferText"));
        _world.Ads.ReadyPlacements.Add(AdSettings.Current.RewardedZoneId);
        // Read before the video, so the expected balance is this plus the reward for Finished and
        // exactly this for Skipped or Failed.
        int coins = _world.Coins;

        WatchVideo();
        var show = Assert.Single(_world.Ads.VideoShows);
        Assert.Equal("rewardedVideo", show.PlacementId);
        // A network that reports the same end twice still pays one reward.
        _world.Device.Run(() => show.OnResult!(result));
        _world.Device.Run(() => show.OnResult!(result));
        _world.Device.RunFor(1);

        Assert.Equal(coins + (pays ? StaticStrings.rewardForVideoAd : 0), _world.Coins);
        // The result was reported twice but may be logged once, so the repeat is ignored for
        // skipped and failed videos as well.
        Assert.Single(_world.Device.Log, line => line == logged);
        Assert.Equal((coins + (pays ? StaticStrings.rewardForVideoAd : 0)).ToString(), _world.TextOf("CoinsText"));
        // The reward has to reach the service's record too, not only the device's copy.
        Assert.Equal((coins + (pays ? StaticStrings.rewardForVideoAd : 0)).ToString(),
            _world.Online.Record(_world.Device.AccountId)["Coins"]);
    }

    [Fact]
    public void A_video_that_is_not_ready_is_not_shown()
    {
        _world.SignIn();
        // The zone asked for is "rewardedVideo", as the test above asserts, so another placement
        // being ready must not count.
        _world.Ads.ReadyPlacements.Add("Rewarded_Android");
        int coins = _world.Coins;
        WatchVideo();
        Assert.Empty(_world.Ads.VideoShows);
        Assert.Equal(coins, _world.Coins);
    }

    [Fact]
    public void The_menu_places_the_banner_and_the_ad_objects()
    {
        _world.SignIn();
        var banner = Assert.Single(_world.Ads.Banners);
        Assert.True(banner.IsShowing);
        Assert.Equal(AdSettings.Current.BannerId, banner.AdUnitId);
        Assert.NotNull(_world.Device.Run(() => AdsManager.Instance));
        // Leaving the menu takes its banner away.
        _world.Host.Click("LocalGameButton");
        _world.Device.RunFor(1);
        Assert.Equal(Brindor.Game.Scenes.Login.LoginScene.LocalMenuScene, _world.Device.Scene);
        // The recorder still holds the banner after the menu is gone, which lets the test ask
        // whether it was destroyed.
        Assert.True(banner.Destroyed);
    }

    // The banner lets taps through, but a button drawn under it is one a person cannot see.
    [Theory]
    [InlineData("StartPrivateButton")]
    [InlineData("CancelPrivateButton")]
    [InlineData("CancelMatchingButton")]
    [InlineData("RoomIDObject")]
    [InlineData("InviteToJoinButton1")]
    public void The_matchmaking_screen_keeps_its_buttons_and_code_clear_of_the_bottom_banner(string name)
    {
        _world.SignIn();
        // The matchmaking screen is not open at this point, so the object is looked up among the
        // inactive ones and measured where it lies.
        var (min, size) = _world.Device.Run(() => _world.Device.Device.Scenes.FindIncludingInactive(name)!.WorldRect);
        var canvas = _world.Device.Device.CanvasSize;
        // The strip is taken as centred at the bottom, with y growing downwards. On a canvas of
        // 800 by 480, a strip of 320 by 50 would start at y 430 and x 240.
        float bannerTop = canvas.Y - Brindor.Game.Scenes.Ads.BannerAdStrip.Size.Y;
        float bannerLeft = (canvas.X - Brindor.Game.Scenes.Ads.BannerAdStrip.Size.X) / 2;
        // An object below the banner's top is still fine if it stands wholly to the left or right
        // of it, so both directions must overlap to fail.
        bool overlapsAcross = min.X < bannerLeft + Brindor.Game.Scenes.Ads.BannerAdStrip.Size.X && min.X + size.X > bannerLeft;
        Assert.False(overlapsAcross && min.Y + size.Y > bannerTop, $"{name} reaches down to {min.Y + size.Y}, the banner starts at {bannerTop}");
    }

    // A private room's host sees start, cancel and leave at once.
    [Fact]
    public void The_matchmaking_screen_s_bottom_buttons_stand_apart()
    {
        _world.SignIn();
        // The names are listed from left to right, and the loop relies on that order when it
        // compares each right edge with the next left edge. Touching edges fail as well.
        var rects = _world.Device.Run(() => new[] { "StartPrivateButton", "CancelMatchingButton", "CancelPrivateButton" }
            .Select(n => _world.Device.Device.Scenes.FindIncludingInactive(n)!.WorldRect).ToArray());
        for (int i = 0; i + 1 < rects.Length; i++)
            Assert.True(rects[i].Min.X + rects[i].Size.X < rects[i + 1].Min.X, $"button {i} reaches into button {i + 1}");
    }

    /// <summary>
    /// A null in the last column means that no score may be submitted; the board must open in all
    /// four rows.
    /// </summary>
    [Theory]
    [InlineData(true, "TournamentBoardButton", "EnterTournamentButton", "tournament-wins", 3)]
    [InlineData(true, "ChampionshipBoardButton", "EnterChampionshipButton", "championship-wins", 2)]
    [InlineData(false, "TournamentBoardButton", "EnterTournamentButton", "tournament-wins", null)]
    [InlineData(false, "ChampionshipBoardButton", "EnterChampionshipButton", "championship-wins", null)]
    public void A_board_button_submits_its_own_wins_only_when_signed_in_and_opens_its_board(
        bool signedIn, string boardButton, string enter, string board, int? submitted)
    {
        _world.SignIn(store =>
        {
            // The two counts differ, so a button that sent the other board's wins would show up as
            // 2 instead of 3, or 3 instead of 2.
            store.SetInt(tournament.TournamentWonKey, 3);
            store.SetInt(tournament.ChampionWonKey, 2);
        }, boardsSignIn: signedIn);
        _world.Host.Click("TournamentsButton");
        _world.Host.Step();
        _world.Host.Click(enter);
        _world.Host.Step();
        _world.Host.Click(boardButton);
        _world.Device.RunFor(1);

        // The whole list is compared, so an extra report to the other board fails too.
        if (submitted is int score) Assert.Equal([(board, score)], _world.Boards.Reports);
        else Assert.Empty(_world.Boards.Reports);
        Assert.Equal([board], _world.Boards.Shown);
        // The condition includes !signedIn, so it forbids the score line only for a player who is
        // not signed in.
        Assert.DoesNotContain(_world.Device.Log, line => line.StartsWith("Update Score", StringComparison.Ordinal) && !signedIn);
    }
}
