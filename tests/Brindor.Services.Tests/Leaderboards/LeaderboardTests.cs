/*
 * Tests score submission and ranking through the HTTP routes, with SubmitAsync and ReadAsync
 * sending each request under a given guest's ticket. A board keeps the best score of each account,
 * and a read returns the top entries together with the reader's own rank. Tests that rank on the
 * shared host use random board names to stay apart from each other, while the tie test has a
 * ClockedHost to itself and can use a fixed name.
 */
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Leaderboards;

public sealed class LeaderboardTests(HostFixture host) : IClassFixture<HostFixture>
{
    private Task<SubmitScoreResult> SubmitAsync(GuestSession who, string board, int score) =>
        host.PostAsync<SubmitScoreRequest, SubmitScoreResult>(ApiRoutes.SubmitScore, new SubmitScoreRequest(board, score), who.SessionTicket);

    private Task<GetLeaderboardResult> ReadAsync(GuestSession who, string board, int max = 10) =>
        host.PostAsync<GetLeaderboardRequest, GetLeaderboardResult>(ApiRoutes.GetLeaderboard, new GetLeaderboardRequest(board, max), who.SessionTicket);

    [Fact]
    public async Task A_board_ranks_best_scores_and_reports_the_readers_own_rank()
    {
        string board = "tournament-" + Guid.NewGuid().ToString("N")[..8];
        var a = await host.SignInGuestAsync();
        var b = await host.SignInGuestAsync();
        var c = await host.SignInGuestAsync();
        await SubmitAsync(a, board, 5);
        await SubmitAsync(b, board, 9);
        await SubmitAsync(c, board, 5);
        // A lower score is accepted but does not replace the best: after 9 and then 3, the answer
        // is still 9.
        Assert.Equal(9, (await SubmitAsync(b, board, 3)).BestScore);

        // Asks for two entries as the player in third place. The scores are 9, 5 and 5, and the
        // earlier 5 takes rank 2, so the reader is missing from the entries but still gets rank 3
        // as its own.
        var top = await ReadAsync(c, board, max: 2);
        Assert.Equal([(1, b.AccountId, 9), (2, a.AccountId, 5)], top.Entries.Select(e => (e.Rank, e.AccountId, e.Score)));
        Assert.Equal((3, 5), (top.Own!.Rank, top.Own.Score));

        // This board has no scores, which gives an empty list and a null own entry, not an error.
        var other = await ReadAsync(a, "championship-" + board);
        Assert.Empty(other.Entries);
        Assert.Null(other.Own);
    }

    [Fact]
    public async Task Of_equal_scores_reached_in_the_same_instant_the_first_submitted_ranks_higher()
    {
        await using var clocked = await ClockedHost.StartAsync(host);
        var players = new List<GuestSession>();
        for (int i = 0; i < 4; i++) players.Add(await clocked.SignInGuestAsync());
        // Highest id first, so a tie broken by id would show.
        var order = players.OrderByDescending(p => p.AccountId, StringComparer.Ordinal).ToList();
        // The last one first reaches a lower score, then the tied one: it reached the tie last.
        await clocked.PostAsync<SubmitScoreRequest, SubmitScoreResult>(ApiRoutes.SubmitScore, new("tie", 3), order[^1].SessionTicket);
        // Submits one after another, so the list order is the order in which the players reached
        // 7. The last player already has a 3 on the board, so ranking by first submission would
        // wrongly put that player on top.
        foreach (var player in order)
            await clocked.PostAsync<SubmitScoreRequest, SubmitScoreResult>(ApiRoutes.SubmitScore, new("tie", 7), player.SessionTicket);
        // An equal score again does not move a player back.
        await clocked.PostAsync<SubmitScoreRequest, SubmitScoreResult>(ApiRoutes.SubmitScore, new("tie", 7), order[0].SessionTicket);

        var board = await clocked.PostAsync<GetLeaderboardRequest, GetLeaderboardResult>(ApiRoutes.GetLeaderboard,
            new("tie", 10), order[0].SessionTicket);
        Assert.Equal(order.Select(p => p.AccountId), board.Entries.Select(e => e.AccountId));
        // Own rank must follow the same tie rule as the list. With a maximum of one entry, players
        // below the top are not in the returned entries, so their rank has to be worked out
        // separately.
        for (int i = 0; i < order.Count; i++)
        {
            var own = await clocked.PostAsync<GetLeaderboardRequest, GetLeaderboardResult>(ApiRoutes.GetLeaderboard,
                new("tie", 1), order[i].SessionTicket);
            Assert.Equal(i + 1, own.Own!.Rank);
        }
    }

    [Fact]
    public async Task A_score_sent_as_text_is_refused_and_nothing_is_ranked()
    {
        var who = await host.SignInGuestAsync();
        string board = "text-score-" + Guid.NewGuid().ToString("N")[..8];
        // An anonymous object is used because SubmitScoreRequest takes an int and could not send
        // the score as a JSON string.
        var (status, error) = await host.FailAsync(ApiRoutes.SubmitScore, new { board, score = "5" }, who.SessionTicket);
        Assert.Equal((System.Net.HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest), (status, error.Code));
        Assert.Empty((await ReadAsync(who, board)).Entries);
    }

    /// <summary>
    /// The trailing line break is a case of its own because a regular expression ending in $ also
    /// matches just before a final newline. A negative score on a valid board gives the general
    /// request error, not the leaderboard one.
    /// </summary>
    [Theory]
    [InlineData("bad board name", 1, ErrorCodes.InvalidLeaderboard)]
    [InlineData("tournament\n", 1, ErrorCodes.InvalidLeaderboard)]
    [InlineData("tournament", -1, ErrorCodes.InvalidRequest)]
    public async Task Bad_submissions_are_refused(string board, int score, string code)
    {
        var who = await host.SignInGuestAsync();
        var (_, error) = await host.FailAsync(ApiRoutes.SubmitScore, new SubmitScoreRequest(board, score), who.SessionTicket);
        Assert.Equal(code, error.Code);
    }
}
