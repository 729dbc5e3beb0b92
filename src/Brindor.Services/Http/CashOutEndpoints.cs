using Brindor.Protocol.Http;
using Brindor.Services.CashOut;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Http;

public static class CashOutEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        // The service keeps nothing between calls: made from the registered store, mail and settings.
        yield return ApiOperation.Create<CashOutRequest, CashOutResult>(ApiRoutes.CashOut, true,
            (c, r) => ActivatorUtilities.GetServiceOrCreateInstance<CashOutService>(c.Services).RequestAsync(c.AccountId, r, c.Cancellation));
    }
}
