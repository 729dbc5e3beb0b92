/*
 * Translates a service error code into the HTTP status of the answer, so that services can refuse
 * a call without knowing about HTTP. Several codes share a status, so a client that must tell them
 * apart needs the code itself.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;

namespace Brindor.Services.Http;

/// <summary>The HTTP status that goes with each error code.</summary>
public static class ErrorStatus
{
    /// <summary>
    /// Codes match exactly, case included. Conflicts with current state give 409, for example
    /// BalanceChanged, while a failed mail gives 502 and missing mail settings 503. A code not
    /// listed here falls through to 400, so a new code that means anything else needs its own arm.
    /// </summary>
    public static int For(string code) => code switch
    {
        ErrorCodes.NotAuthenticated or ErrorCodes.InvalidEmailOrPassword or ErrorCodes.InvalidSocialToken
            or ErrorCodes.InvalidSocialCredentials => StatusCodes.Status401Unauthorized,
        ErrorCodes.NotAllowed or ErrorCodes.MissingPermission => StatusCodes.Status403Forbidden,
        ErrorCodes.AccountNotFound or ErrorCodes.FriendNotFound or ErrorCodes.SocialUserNotFound
            or ErrorCodes.NotFriends or ErrorCodes.NotFound => StatusCodes.Status404NotFound,
        ErrorCodes.EmailAddressNotAvailable or ErrorCodes.AlreadyFriends or ErrorCodes.LinkedAccountAlreadyClaimed
            or ErrorCodes.AccountAlreadyLinked or ErrorCodes.SocialNameNotAvailable or ErrorCodes.BalanceChanged
            or ErrorCodes.CashOutInProgress => StatusCodes.Status409Conflict,
        ErrorCodes.RequestTooLarge => StatusCodes.Status413PayloadTooLarge,
        ErrorCodes.UnsupportedMediaType => StatusCodes.Status415UnsupportedMediaType,
        ErrorCodes.MethodNotAllowed => StatusCodes.Status405MethodNotAllowed,
        ErrorCodes.MailFailed => StatusCodes.Status502BadGateway,
        ErrorCodes.MailNotConfigured => StatusCodes.Status503ServiceUnavailable,
        ErrorCodes.InternalError => StatusCodes.Status500InternalServerError,
        _ => StatusCodes.Status400BadRequest,
    };
}
