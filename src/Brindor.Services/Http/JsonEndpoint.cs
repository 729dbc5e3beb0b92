using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Http;

/// <summary>The signed-in account (when the endpoint asks for one) and the HTTP context of a call.</summary>
public sealed record CallContext(string AccountId, HttpContext Http)
{
    public T Service<T>() where T : notnull => Http.RequestServices.GetRequiredService<T>();
}

/// <summary>
/// Maps a POST endpoint that takes and answers JSON. Authenticated endpoints check the session ticket
/// (Authorization: Bearer) before reading the body. Refusals become an <see cref="ApiError"/> with the
/// status of its code.
/// </summary>
public static class JsonEndpoint
{
    public static RouteHandlerBuilder MapJson<TRequest, TResult>(this IEndpointRouteBuilder app, string route,
        bool authenticated, Func<CallContext, TRequest, Task<TResult>> handle) =>
        app.MapPost(route, async (HttpContext http) =>
        {
            try
            {
                string accountId = "";
                if (authenticated)
                    accountId = http.RequestServices.GetRequiredService<AccountService>().Authenticate(BearerToken(http))
                        ?? throw new ServiceFailure(ErrorCodes.NotAuthenticated, "Sign in first: the session ticket is missing, invalid or expired.");
                var request = await JsonBody.ReadAsync<TRequest>(http.Request, http.RequestAborted);
                var result = await handle(new CallContext(accountId, http), request);
                return Results.Json(result, ProtocolJson.Options);
            }
            catch (ServiceFailure failure)
            {
                return Error(failure);
            }
        });

    public static RouteHandlerBuilder MapJson<TRequest, TResult>(this IEndpointRouteBuilder app, string route,
        bool authenticated, Func<CallContext, TRequest, TResult> handle) =>
        app.MapJson<TRequest, TResult>(route, authenticated, (c, r) => Task.FromResult(handle(c, r)));

    public static IResult Error(ServiceFailure failure) =>
        Results.Json(new ApiError(failure.Code, failure.Message), ProtocolJson.Options, statusCode: ErrorStatus.For(failure.Code));

    public static string? BearerToken(HttpContext http)
    {
        string? header = http.Request.Headers.Authorization;
        const string prefix = "Bearer ";
        return header is not null && header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            ? header[prefix.Length..].Trim()
            : null;
    }
}
