using System.Security.Claims;
using Brindor.Services.Security;
using Microsoft.AspNetCore.Http;

namespace Brindor.Services.Realtime;

/// <summary>
/// Lets a request reach a hub only with a valid service token for that hub's audience, from the
/// "access_token" query value or an "Authorization: Bearer" header. Negotiation and the connection itself
/// are both checked, so a connection without a token is refused before any hub code runs.
/// </summary>
internal sealed class ServiceTokenGate(RequestDelegate next, ServiceTokens tokens)
{
    public const string AccountIdItem = "brindor.realtime.accountId";

    private static readonly (PathString Path, string Audience)[] Hubs =
    [
        (Brindor.Protocol.Realtime.RealtimePaths.Rooms, ServiceTokens.RoomsAudience),
        (Brindor.Protocol.Realtime.RealtimePaths.Chat, ServiceTokens.ChatAudience),
        (Brindor.Protocol.Realtime.RealtimePaths.Voice, ServiceTokens.VoiceAudience),
    ];

    public Task InvokeAsync(HttpContext context)
    {
        foreach (var (path, audience) in Hubs)
        {
            if (!context.Request.Path.StartsWithSegments(path)) continue;
            if (!tokens.TryValidate(TokenOf(context.Request), audience, out string accountId))
            {
                context.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return context.Response.WriteAsync($"A valid {audience} token is required.");
            }
            context.Items[AccountIdItem] = accountId;
            context.User = new ClaimsPrincipal(new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, accountId)], "ServiceToken"));
            break;
        }
        return next(context);
    }

    private static string? TokenOf(HttpRequest request)
    {
        string? query = request.Query["access_token"];
        if (!string.IsNullOrEmpty(query)) return query;
        string? header = request.Headers.Authorization;
        const string bearer = "Bearer ";
        return header is not null && header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
    }
}
