/*
 * String codes that tell a program why a call failed, carried in ApiError.Code beside a message
 * for people. Each value repeats its constant's name, so a code found in a log can be searched for
 * in the source. Changing a value changes the protocol: a client built earlier still holds the old
 * text, because a const is compiled into its user.
 */
namespace Brindor.Protocol.Http;

/// <summary>The error codes the host answers with; docs/protocol.md gives the HTTP status of each.</summary>
public static class ErrorCodes
{
    public const string InvalidJson = "InvalidJson";
    public const string InvalidRequest = "InvalidRequest";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string NotAllowed = "NotAllowed";
    public const string InvalidTitleId = "InvalidTitleId";
    public const string UnsupportedMediaType = "UnsupportedMediaType";
    public const string NotFound = "NotFound";
    public const string MethodNotAllowed = "MethodNotAllowed";
    public const string InternalError = "InternalError";
    /// <summary>Sign-ins for this account or from this address are paused after failures, or too many run at once.</summary>
    public const string TooManyAttempts = "TooManyAttempts";

    // Raised by clients, never by the host.
    /// <summary>The host could not be reached or did not answer in time.</summary>
    public const string NetworkError = "NetworkError";
    /// <summary>The host answered something that is not the expected JSON.</summary>
    public const string UnexpectedAnswer = "UnexpectedAnswer";

    public const string AccountNotFound = "AccountNotFound";
    public const string InvalidEmailAddress = "InvalidEmailAddress";
    public const string InvalidPassword = "InvalidPassword";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    /// <summary>
    /// One code covers both the address and the password, so a client cannot tell from it which of
    /// the two was wrong.
    /// </summary>
    public const string InvalidEmailOrPassword = "InvalidEmailOrPassword";
    public const string InvalidCustomId = "InvalidCustomId";
    public const string InvalidDisplayName = "InvalidDisplayName";
    public const string InvalidRecoveryCode = "InvalidRecoveryCode";
    public const string MailNotConfigured = "MailNotConfigured";
    public const string MailFailed = "MailFailed";

    public const string InvalidSocialToken = "InvalidSocialToken";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string AccountAlreadyLinked = "AccountAlreadyLinked";

    /// <summary>
    /// An update may carry several keys, but ApiError has only a code and a message, so just the
    /// message has room to name the key at fault.
    /// </summary>
    public const string InvalidKey = "InvalidKey";
    public const string ValueTooLong = "ValueTooLong";
    public const string TooManyKeys = "TooManyKeys";
    /// <summary>
    /// NameRule counts the length after trimming: 40 letters with a space on each side pass
    /// MaxPlayerNameLength, 41 letters do not.
    /// </summary>
    public const string InvalidPlayerName = "InvalidPlayerName";

    public const string FriendNotFound = "FriendNotFound";
    public const string AlreadyFriends = "AlreadyFriends";
    public const string NotFriends = "NotFriends";
    public const string CannotAddSelf = "CannotAddSelf";

    public const string UnknownApplicationId = "UnknownApplicationId";

    public const string SocialNameNotAvailable = "SocialNameNotAvailable";
    public const string InvalidSocialName = "InvalidSocialName";
    public const string InvalidSocialCredentials = "InvalidSocialCredentials";
    public const string SocialUserNotFound = "SocialUserNotFound";
    public const string MissingPermission = "MissingPermission";
    public const string InvalidGraphPath = "InvalidGraphPath";
    public const string NotSocialFriend = "NotSocialFriend";
    public const string InvalidLink = "InvalidLink";

    public const string InvalidLeaderboard = "InvalidLeaderboard";

    public const string BalanceTooLow = "BalanceTooLow";
    /// <summary>
    /// With PaysOut true, the request must name the stored balance: text composed at 500 while the
    /// record now holds 300 breaks that rule, so the client needs the current balance before it
    /// composes another.
    /// </summary>
    public const string BalanceChanged = "BalanceChanged";
    public const string CashOutInProgress = "CashOutInProgress";
}
