/*
 * Pairs the leaderboard routes with LeaderboardService calls. The account comes from the call
 * context and not from the request, while the service checks the board name, score and entry count
 * and refuses bad ones with a ServiceFailure.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Leaderboards;

namespace Brindor.Services.Http;

public static class LeaderboardEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        yield return ApiOperation.Create<SubmitScoreRequest, SubmitScoreResult>(ApiRoutes.SubmitScore, true,
            (c, r) => c.Service<LeaderboardService>().Submit(c.AccountId, r.Board, r.Score));
        yield return ApiOperation.Create<GetLeaderboardRequest, GetLeaderboardResult>(ApiRoutes.GetLeaderboard, true,
            (c, r) => c.Service<LeaderboardService>().Read(c.AccountId, r.Board, r.MaxResults));
    }
}
