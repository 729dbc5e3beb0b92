/*
 * Guards each hub with its own scheme and policy, so a token is checked against the audience of
 * the hub it is used on. Registration loops over the audiences, giving each a handler with its
 * audience in the options and a policy that runs just that handler. On a request the handler takes
 * the token, has ServiceTokens validate it and turns the account id into the user's name
 * identifier. A missing or invalid token leaves the policy unmet, and the challenge then answers
 * 401 in plain text.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Brindor.Services.Security;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Brindor.Services.Realtime;

/// <summary>
/// One authentication scheme per hub audience: a request reaches a hub (negotiation and the connection
/// alike) only with a valid service token for that audience, from the "access_token" query value or an
/// "Authorization: Bearer" header. The connection is then bound to the token's account.
/// </summary>
internal static class ServiceTokenAuthentication
{
    private static readonly string[] Audiences = [ServiceTokens.RoomsAudience, ServiceTokens.ChatAudience, ServiceTokens.VoiceAudience];

    public static string SchemeFor(string audience) => "ServiceToken." + audience;
    /// <summary>
    /// Equals the scheme's name without clashing, because policies and schemes are looked up
    /// separately.
    /// </summary>
    public static string PolicyFor(string audience) => "ServiceToken." + audience;

    public static IServiceCollection AddServiceTokenAuthentication(this IServiceCollection services)
    {
        var authentication = services.AddAuthentication();
        foreach (string audience in Audiences)
            authentication.AddScheme<ServiceTokenOptions, ServiceTokenHandler>(SchemeFor(audience), o => o.Audience = audience);
        var authorization = services.AddAuthorizationBuilder();
        // Naming the one scheme keeps a chat token from opening the rooms hub: its handler never
        // runs for that policy.
        foreach (string audience in Audiences)
            authorization.AddPolicy(PolicyFor(audience), p => p.AddAuthenticationSchemes(SchemeFor(audience)).RequireAuthenticatedUser());
        return services;
    }
}

internal sealed class ServiceTokenOptions : AuthenticationSchemeOptions
{
    public string Audience { get; set; } = "";
}

internal sealed class ServiceTokenHandler(IOptionsMonitor<ServiceTokenOptions> options, ILoggerFactory logger, UrlEncoder encoder, ServiceTokens tokens)
    : AuthenticationHandler<ServiceTokenOptions>(options, logger, encoder)
{
    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? token = TokenOf(Request);
        // No token is no result rather than a failure; the policy still refuses the request for
        // want of a user.
        if (token is null) return Task.FromResult(AuthenticateResult.NoResult());
        if (!tokens.TryValidate(token, Options.Audience, out string accountId))
            return Task.FromResult(AuthenticateResult.Fail($"Not a valid {Options.Audience} token."));
        // The scheme name given as authentication type makes the identity count as authenticated,
        // which RequireAuthenticatedUser checks.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.NameIdentifier, accountId)], Scheme.Name);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.ContentType = "text/plain; charset=utf-8";
        return Response.WriteAsync($"A valid {Options.Audience} token is required.");
    }

    /// <summary>
    /// The query value wins: when it is present but invalid, the header is not tried.
    /// </summary>
    private static string? TokenOf(HttpRequest request)
    {
        string? query = request.Query["access_token"];
        if (!string.IsNullOrEmpty(query)) return query;
        string? header = request.Headers.Authorization;
        const string bearer = "Bearer ";
        // "bearer abc" gives "abc"; a header of another scheme, such as Basic, counts as no token.
        return header is not null && header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase) ? header[bearer.Length..].Trim() : null;
    }
}
