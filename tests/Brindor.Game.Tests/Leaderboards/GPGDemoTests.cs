/*
 * GPGDemo is driven here with an in-memory service, so its choices can be checked without a
 * network or waiting. Started loads a scene with the component and runs one frame, in which it
 * signs in; Call then sends it a handler by name and runs another frame. Since the recording
 * service answers inside the call, logs and recorded lists are ready to assert as soon as either
 * helper returns. The last test leaves the component aside and checks how the board names are read
 * from configuration.
 */
using Brindor.Engine;
using Brindor.Game.Extras.Leaderboards;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Tests.Leaderboards;

/// <summary><see cref="GPGDemo"/> against a recording leaderboard service.</summary>
public class GPGDemoTests
{
    private static (HeadlessHost Host, RecordingLeaderboards Service) Started(bool signInSucceeds = true, bool withService = true)
    {
        var service = new RecordingLeaderboards { SignInSucceeds = signInSucceeds };
        var scenes = new SceneCatalog().Add("Menu", _ =>
        {
            // The service is set before the component is added, so it is there when the component
            // starts. Without it the returned recorder is not connected to anything.
            if (withService) LeaderboardServices.Current = service;
            new SceneObject("Leaderboards").AddComponent<GPGDemo>();
        });
        var host = HeadlessHost.Create(scenes);
        host.LoadScene("Menu");
        // LoadScene is followed by one frame so that the component's sign-in has run and logged
        // its result.
        host.RunFrames(1);
        return (host, service);
    }

    private static void Call(HeadlessHost host, string method, params object?[] args)
    {
        // The message is queued for the main thread and takes effect in the frame run on the next
        // line.
        host.Device.MainThread.Post(() => host.Find("Leaderboards").SendMessage(method, args));
        host.RunFrames(1);
    }

    [Theory]
    [InlineData(true, "Login Sucess")]
    [InlineData(false, "Login failed")]
    public void Starting_signs_in_and_logs_the_result(bool succeeds, string line)
    {
        var (host, service) = Started(succeeds);
        Assert.Equal(1, service.SignIns);
        Assert.True(host.Device.Log.Contains(line));
    }

    /// <summary>
    /// A null board marks the rows where the player is signed out and no report may reach the
    /// service.
    /// </summary>
    [Theory]
    [InlineData(nameof(GPGDemo.OnAddScoreToLeaderBorad), true, "tournament-wins")]
    [InlineData(nameof(GPGDemo.OnAddScoreToLeaderBorad1), true, "championship-wins")]
    [InlineData(nameof(GPGDemo.OnAddScoreToLeaderBorad), false, null)]
    [InlineData(nameof(GPGDemo.OnAddScoreToLeaderBorad1), false, null)]
    public void Scores_go_to_their_own_board_and_only_while_signed_in(string method, bool signedIn, string? board)
    {
        var (host, service) = Started(signedIn);
        Call(host, method, 7);

        if (board is null)
        {
            Assert.Empty(service.Reports);
            Assert.DoesNotContain(host.Device.Log.Lines, l => l.StartsWith("Update Score", StringComparison.Ordinal));
        }
        else
        {
            // Comparing the whole list also catches a second report or one sent to the other
            // board.
            Assert.Equal([(board, 7)], service.Reports);
            Assert.True(host.Device.Log.Contains("Update Score Success"));
        }
    }

    [Fact]
    public void A_refused_score_is_logged_and_signing_out_stops_further_scores()
    {
        var (host, service) = Started();
        // Sign-in has already succeeded, so only the answer to the score changes.
        service.ReportSucceeds = false;
        Call(host, nameof(GPGDemo.OnAddScoreToLeaderBorad1), 3);
        Assert.True(host.Device.Log.Contains("Update Score Fail"));

        Call(host, nameof(GPGDemo.OnLogOut));
        Call(host, nameof(GPGDemo.OnAddScoreToLeaderBorad), 4);
        Assert.Equal(1, service.SignOuts);
        // The recorder keeps a report even when it refuses it, so the 3 stays listed. The 4 sent
        // after signing out must not appear.
        Assert.Equal([("championship-wins", 3)], service.Reports);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_board_opens_whether_or_not_the_player_is_signed_in(bool signedIn)
    {
        var (host, service) = Started(signedIn);
        Call(host, nameof(GPGDemo.OnShowLeaderBoard));
        Call(host, nameof(GPGDemo.OnShowLeaderBoard1));
        // The order follows the two calls, which ties each handler to its board; signing in makes
        // no difference here, unlike for scores.
        Assert.Equal(["tournament-wins", "championship-wins"], service.Shown);
    }

    [Fact]
    public void Without_a_service_signing_in_fails_and_nothing_else_happens()
    {
        var (host, _) = Started(withService: false);
        Assert.True(host.Device.Log.Contains("Login failed"));
        // With no service the handlers must still return quietly, and the score may log neither
        // success nor failure.
        Call(host, nameof(GPGDemo.OnAddScoreToLeaderBorad), 2);
        Call(host, nameof(GPGDemo.OnShowLeaderBoard));
        Assert.DoesNotContain(host.Device.Log.Lines, l => l.StartsWith("Update Score", StringComparison.Ordinal));
    }

    [Fact]
    public void The_board_identifiers_come_from_the_settings_and_two_equal_boards_are_refused()
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Brindor:Leaderboards:TournamentBoard"] = "cup",
            ["Brindor:Leaderboards:ChampionshipBoard"] = " ",
        }).Build();
        var settings = LeaderboardSettings.From(config);
        // The tournament name is taken as given, while the blank championship name falls back to
        // its default.
        Assert.Equal(("cup", "championship-wins"), (settings.TournamentBoard, settings.ChampionshipBoard));

        var same = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Brindor:Leaderboards:TournamentBoard"] = "wins",
            ["Brindor:Leaderboards:ChampionshipBoard"] = "wins",
        }).Build();
        // Equal names would mix the two boards' scores, so reading the settings throws instead of
        // returning them.
        var error = Assert.Throws<InvalidOperationException>(() => LeaderboardSettings.From(same));
        Assert.Contains("different boards", error.Message);
    }
}
