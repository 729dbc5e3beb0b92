/*
 * Maps the token route to TokenIssuer.Issue, taking the account from the call context and the
 * application id from the request.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Security;

namespace Brindor.Services.Http;

public static class TokenEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        yield return ApiOperation.Create<IssueTokenRequest, IssueTokenResult>(ApiRoutes.IssueToken, true,
            (c, r) => c.Service<TokenIssuer>().Issue(c.AccountId, r.ApplicationId));
    }
}
