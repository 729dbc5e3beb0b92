namespace Brindor.Protocol.Http;

/// <summary>Asks for a token for the rooms, chat or voice service, named by its application id.</summary>
public sealed record IssueTokenRequest(string ApplicationId);

public sealed record IssueTokenResult(string Token, string Audience, DateTimeOffset ExpiresAt);
