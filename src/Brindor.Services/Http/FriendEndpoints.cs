/*
 * Defines the calls that list, add and remove friends, each handing its work to FriendService.
 * They all require a session ticket, and the list acted on is that of the ticket's account; the
 * request names only the other side.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Brindor.Protocol.Http;
using Brindor.Services.Friends;

namespace Brindor.Services.Http;

public static class FriendEndpoints
{
    public static IEnumerable<ApiOperation> Operations()
    {
        yield return ApiOperation.Create<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, true,
            (c, r) => c.Service<FriendService>().List(c.AccountId, r.IncludeSocialFriends));
        yield return ApiOperation.Create<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, true, (c, r) =>
        {
            // Add returns nothing to send, so a refusal shows only as an exception.
            c.Service<FriendService>().Add(c.AccountId, r.FriendAccountId);
            return new EmptyResult();
        });
        yield return ApiOperation.Create<RemoveFriendRequest, EmptyResult>(ApiRoutes.RemoveFriend, true, (c, r) =>
        {
            c.Service<FriendService>().Remove(c.AccountId, r.FriendAccountId);
            return new EmptyResult();
        });
    }
}
