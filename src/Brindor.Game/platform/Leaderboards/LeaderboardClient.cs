/*
 * Reports and loads scores with the ticket of the shared backend session, and keeps only a flag of
 * its own for having signed in here. Calls refused locally still answer through the main-thread
 * queue, so a callback does not run inside the call that was refused.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Leaderboards;

/// <summary>
/// Leaderboards on the service host. Signing in here means acting as the backend's signed-in account, so
/// it works once the backend sign-in has.
/// </summary>
public sealed class LeaderboardClient(IBackendTransport transport, MainThreadQueue mainThread, BackendSession session,
    ILeaderboardScreen? screen = null) : ILeaderboardService
{
    public const int ScreenEntries = 25;

    private readonly BackendCalls _calls = new(transport, mainThread);
    private volatile bool _authenticated;

    /// <summary>
    /// Both must hold, so a backend sign-out ends this sign-in too.
    /// </summary>
    public bool IsAuthenticated => _authenticated && session.IsSignedIn;

    public void Authenticate(Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        _authenticated = session.IsSignedIn;
        // Copied so that a SignOut before the queue runs does not change the reported result.
        bool result = _authenticated;
        mainThread.Post(() => onResult(result));
    }

    public void ReportScore(string board, int score, Action<bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        // Read once, so the ticket checked is the ticket sent even if the session changes
        // meanwhile.
        string? ticket = session.SessionTicket;
        if (!IsAuthenticated || ticket is null)
        {
            mainThread.Post(() => onResult(false));
            return;
        }
        _calls.Post<SubmitScoreRequest, SubmitScoreResult>(ApiRoutes.SubmitScore, new SubmitScoreRequest(board, score), ticket,
            _ => onResult(true), _ => onResult(false));
    }

    public void LoadScores(string board, int maxResults, Action<GetLeaderboardResult> onLoaded, Action<ApiError> onError)
    {
        // Needs only the session's ticket, not Authenticate, so scores still load after SignOut
        // here.
        string? ticket = session.SessionTicket;
        if (ticket is null)
        {
            ArgumentNullException.ThrowIfNull(onError);
            mainThread.Post(() => onError(new ApiError(ErrorCodes.NotAuthenticated, "Sign in first.")));
            return;
        }
        _calls.Post(ApiRoutes.GetLeaderboard, new GetLeaderboardRequest(board, maxResults), ticket, onLoaded, onError);
    }

    public void ShowLeaderboard(string board)
    {
        if (screen is null) return;
        // The screen gets either scores or an error, with null for the other.
        LoadScores(board, ScreenEntries, scores => screen.Show(board, scores, null), error => screen.Show(board, null, error));
    }

    /// <summary>
    /// Clears only the local flag; the shared session stays signed in for the backend client.
    /// </summary>
    public void SignOut() => _authenticated = false;
}
