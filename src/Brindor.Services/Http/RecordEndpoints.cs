/*
 * Pairs the user data routes with PlayerRecordService calls. Both pass two account ids, and their
 * order matters: first the caller's from the context, then the one the request names, which may be
 * a different account.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Records;

namespace Brindor.Services.Http;

public static class RecordEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        yield return ApiOperation.Create<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, true,
            (c, r) => c.Service<PlayerRecordService>().Read(c.AccountId, r.AccountId));
        yield return ApiOperation.Create<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData, true,
            (c, r) => c.Service<PlayerRecordService>().Update(c.AccountId, r.AccountId, r.Data, r.Permission));
    }
}
