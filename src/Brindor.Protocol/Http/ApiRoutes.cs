/*
 * Path strings that name each endpoint by one constant for whoever serves it and whoever calls it.
 * A const is copied into the assembly that uses it at compile time, so after a path changes both
 * ends need rebuilding. SocialGraph and SocialPictures are prefixes that the caller extends; the
 * others are complete paths.
 */
namespace Brindor.Protocol.Http;

/// <summary>Paths of the HTTP endpoints, relative to the host's base address.</summary>
public static class ApiRoutes
{
    public const string Health = "/health";

    public const string LoginWithCustomId = "/accounts/login/custom-id";
    public const string LoginWithEmail = "/accounts/login/email";
    public const string LoginWithSocial = "/accounts/login/social";
    public const string Register = "/accounts/register";
    public const string SendRecoveryEmail = "/accounts/recovery-email";
    public const string ResetPassword = "/accounts/reset-password";
    public const string LinkSocial = "/accounts/link-social";
    public const string SetDisplayName = "/accounts/display-name";

    /// <summary>
    /// The account is named in the request, not in the path, so the same route reads the caller's
    /// own record or another account's public entries.
    /// </summary>
    public const string GetUserData = "/records/get";
    public const string UpdateUserData = "/records/update";

    public const string GetFriends = "/friends/list";
    public const string AddFriend = "/friends/add";
    public const string RemoveFriend = "/friends/remove";

    /// <summary>
    /// One route covers rooms, chat and voice, because IssueTokenRequest.ApplicationId says which
    /// service the token is for.
    /// </summary>
    public const string IssueToken = "/tokens/issue";

    public const string SocialRegister = "/social/register";
    public const string SocialLogin = "/social/login";
    public const string SocialAddFriend = "/social/friends/add";
    public const string SocialAppRequest = "/social/app-requests";
    public const string SocialShare = "/social/shares";
    /// <summary>Graph requests: GET this prefix followed by the path, e.g. "/social/graph/me?fields=name".</summary>
    public const string SocialGraph = "/social/graph";
    /// <summary>Profile pictures: GET "/social/pictures/{userId}?width=W&amp;height=H" answers a PNG.</summary>
    public const string SocialPictures = "/social/pictures";

    public const string CashOut = "/cash-out/request";

    public const string SubmitScore = "/leaderboards/submit";
    public const string GetLeaderboard = "/leaderboards/get";
}
