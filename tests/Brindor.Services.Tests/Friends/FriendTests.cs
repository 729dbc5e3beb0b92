/*
 * Exercises the friend routes over HTTP against a running host, checking what is stored by reading
 * the friend list back. The tests share one HostFixture, so each signs in new guests and starts
 * from accounts with empty lists. Requests act for the account whose session ticket is sent, and
 * ListAsync reads the list of that account. The ordering test starts its own ClockedHost instead,
 * because it depends on several additions sharing one instant.
 */
using System.Net;
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Friends;

public sealed class FriendTests(HostFixture host) : IClassFixture<HostFixture>
{
    private Task<GetFriendsResult> ListAsync(GuestSession who) =>
        host.PostAsync<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, new GetFriendsRequest(), who.SessionTicket);

    [Fact]
    public async Task Friends_are_added_listed_in_order_and_removed()
    {
        var me = await host.SignInGuestAsync();
        var first = await host.SignInGuestAsync();
        var second = await host.SignInGuestAsync();
        // Only the second guest gets a display name, so the list must show both cases: null for
        // the first friend and the chosen name for the other. The account id serves as the name
        // because it is a known value to compare with.
        await host.PostAsync<SetDisplayNameRequest, SetDisplayNameResult>(ApiRoutes.SetDisplayName, new(second.AccountId), second.SessionTicket);

        await host.PostAsync<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, new(first.AccountId), me.SessionTicket);
        await host.PostAsync<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, new(second.AccountId), me.SessionTicket);
        var listed = await ListAsync(me);
        Assert.Equal([first.AccountId, second.AccountId], listed.Friends.Select(f => f.AccountId));
        Assert.Null(listed.Friends[0].DisplayName);
        Assert.Equal(second.AccountId, listed.Friends[1].DisplayName);
        // Friendship goes one way: being added by someone puts nothing in your own list.
        Assert.Empty((await ListAsync(first)).Friends);

        await host.PostAsync<RemoveFriendRequest, EmptyResult>(ApiRoutes.RemoveFriend, new(first.AccountId), me.SessionTicket);
        Assert.Equal([second.AccountId], (await ListAsync(me)).Friends.Select(f => f.AccountId));
    }

    [Fact]
    public async Task Friends_added_in_the_same_instant_are_still_listed_in_the_order_added()
    {
        await using var clocked = await ClockedHost.StartAsync(host);
        var me = await clocked.SignInGuestAsync();
        var others = new List<GuestSession>();
        for (int i = 0; i < 6; i++) others.Add(await clocked.SignInGuestAsync());
        // Highest id first, so an order by id would show.
        var added = others.OrderByDescending(o => o.AccountId, StringComparer.Ordinal).Select(o => o.AccountId).ToList();
        // The additions are awaited one by one, so the order of this list is the order in which
        // the host handled them. With equal times, sorting by ascending id would return it
        // reversed.
        foreach (string id in added)
            await clocked.PostAsync<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, new(id), me.SessionTicket);

        var listed = await clocked.PostAsync<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, new GetFriendsRequest(), me.SessionTicket);
        Assert.Equal(added, listed.Friends.Select(f => f.AccountId));
    }

    [Theory]
    [InlineData("unknown", HttpStatusCode.NotFound, ErrorCodes.FriendNotFound)]
    [InlineData("malformed", HttpStatusCode.NotFound, ErrorCodes.FriendNotFound)]
    [InlineData("self", HttpStatusCode.BadRequest, ErrorCodes.CannotAddSelf)]
    [InlineData("twice", HttpStatusCode.Conflict, ErrorCodes.AlreadyFriends)]
    public async Task Adding_a_friend_fails_with_a_code_the_game_can_log(string kind, HttpStatusCode status, string code)
    {
        var me = await host.SignInGuestAsync();
        var other = await host.SignInGuestAsync();
        // The first addition must succeed here, so that the one under test is the repeat.
        if (kind == "twice") await host.PostAsync<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, new(other.AccountId), me.SessionTicket);
        string target = kind switch
        {
            "unknown" => "0000000000000000",
            "malformed" => "'; DELETE FROM friends;--",
            "self" => me.AccountId,
            _ => other.AccountId,
        };

        var failure = await host.FailAsync(ApiRoutes.AddFriend, new AddFriendRequest(target), me.SessionTicket);
        Assert.Equal((status, code), (failure.Status, failure.Error.Code));
        // A refused addition leaves the list as it was: one friend from the setup for "twice",
        // none for the other kinds.
        Assert.Equal(kind == "twice" ? 1 : 0, (await ListAsync(me)).Friends.Count);
    }

    [Fact]
    public async Task Removing_someone_who_is_not_a_friend_fails()
    {
        var me = await host.SignInGuestAsync();
        var other = await host.SignInGuestAsync();
        // Both accounts exist, so the refusal is about the missing friendship and not about an
        // unknown account.
        var (status, error) = await host.FailAsync(ApiRoutes.RemoveFriend, new RemoveFriendRequest(other.AccountId), me.SessionTicket);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ErrorCodes.NotFriends, error.Code);
    }
}
