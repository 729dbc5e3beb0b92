using System.Text.Json;
using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Social;

/// <summary>The answer of a social sign-in: cancelled, failed, or signed in with an access token.</summary>
public sealed record SocialLoginResult(bool Cancelled, string? Error, SocialAccessToken? AccessToken);

/// <summary>A graph answer: the raw JSON text and, when it is a JSON value, the parsed form; Error when it failed.</summary>
public sealed record SocialGraphResult(string? Error, string RawResult)
{
    public JsonElement? Json
    {
        get
        {
            try { return JsonDocument.Parse(RawResult).RootElement.Clone(); }
            catch (JsonException) { return null; }
        }
    }
}

public sealed record SocialAppRequestResult(bool Cancelled, string? Error, string RawResult, string? RequestId, IReadOnlyList<string> To);

/// <summary>A link share's answer; PostId is only known when the token may publish.</summary>
public sealed record SocialShareResult(bool Cancelled, string? Error, string? PostId, string RawResult);

/// <summary>What the player typed into the social network's sign-in window.</summary>
public sealed record SocialSignInAnswer(string Name, string Password, bool CreateAccount);
