/*
 * An in-memory leaderboard service whose answers a test sets through SignInSucceeds and
 * ReportSucceeds, and whose counters and lists the test reads afterwards. Callbacks run before the
 * method returns, so no waiting is needed.
 */
using Brindor.Game.Platform.Leaderboards;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Leaderboards;

/// <summary>A leaderboard service that records every call and answers as the test says.</summary>
public sealed class RecordingLeaderboards : ILeaderboardService
{
    public bool SignInSucceeds { get; set; } = true;
    public bool ReportSucceeds { get; set; } = true;
    public bool IsAuthenticated { get; set; }
    public int SignIns { get; private set; }
    public int SignOuts { get; private set; }
    public List<(string Board, int Score)> Reports { get; } = new();
    public List<string> Shown { get; } = new();

    public void Authenticate(Action<bool> onResult)
    {
        SignIns++;
        // The state is set before the callback, so code that checks IsAuthenticated inside it sees
        // the new value.
        IsAuthenticated = SignInSucceeds;
        onResult(SignInSucceeds);
    }

    public void ReportScore(string board, int score, Action<bool> onResult)
    {
        // Recorded before answering, so a refused score is listed too.
        Reports.Add((board, score));
        onResult(ReportSucceeds);
    }

    /// <summary>
    /// Answers at once with a board that has no entries.
    /// </summary>
    public void LoadScores(string board, int maxResults, Action<GetLeaderboardResult> onLoaded, Action<ApiError> onError) =>
        onLoaded(new GetLeaderboardResult(board, [], null));

    public void ShowLeaderboard(string board) => Shown.Add(board);

    public void SignOut()
    {
        SignOuts++;
        IsAuthenticated = false;
    }
}
