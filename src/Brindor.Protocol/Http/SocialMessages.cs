namespace Brindor.Protocol.Http;

/// <summary>Creates a social-network account; the answer is a signed-in access token.</summary>
public sealed record SocialRegisterRequest(string Name, string Password, List<string>? Permissions = null);

public sealed record SocialLoginRequest(string Name, string Password, List<string>? Permissions = null);

/// <summary>A social-network access token with the user it speaks for and the permissions it grants.</summary>
public sealed record SocialAccessToken(string Token, string UserId, List<string> Permissions, DateTimeOffset ExpiresAt);

public sealed record SocialAddFriendRequest(string FriendUserId);

public sealed record SocialAppRequestRequest(string Message, List<string> To);

public sealed record SocialAppRequestResult(string RequestId, List<string> To);

public sealed record SocialShareRequest(string Link, string? Title = null, string? Description = null, string? PictureUrl = null);

/// <summary>PostId is only reported when the token grants "publish_actions", as the outside network does.</summary>
public sealed record SocialShareResult(string? PostId);

/// <summary>The shape of a graph error: {"error": {"message", "type", "code"}}.</summary>
public sealed record GraphError(GraphErrorBody Error);

public sealed record GraphErrorBody(string Message, string Type, int Code);
