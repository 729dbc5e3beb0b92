using System.Text.RegularExpressions;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Storage;

namespace Brindor.Services.Leaderboards;

/// <summary>Boards of best scores per player, ranked high to low; the earlier of two equal scores ranks first.</summary>
public sealed partial class LeaderboardService(IServiceStore store, TimeProvider time)
{
    public const int MaxResults = 100;

    public SubmitScoreResult Submit(string accountId, string board, int score)
    {
        CheckBoard(board);
        if (score < 0) throw new ServiceFailure(ErrorCodes.InvalidRequest, "Scores cannot be negative.");
        return store.Run(s =>
        {
            AccountService.RequireAccount(s, accountId);
            return new SubmitScoreResult(s.UpsertBestScore(board, accountId, score, time.GetUtcNow()));
        });
    }

    public GetLeaderboardResult Read(string accountId, string board, int maxResults)
    {
        CheckBoard(board);
        if (maxResults is < 1 or > MaxResults)
            throw new ServiceFailure(ErrorCodes.InvalidRequest, $"Ask for 1 to {MaxResults} entries.");
        return store.Run(s =>
        {
            var top = s.ReadTopScores(board, maxResults).Select(ToEntry).ToList();
            var own = s.ReadScore(board, accountId);
            return new GetLeaderboardResult(board, top, own is null ? null : ToEntry(own));
        });
    }

    private static LeaderboardEntry ToEntry(ScoreRow row) => new(row.Rank, row.AccountId, row.DisplayName, row.Score);

    private static void CheckBoard(string board)
    {
        if (!BoardName().IsMatch(board))
            throw new ServiceFailure(ErrorCodes.InvalidLeaderboard, "Board names have 1 to 64 letters, digits, '.', '_' or '-'.");
    }

    // \z, not $: $ also matches before a final line break, which would let "board\n" in as a board of its own.
    [GeneratedRegex(@"^[A-Za-z0-9._-]{1,64}\z")]
    private static partial Regex BoardName();
}
