using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Leaderboards;

/// <summary>
/// The leaderboard service as the game uses it: sign in, report a score to a board, open a board's screen,
/// sign out. Results arrive on the device's main thread.
/// </summary>
public interface ILeaderboardService
{
    bool IsAuthenticated { get; }

    /// <summary>Signs the local player in; true when it worked.</summary>
    void Authenticate(Action<bool> onResult);

    /// <summary>Reports a score; true when the board took it. The board keeps the player's best.</summary>
    void ReportScore(string board, int score, Action<bool> onResult);

    /// <summary>The top entries of a board and the player's own entry.</summary>
    void LoadScores(string board, int maxResults, Action<GetLeaderboardResult> onLoaded, Action<ApiError> onError);

    /// <summary>Opens the service's screen for a board (whether or not the player is signed in).</summary>
    void ShowLeaderboard(string board);

    void SignOut();
}
