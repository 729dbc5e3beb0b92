/*
 * Tests ChatService in memory, with no hub or network between. User opens a connection whose
 * recording client keeps each notice as a line of text, and the service delivers notices within
 * the call, so a test can compare the list straight after its requests. xUnit builds the class
 * anew for each test, so connections, statuses and watch lists do not carry over. The refusal
 * cases come from one table, whose requests run against a connection prepared the same way each
 * time.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;

namespace Brindor.Services.Tests.Realtime;

public class ChatServiceTests
{
    private readonly ChatService _chat = new();
    /// <summary>
    /// Gives connection ids c1, c2 and so on, so two connections of the same user stay distinct.
    /// </summary>
    private int _connections;

    private (ChatConnection Connection, RecordingChatClient Client) User(string id)
    {
        var client = new RecordingChatClient();
        return (_chat.Connect($"c{++_connections}", id, client, () => { }), client);
    }

    [Fact]
    public void A_watched_users_status_arrives_at_once_and_on_every_change_and_offline_when_it_drops()
    {
        var (rover, _) = User("ROVER");
        var (friend, friendClient) = User("FRIEND");
        _chat.SetOnlineStatus(rover, ChatUserStatus.Online, null);

        // Adding friends reports the present status of each name in the order given. NOBODY has
        // not connected and is reported as 0 rather than refused.
        _chat.AddFriends(friend, ["ROVER", "NOBODY"]);
        _chat.SetOnlineStatus(rover, ChatUserStatus.Away, "brb");
        _chat.Disconnect(rover);

        Assert.Equal(["status ROVER 2", "status NOBODY 0", "status ROVER 3 brb", "status ROVER 0"], friendClient.Notices);
    }

    [Fact]
    public void A_user_with_a_second_connection_stays_online_until_the_last_one_drops()
    {
        var (first, _) = User("ROVER");
        var (second, _) = User("ROVER");
        var (friend, friendClient) = User("FRIEND");
        _chat.SetOnlineStatus(first, ChatUserStatus.Online, null);
        _chat.AddFriends(friend, ["ROVER"]);

        _chat.Disconnect(first);
        // The status was set through the first connection but belongs to the user, so it outlasts
        // that connection and FRIEND hears nothing yet.
        Assert.Equal(ChatUserStatus.Online, _chat.StatusOf("ROVER"));
        _chat.Disconnect(second);

        Assert.Equal(["status ROVER 2", "status ROVER 0"], friendClient.Notices);
    }

    [Fact]
    public void A_user_gone_with_status_offline_and_a_message_is_reported_offline_without_the_message()
    {
        var (rover, _) = User("ROVER");
        var (friend, friendClient) = User("FRIEND");
        _chat.SetOnlineStatus(rover, ChatUserStatus.Offline, "back at nine");
        _chat.AddFriends(friend, ["ROVER"]);

        // The status number is 0 before and after the drop, yet a second notice must go out
        // because the message no longer holds. LATER, who starts watching after the drop, gets 0
        // with no message.
        _chat.Disconnect(rover);
        var (later, laterClient) = User("LATER");
        _chat.AddFriends(later, ["ROVER"]);

        Assert.Equal(["status ROVER 0 back at nine", "status ROVER 0"], friendClient.Notices);
        Assert.Equal(["status ROVER 0"], laterClient.Notices);
    }

    [Fact]
    public void Removing_a_user_from_the_watch_list_stops_its_updates()
    {
        var (rover, _) = User("ROVER");
        var (friend, friendClient) = User("FRIEND");
        _chat.AddFriends(friend, ["ROVER"]);
        _chat.RemoveFriends(friend, ["ROVER"]);
        _chat.SetOnlineStatus(rover, ChatUserStatus.Online, null);
        // The single line is the answer to AddFriends. It is 0 although ROVER is connected, as no
        // status had been set; the later change to Online adds no line.
        Assert.Equal(["status ROVER 0"], friendClient.Notices);
    }

    [Fact]
    public void A_private_message_carries_the_senders_account_and_a_copy_returns_to_the_sender()
    {
        var (host, hostClient) = User("HOST");
        var (friend, friendClient) = User("FRIEND");
        var (other, otherClient) = User("OTHER");

        _chat.SendPrivateMessage(host, "FRIEND", "INVITE_TO_PLAY_PRIVATE;Rover;500;00123456");

        Assert.Equal(["private from HOST in HOST: INVITE_TO_PLAY_PRIVATE;Rover;500;00123456"], friendClient.Notices);
        Assert.Equal(["private from HOST in FRIEND: INVITE_TO_PLAY_PRIVATE;Rover;500;00123456"], hostClient.Notices);
        Assert.Empty(otherClient.Notices);
    }

    [Fact]
    public void Subscriptions_are_kept_once_each()
    {
        var (user, _) = User("U");
        // A name repeated within one request counts once, and the next call repeats it across
        // requests with the same result.
        Assert.Equal(["invitationsChannel"], _chat.Subscribe(user, ["invitationsChannel", "invitationsChannel"]));
        _chat.Subscribe(user, ["invitationsChannel", "other"]);
        Assert.Equal(["invitationsChannel", "other"], _chat.ChannelsOf(user));
        _chat.Unsubscribe(user, ["other"]);
        Assert.Equal(["invitationsChannel"], _chat.ChannelsOf(user));
    }

    /// <summary>
    /// Pairs the expected reason with a request that breaks one limit, mostly by a single step: 257
    /// characters against 256, 65 against 64, 1025 against 1024. The last row needs two calls: the
    /// first fills the watch list with exactly 1024 names and is accepted, and the second is
    /// refused for one more. A new row must give the service's text word for word, as the test
    /// compares it for equality.
    /// </summary>
    public static TheoryData<string, Action<ChatService, ChatConnection>> BadRequests => new()
    {
        { "A status is a number of 0 or more.", (chat, c) => chat.SetOnlineStatus(c, -1, null) },
        { "A status message is at most 256 characters.", (chat, c) => chat.SetOnlineStatus(c, 2, new string('x', 257)) },
        { "A user id has 1 to 64 printable characters.", (chat, c) => chat.AddFriends(c, [""]) },
        { "A user id has 1 to 64 printable characters.", (chat, c) => chat.SendPrivateMessage(c, new string('A', 65), "hi") },
        { "A private message is at most 1024 characters.", (chat, c) => chat.SendPrivateMessage(c, "FRIEND", new string('x', 1025)) },
        { "A channel name has 1 to 64 printable characters.", (chat, c) => chat.Subscribe(c, ["bad\u0001"]) },
        { "At most 1024 names at once.", (chat, c) => chat.AddFriends(c, Enumerable.Range(0, 1025).Select(i => $"U{i}").ToArray()) },
        { "At most 1024 users may be watched.", (chat, c) => { chat.AddFriends(c, Enumerable.Range(0, 1024).Select(i => $"U{i}").ToArray()); chat.AddFriends(c, ["X"]); } },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Bad_requests_are_refused_with_a_reason_and_change_nothing(string reason, Action<ChatService, ChatConnection> request)
    {
        var (user, _) = User("U");
        var (friend, friendClient) = User("FRIEND");
        _chat.SetOnlineStatus(user, ChatUserStatus.Online, "here");
        _chat.AddFriends(friend, ["U"]);

        // FRIEND already watches U, so a status change or private message that slipped through
        // before the refusal would add a line to its notices. The watch list is not checked, which
        // is why the last row may fill it first.
        var refused = Assert.Throws<RealtimeRequestException>(() => request(_chat, user));

        Assert.Equal(reason, refused.Message);
        Assert.Equal(["status U 2 here"], friendClient.Notices);
        Assert.Equal(ChatUserStatus.Online, _chat.StatusOf("U"));
    }
}
