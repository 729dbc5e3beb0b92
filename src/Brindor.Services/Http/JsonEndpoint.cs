/*
 * Maps an operation to a POST route. JsonBody reads and bounds the body, the operation receives it
 * with the bearer token, and the bytes it returns are sent unchanged. A ServiceFailure from either
 * step becomes a JSON error, while other exceptions go on to the host. The error and token helpers
 * also serve the social GET endpoints.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;

namespace Brindor.Services.Http;

/// <summary>
/// Serves an <see cref="ApiOperation"/> as a POST endpoint taking and answering JSON. Refusals become an
/// <see cref="ApiError"/> with the status of its code.
/// </summary>
public static class JsonEndpoint
{
    public static RouteHandlerBuilder MapOperation(this IEndpointRouteBuilder app, ApiOperation operation) =>
        app.MapPost(operation.Route, async (HttpContext http) =>
        {
            try
            {
                byte[] body = await JsonBody.ReadAsync(http.Request, http.RequestAborted);
                byte[] answer = await operation.InvokeAsync(http.RequestServices, BearerToken(http), body, http.RequestAborted);
                return Results.Bytes(answer, "application/json");
            }
            catch (ServiceFailure failure)
            {
                return Error(failure);
            }
        });

    public static IResult Error(ServiceFailure failure) =>
        Results.Json(new ApiError(failure.Code, failure.Message), ProtocolJson.Options, statusCode: ErrorStatus.For(failure.Code));

    public static string? BearerToken(HttpContext http)
    {
        // A missing header converts to null. The scheme matches in any letter case, so "bearer
        // abc" gives "abc", while another scheme gives null.
        string? header = http.Request.Headers.Authorization;
        const string prefix = "Bearer ";
        return header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            ? header[prefix.Length..].Trim()
            : null;
    }
}
