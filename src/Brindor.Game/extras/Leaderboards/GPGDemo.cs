using Brindor.Engine;
using Brindor.Game.Platform.Leaderboards;

namespace Brindor.Game.Extras.Leaderboards;

/// <summary>
/// The two leaderboards, tournament wins and championship wins: signs the player in to the service when
/// its scene starts, submits scores while signed in and opens a board's screen.
/// </summary>
public sealed class GPGDemo : Component
{
    /// <summary>The tournament-wins board; from the settings unless the scene sets it.</summary>
    public string? leaderboard;
    /// <summary>The championship-wins board.</summary>
    public string? leaderboard1;
    /// <summary>The service; the device's unless the scene sets one.</summary>
    public ILeaderboardService? service;

    protected override void Start()
    {
        var settings = LeaderboardSettings.Current;
        leaderboard ??= settings.TournamentBoard;
        leaderboard1 ??= settings.ChampionshipBoard;
        service ??= LeaderboardServices.Current;
        LogIn();
    }

    public void LogIn()
    {
        var active = service ?? LeaderboardServices.Current;
        if (active is null)
        {
            Log.Log("Login failed");
            return;
        }
        active.Authenticate(success => Log.Log(success ? "Login Sucess" : "Login failed"));
    }

    public void OnAddScoreToLeaderBorad(int score) => Submit(leaderboard ?? LeaderboardSettings.Current.TournamentBoard, score);

    public void OnAddScoreToLeaderBorad1(int score) => Submit(leaderboard1 ?? LeaderboardSettings.Current.ChampionshipBoard, score);

    public void OnShowLeaderBoard() => (service ?? LeaderboardServices.Current)?.ShowLeaderboard(leaderboard ?? LeaderboardSettings.Current.TournamentBoard);

    public void OnShowLeaderBoard1() => (service ?? LeaderboardServices.Current)?.ShowLeaderboard(leaderboard1 ?? LeaderboardSettings.Current.ChampionshipBoard);

    public void OnLogOut() => (service ?? LeaderboardServices.Current)?.SignOut();

    private void Submit(string board, int score)
    {
        var active = service ?? LeaderboardServices.Current;
        // Signed out: skipped without a word.
        if (active is null || !active.IsAuthenticated) return;
        active.ReportScore(board, score, success => Log.Log(success ? "Update Score Success" : "Update Score Fail"));
    }
}
