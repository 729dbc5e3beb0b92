using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;

namespace Brindor.Services.Http;

/// <summary>Every HTTP endpoint of the host apart from the realtime hubs.</summary>
public static class ApiEndpoints
{
    public const string HealthBody = "ok";

    public static void MapBrindorApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(ApiRoutes.Health, () => Results.Text(HealthBody));
        foreach (var operation in ApiOperations.All.Values) app.MapOperation(operation);
        SocialEndpoints.MapGraph(app);
        // Every path, also one that looks like a file name (the default fallback leaves those a bare 404). A plain
        // request delegate: the generated binding for a fallback with a pattern drops the pattern.
        app.MapFallback("{**path}", http => JsonEndpoint.Error(ApiOperations.All.ContainsKey(http.Request.Path.Value ?? "")
            ? new ServiceFailure(ErrorCodes.MethodNotAllowed, "This endpoint takes POST with a JSON body.")
            : new ServiceFailure(ErrorCodes.NotFound, "There is no such endpoint.")).ExecuteAsync(http));
    }
}
