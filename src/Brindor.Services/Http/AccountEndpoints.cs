using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;

namespace Brindor.Services.Http;

public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapJson<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId, false,
            (c, r) => c.Service<AccountService>().LoginWithCustomId(r.TitleId, r.CustomId, r.CreateAccount));
        app.MapJson<RegisterRequest, LoginResult>(ApiRoutes.Register, false,
            (c, r) => c.Service<AccountService>().RegisterAsync(r.TitleId, r.Email, r.Password, c.Http.RequestAborted));
        app.MapJson<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail, false,
            (c, r) => c.Service<AccountService>().LoginWithEmailAsync(r.TitleId, r.Email, r.Password, c.Http.RequestAborted));
        app.MapJson<SendRecoveryEmailRequest, EmptyResult>(ApiRoutes.SendRecoveryEmail, false, async (c, r) =>
        {
            await c.Service<AccountService>().SendRecoveryEmailAsync(r.TitleId, r.Email, c.Http.RequestAborted);
            return new EmptyResult();
        });
        app.MapJson<ResetPasswordRequest, EmptyResult>(ApiRoutes.ResetPassword, false, async (c, r) =>
        {
            await c.Service<AccountService>().ResetPasswordAsync(r.RecoveryCode, r.NewPassword, c.Http.RequestAborted);
            return new EmptyResult();
        });
        app.MapJson<LoginWithSocialRequest, LoginResult>(ApiRoutes.LoginWithSocial, false,
            (c, r) => c.Service<AccountService>().LoginWithSocial(r.TitleId, r.AccessToken, r.CreateAccount));
        app.MapJson<LinkSocialRequest, LinkSocialResult>(ApiRoutes.LinkSocial, true,
            (c, r) => c.Service<AccountService>().LinkSocial(c.AccountId, r.AccessToken, r.ForceLink));
        app.MapJson<SetDisplayNameRequest, SetDisplayNameResult>(ApiRoutes.SetDisplayName, true,
            (c, r) => c.Service<AccountService>().SetDisplayName(c.AccountId, r.DisplayName));
    }
}
