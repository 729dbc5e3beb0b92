namespace Brindor.Protocol.Http;

public sealed record LoginWithCustomIdRequest(string TitleId, string CustomId, bool CreateAccount = false);

public sealed record LoginWithEmailRequest(string TitleId, string Email, string Password);

public sealed record RegisterRequest(string TitleId, string Email, string Password);

public sealed record LoginWithSocialRequest(string TitleId, string AccessToken, bool CreateAccount = false);

/// <summary>Every sign-in answers this: the account, whether this call created it, and the session ticket.</summary>
public sealed record LoginResult(string AccountId, bool NewlyCreated, string SessionTicket, DateTimeOffset SessionExpiresAt);

public sealed record SendRecoveryEmailRequest(string TitleId, string Email);

/// <summary>Completes a recovery: the code from the mail and the new password.</summary>
public sealed record ResetPasswordRequest(string RecoveryCode, string NewPassword);

public sealed record LinkSocialRequest(string AccessToken, bool ForceLink = false);

public sealed record LinkSocialResult(string SocialUserId);

public sealed record SetDisplayNameRequest(string DisplayName);

public sealed record SetDisplayNameResult(string DisplayName);

/// <summary>The answer of calls that have nothing to report beyond success.</summary>
public sealed record EmptyResult;
