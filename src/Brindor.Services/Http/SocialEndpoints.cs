using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Social;

namespace Brindor.Services.Http;

public static class SocialEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapJson<SocialRegisterRequest, SocialAccessToken>(ApiRoutes.SocialRegister, false,
            (c, r) => c.Service<SocialNetworkService>().RegisterAsync(r.Name, r.Password, r.Permissions, c.Http.RequestAborted));
        app.MapJson<SocialLoginRequest, SocialAccessToken>(ApiRoutes.SocialLogin, false,
            (c, r) => c.Service<SocialNetworkService>().LoginAsync(r.Name, r.Password, r.Permissions, c.Http.RequestAborted));
        app.MapJson<SocialAddFriendRequest, EmptyResult>(ApiRoutes.SocialAddFriend, false, (c, r) =>
        {
            c.Service<SocialNetworkService>().AddFriend(JsonEndpoint.BearerToken(c.Http), r.FriendUserId);
            return new EmptyResult();
        });
        app.MapJson<SocialAppRequestRequest, SocialAppRequestResult>(ApiRoutes.SocialAppRequest, false,
            (c, r) => c.Service<SocialNetworkService>().SendAppRequest(JsonEndpoint.BearerToken(c.Http), r.Message, r.To));
        app.MapJson<SocialShareRequest, SocialShareResult>(ApiRoutes.SocialShare, false,
            (c, r) => c.Service<SocialNetworkService>().Share(JsonEndpoint.BearerToken(c.Http), r.Link, r.Title, r.Description));
    }
}
