using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Friends;

namespace Brindor.Services.Http;

public static class FriendEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapJson<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, true,
            (c, r) => c.Service<FriendService>().List(c.AccountId, r.IncludeSocialFriends));
        app.MapJson<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, true, (c, r) =>
        {
            c.Service<FriendService>().Add(c.AccountId, r.FriendAccountId);
            return new EmptyResult();
        });
        app.MapJson<RemoveFriendRequest, EmptyResult>(ApiRoutes.RemoveFriend, true, (c, r) =>
        {
            c.Service<FriendService>().Remove(c.AccountId, r.FriendAccountId);
            return new EmptyResult();
        });
    }
}
