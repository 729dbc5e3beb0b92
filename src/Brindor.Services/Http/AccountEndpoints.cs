/*
 * Builds the account calls of the API: sign-in, registration, password recovery, social linking
 * and display name. Each entry ties a route to a handler that passes the request's fields to
 * AccountService, and ApiOperations gathers the entries into its route table. The flag after the
 * route decides whether InvokeAsync demands a session ticket before the handler runs; where it is
 * false, AccountId is an empty string, so those handlers must not use it.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;

namespace Brindor.Services.Http;

public static class AccountEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        yield return ApiOperation.Create<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId, false,
            (c, r) => c.Service<AccountService>().LoginWithCustomId(r.TitleId, r.CustomId, r.CreateAccount));
        // Client, the caller's address, goes along for sign-in throttling; it is empty for
        // in-process calls.
        yield return ApiOperation.Create<RegisterRequest, LoginResult>(ApiRoutes.Register, false,
            (c, r) => c.Service<AccountService>().RegisterAsync(r.TitleId, r.Email, r.Password, c.Cancellation, c.Client));
        yield return ApiOperation.Create<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail, false,
            (c, r) => c.Service<AccountService>().LoginWithEmailAsync(r.TitleId, r.Email, r.Password, c.Cancellation, c.Client));
        yield return ApiOperation.Create<SendRecoveryEmailRequest, EmptyResult>(ApiRoutes.SendRecoveryEmail, false, async (c, r) =>
        {
            // Awaited before the empty answer is made, so a failure reaches the caller instead of
            // a success.
            await c.Service<AccountService>().SendRecoveryEmailAsync(r.TitleId, r.Email, c.Cancellation);
            return new EmptyResult();
        });
        yield return ApiOperation.Create<ResetPasswordRequest, EmptyResult>(ApiRoutes.ResetPassword, false, async (c, r) =>
        {
            await c.Service<AccountService>().ResetPasswordAsync(r.RecoveryCode, r.NewPassword, c.Cancellation, c.Client);
            return new EmptyResult();
        });
        yield return ApiOperation.Create<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial, false,
            (c, r) => c.Service<AccountService>().LoginWithSocial(r.TitleId, r.AccessToken, r.CreateAccount));
        // The account comes from the verified ticket, not from the request body.
        yield return ApiOperation.Create<LinkSocialRequest, LinkSocialResult>(ApiRoutes.LinkSocial, true,
            (c, r) => c.Service<AccountService>().LinkSocial(c.AccountId, r.AccessToken, r.ForceLink));
        yield return ApiOperation.Create<SetDisplayNameRequest, SetDisplayNameResult>(ApiRoutes.SetDisplayName, true,
            (c, r) => c.Service<AccountService>().SetDisplayName(c.AccountId, r.DisplayName));
    }
}
