/*
 * Checks that chat presence and private messages work when the people involved are connected to
 * different nodes of one test cluster. Each test opens connections on chosen nodes, acts through
 * the chat core of the node that owns the connection, and reads what the recording clients heard
 * as lines of text. Notices travel one-way and arrive after the call returns, so tests wait for a
 * number of them before comparing. The cluster is shared between tests, which is why account names
 * and connection ids are made unique.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.Tests.Realtime;

namespace Brindor.Services.Tests.Cluster;

public sealed class ClusterChatTests(ClusterCores cluster) : IClassFixture<ClusterCores>
{
    /// <summary>
    /// Numbers the connections, so that no two opened in the shared cluster have the same id.
    /// </summary>
    private static int _connections;

    /// <summary>
    /// The returned connection belongs to the given node, and later calls with it go to that same
    /// node's core. The close callback does nothing, as these tests do not watch for forced
    /// closing.
    /// </summary>
    private async Task<(ChatConnection Connection, RecordingChatClient Client)> User(int node, string id)
    {
        var client = new RecordingChatClient();
        return (await cluster.Chat(node).ConnectAsync($"chat-{Interlocked.Increment(ref _connections)}", id, client, () => { }), client);
    }

    /// <summary>
    /// The random suffix keeps a status left behind by one test from showing up in another.
    /// </summary>
    private static string Id(string name) => $"{name}-{Guid.NewGuid():N}";

    [Fact]
    public async Task A_status_reaches_a_watcher_on_another_node_and_offline_follows_only_when_the_last_connection_drops()
    {
        string rover = Id("ROVER");
        var (first, _) = await User(0, rover);
        var (second, _) = await User(2, rover);
        var (friend, friendClient) = await User(1, "FRIEND");
        await cluster.Chat(0).SetOnlineStatusAsync(first, ChatUserStatus.Online, null);

        // Adding friends sends the present status of each at once, including 0 for an account that
        // never connected.
        await cluster.Chat(1).AddFriendsAsync(friend, [rover, Id("NOBODY")]);
        // Waiting here fixes these two as the first notices. Their mutual order is open, so they
        // are checked with Contains, while the later two are compared in order.
        await Notices.AtLeast(friendClient.Notices, 2);
        await cluster.Chat(2).SetOnlineStatusAsync(second, ChatUserStatus.Away, "brb");
        // The account still has a connection on node 2, so this drop must cause no notice. The
        // four expected are the two present statuses, Away, and offline after the last drop.
        await cluster.Chat(0).DisconnectAsync(first);
        await cluster.Chat(2).DisconnectAsync(second);

        var heard = await Notices.AtLeast(friendClient.Notices, 4);
        Assert.Equal(4, heard.Count);
        Assert.Contains($"status {rover} 2", heard[..2]);
        Assert.Contains(heard[..2], n => n.StartsWith("status NOBODY-", StringComparison.Ordinal) && n.EndsWith(" 0", StringComparison.Ordinal));
        Assert.Equal([$"status {rover} 3 brb", $"status {rover} 0"], heard[2..]);
    }

    [Fact]
    public async Task A_private_message_reaches_every_connection_of_the_target_on_any_node_and_the_senders_other_devices()
    {
        string host = Id("HOST"), friend = Id("FRIEND");
        var (hostHere, hostHereClient) = await User(0, host);
        var (_, hostThereClient) = await User(1, host);
        var (_, friendOneClient) = await User(1, friend);
        var (_, friendTwoClient) = await User(2, friend);
        const string invitation = "INVITE_TO_PLAY_PRIVATE;Rover;500;00123456";

        // The channel in a notice depends on who reads it: the friend sees the message in the
        // host's channel, while the host's own devices see it in the friend's.
        await cluster.Chat(0).SendPrivateMessageAsync(hostHere, friend, invitation);
        await cluster.Chat(0).SendPrivateMessageAsync(hostHere, host, "note to self");

        foreach (var client in new[] { friendOneClient, friendTwoClient })
            Assert.Equal([$"private from {host} in {host}: {invitation}"], await Notices.AtLeast(client.Notices, 1));
        foreach (var client in new[] { hostHereClient, hostThereClient })
        {
            // A message to oneself comes once to each connection.
            var heard = await Notices.AtLeast(client.Notices, 2);
            Assert.Equal(2, heard.Count);
            Assert.Contains($"private from {host} in {friend}: {invitation}", heard);
            Assert.Contains($"private from {host} in {host}: note to self", heard);
        }
    }

    [Fact]
    public async Task A_watcher_that_stopped_watching_hears_no_change_until_it_watches_again()
    {
        string rover = Id("ROVER");
        var (roverConnection, _) = await User(0, rover);
        var (friend, friendClient) = await User(1, "FRIEND");
        await cluster.Chat(0).SetOnlineStatusAsync(roverConnection, ChatUserStatus.Online, null);
        await cluster.Chat(1).AddFriendsAsync(friend, [rover]);
        // The first status must have arrived before watching stops, or it could mix with the ones
        // sent later.
        await Notices.AtLeast(friendClient.Notices, 1);

        await cluster.Chat(1).RemoveFriendsAsync(friend, [rover]);
        await cluster.Chat(0).SetOnlineStatusAsync(roverConnection, ChatUserStatus.Away, null);
        await cluster.Chat(1).AddFriendsAsync(friend, [rover]);

        // The change made while nobody watched would have come before the present status sent on watching again.
        Assert.Equal([$"status {rover} 2", $"status {rover} 3"], await Notices.AtLeast(friendClient.Notices, 2));
    }

    [Fact]
    public async Task A_closed_connection_is_refused_and_bad_requests_keep_their_reasons()
    {
        var (connection, _) = await User(2, Id("GONE"));
        // The connection is still open here, so the refusal is about the negative number, and the
        // reason must reach the caller word for word. After the disconnect even valid calls with
        // the same object are refused.
        var refused = await Assert.ThrowsAsync<RealtimeRequestException>(() => cluster.Chat(2).SetOnlineStatusAsync(connection, -3, null));
        Assert.Equal("A status is a number of 0 or more.", refused.Message);
        await cluster.Chat(2).DisconnectAsync(connection);
        await Assert.ThrowsAsync<RealtimeRequestException>(() => cluster.Chat(2).SendPrivateMessageAsync(connection, "ANYONE", "hello"));
        await Assert.ThrowsAsync<RealtimeRequestException>(() => cluster.Chat(2).SetOnlineStatusAsync(connection, ChatUserStatus.Online, null));
    }
}
