/*
 * These tests run the leaderboard window against the service host shared through the class
 * fixture. Open builds a device, wires its leaderboard client and board names, loads a menu scene
 * holding GPGDemo and waits for the sign-in to be logged. Press then posts a panel handler to the
 * main thread, and WaitForWindow or a log check waits for its effect before anything is read.
 * Because the host is shared between tests, isolation comes from FreshBoards, which gives a test
 * board names of its own.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Leaderboards;
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Leaderboards;
using Brindor.Game.Scenes.Leaderboards;

namespace Brindor.Game.Tests.Leaderboards;

/// <summary>The board screen over the service host's real leaderboards, opened as the tournament panel opens it.</summary>
public class BoardScreenTests(BoardHost boards) : IClassFixture<BoardHost>
{
    private sealed record Player(HeadlessHost Host, LeaderboardClient Client, string? AccountId);

    /// <summary>A device in a menu scene with the leaderboards component, on its own pair of boards.</summary>
    private Player Open(LeaderboardSettings settings, bool signedIn = true)
    {
        // The component signs in when the scene starts, so the client and the settings below have
        // to be in place before LoadScene.
        var scenes = new SceneCatalog().Add("Menu", _ => new SceneObject("Leaderboards").AddComponent<GPGDemo>());
        var host = HeadlessHost.Create(scenes);
        BackendSession session;
        // The signed-out case still gets a session object, but one that was never signed in, so
        // the wait below expects the failure line.
        if (signedIn) session = boards.SignIn(host).Session;
        else session = new BackendSession();
        var client = LeaderboardServices.UseServiceHost(host.Device, boards.Services.Transport, session);
        LeaderboardSettings.Apply(host.Device, settings);
        host.LoadScene("Menu");
        // The strings must match the logged text exactly, spelling included; a different wording
        // would leave this waiting for a line that never comes.
        BoardHost.Await(host, () => host.Device.Log.Contains(signedIn ? "Login Sucess" : "Login failed"), what: "the leaderboard sign-in");
        return new Player(host, client, session.AccountId);
    }

    private static LeaderboardSettings FreshBoards()
    {
        // Eight hex digits of a new GUID make the names distinct, so scores posted by one test do
        // not show up on another's board.
        string tag = Guid.NewGuid().ToString("N")[..8];
        return new LeaderboardSettings { TournamentBoard = "tour-" + tag, ChampionshipBoard = "champ-" + tag };
    }

    /// <summary>
    /// The handler is only queued here, so a caller must wait for a log line or the window before
    /// asserting.
    /// </summary>
    private static void Press(Player player, string method, params object?[] args) =>
        player.Host.Device.MainThread.Post(() => player.Host.Find("Leaderboards").SendMessage(method, args));

    private static LeaderboardWindowController WaitForWindow(Player player)
    {
        BoardHost.Await(player.Host, () => player.Host.Device.Scenes.Find(LeaderboardWindowPart.WindowName) is not null, what: "the board window");
        return player.Host.Get<LeaderboardWindowController>(LeaderboardWindowPart.WindowName);
    }

    /// <summary>
    /// Joins the three texts of a row, giving for example "1. | name | 9". The index counts from
    /// zero while the displayed rank counts from one.
    /// </summary>
    private static string Row(HeadlessHost host, int index) => string.Join(" | ",
        host.Get<Text>(LeaderboardWindowPart.RowName(index) + "Rank").Value,
        host.Get<Text>(LeaderboardWindowPart.RowName(index) + "Name").Value,
        host.Get<Text>(LeaderboardWindowPart.RowName(index) + "Score").Value);

    [Fact]
    public void The_tournament_panel_submits_the_wins_then_the_board_shows_the_top_entries_and_the_players_rank()
    {
        var settings = FreshBoards();
        // PostScore returns the name the row will show. The scores 9, 6 and 2 leave a gap for the
        // player's 4, which should land third.
        string first = boards.PostScore(settings.TournamentBoard, 9);
        string second = boards.PostScore(settings.TournamentBoard, 6);
        string fourth = boards.PostScore(settings.TournamentBoard, 2);
        var player = Open(settings);

        Press(player, nameof(GPGDemo.OnAddScoreToLeaderBorad), 4);
        // The score must be accepted before the board is opened; otherwise the window could load
        // the entries without it.
        BoardHost.Await(player.Host, () => player.Host.Device.Log.Contains("Update Score Success"), what: "the score report");
        Press(player, nameof(GPGDemo.OnShowLeaderBoard));
        var window = WaitForWindow(player);
        var host = player.Host;

        Assert.Equal("Tournament wins", host.Get<Text>(LeaderboardWindowPart.TitleName).Value);
        Assert.Equal([$"1. | {first} | 9", $"2. | {second} | 6", $"3. | {player.AccountId} | 4", $"4. | {fourth} | 2"],
            Enumerable.Range(0, 4).Select(i => Row(host, i)));
        // Four scores were posted, so rows 0 to 3 exist and a fifth would mean a stray or repeated
        // entry.
        Assert.Null(host.Device.Scenes.Find(LeaderboardWindowPart.RowName(4)));
        Assert.Equal("Your rank: 3   Wins: 4", host.Get<Text>(LeaderboardWindowPart.OwnRankName).Value);
        // The player's own row stands out from the others.
        Assert.Equal(LeaderboardWindowController.OwnRowInk, host.Get<Text>(LeaderboardWindowPart.RowName(2) + "Name").Color);
        Assert.Equal(LeaderboardWindowController.RowInk, host.Get<Text>(LeaderboardWindowPart.RowName(1) + "Name").Color);

        // The controller was fetched while the window was open, so its object can still be checked
        // once closing has made it inactive.
        host.Click(LeaderboardWindowPart.CloseButtonName);
        Assert.False(window.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_tournament_score_never_reaches_the_championship_board()
    {
        var settings = FreshBoards();
        var player = Open(settings);
        Press(player, nameof(GPGDemo.OnAddScoreToLeaderBorad), 5);
        // Waiting for success shows that the 5 was stored somewhere, so the empty championship
        // board below is not just a score still on its way.
        BoardHost.Await(player.Host, () => player.Host.Device.Log.Contains("Update Score Success"));

        Press(player, nameof(GPGDemo.OnShowLeaderBoard1));
        WaitForWindow(player);
        var host = player.Host;
        Assert.Equal("Championship wins", host.Get<Text>(LeaderboardWindowPart.TitleName).Value);
        // No row, no own rank and the empty-board message together show that the board loaded and
        // held nothing, unlike the load failure, which has its own message.
        Assert.Null(host.Device.Scenes.Find(LeaderboardWindowPart.RowName(0)));
        Assert.Equal("You have no score on this board yet.", host.Get<Text>(LeaderboardWindowPart.OwnRankName).Value);
        Assert.Equal("No scores yet. Win a match and be the first!", host.Get<Text>(LeaderboardWindowPart.MessageName).Value);
    }

    [Fact]
    public void Signed_out_the_panel_sends_no_score_yet_the_board_opens_and_says_it_could_not_be_read()
    {
        var settings = FreshBoards();
        string other = boards.PostScore(settings.TournamentBoard, 3);
        var player = Open(settings, signedIn: false);

        Press(player, nameof(GPGDemo.OnAddScoreToLeaderBorad), 8);
        Press(player, nameof(GPGDemo.OnShowLeaderBoard));
        WaitForWindow(player);
        var host = player.Host;
        Assert.Equal("The leaderboard could not be loaded. Sign in and try again.", host.Get<Text>(LeaderboardWindowPart.MessageName).Value);
        // The window wait above gives the earlier score press time to run, so a missing "Update
        // Score" line means neither success nor failure was reported.
        Assert.DoesNotContain(host.Device.Log.Lines, l => l.StartsWith("Update Score", StringComparison.Ordinal));

        // The board as a signed-in player sees it holds only the other player's score.
        var reader = Open(settings);
        Press(reader, nameof(GPGDemo.OnShowLeaderBoard));
        WaitForWindow(reader);
        Assert.Equal($"1. | {other} | 3", Row(reader.Host, 0));
        Assert.Null(reader.Host.Device.Scenes.Find(LeaderboardWindowPart.RowName(1)));
    }
}
