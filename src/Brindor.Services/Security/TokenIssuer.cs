/*
 * Maps the application id to an audience, then has ServiceTokens sign a token for it and returns
 * both with the expiry time.
 */
using Brindor.Protocol.Http;

namespace Brindor.Services.Security;

/// <summary>Issues tokens for the realtime services, chosen by the application id the client names.</summary>
public sealed class TokenIssuer(ServiceTokens tokens, ServiceSettings settings, TimeProvider time)
{
    public IssueTokenResult Issue(string accountId, string applicationId)
    {
        string id = applicationId.Trim();
        // Tested in order, so if two settings hold the same id, the earlier one wins.
        string audience =
            Matches(id, settings.RoomsAppId) ? ServiceTokens.RoomsAudience
            : Matches(id, settings.ChatAppId) ? ServiceTokens.ChatAudience
            : Matches(id, settings.VoiceAppId) ? ServiceTokens.VoiceAudience
            : throw new ServiceFailure(ErrorCodes.UnknownApplicationId, "Unknown application id.");
        // Cut to whole seconds, as the expiry inside the token is.
        var expires = DateTimeOffset.FromUnixTimeSeconds(time.GetUtcNow().Add(settings.ServiceTokenLifetime).ToUnixTimeSeconds());
        return new IssueTokenResult(tokens.Issue(accountId, audience, settings.ServiceTokenLifetime), audience, expires);
    }

    /// <summary>
    /// A service configured with an empty id matches nothing, not even a blank id from the client.
    /// </summary>
    private static bool Matches(string given, string configured) =>
        configured.Length > 0 && string.Equals(given, configured, StringComparison.OrdinalIgnoreCase);
}
