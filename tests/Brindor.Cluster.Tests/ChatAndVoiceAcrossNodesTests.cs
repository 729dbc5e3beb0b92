/*
 * Signs users in on different nodes of a shared cluster and compares the text notices each one
 * receives with what the others did. One test follows status and private messages, the other a
 * voice channel from joining to a dropped connection. The notices are read in order, so an
 * unexpected one in between fails the next comparison.
 */
using Brindor.Cluster.Tests.Support;
using Brindor.Protocol.Realtime;

namespace Brindor.Cluster.Tests;

/// <summary>Friends connected to different nodes of one cluster see each other's status, write and talk to each other.</summary>
public sealed class ChatAndVoiceAcrossNodesTests(ThreeNodeCluster cluster) : IClassFixture<ThreeNodeCluster>
{
    [Fact]
    public async Task A_friends_status_and_private_messages_cross_nodes_and_offline_follows_the_last_connection()
    {
        await using var rover = await ChatUser.SignInAsync(cluster.Nodes[0]);
        await using var friend = await ChatUser.SignInAsync(cluster.Nodes[1]);
        // A second connection of the same account, on the third node.
        await using var roverElsewhere = await ChatUser.SignInAs(rover, cluster.Nodes[2]);
        await rover.Chat.SetOnlineStatus(ChatUserStatus.Online, null);

        // The status was set before the friendship, so adding the friend must itself bring the
        // current one.
        await friend.Chat.AddFriends([rover.AccountId]);
        Assert.Equal($"status {rover.AccountId} 2", await friend.NextAsync());

        const string invitation = "INVITE_TO_PLAY_PRIVATE;Rover;500;00123456";
        await rover.Chat.SendPrivateMessage(friend.AccountId, invitation);
        // The first id is the writer, the second the other side of the conversation as the reader
        // sees it: the friend reads rover>rover, rover's own devices read rover>friend.
        Assert.Equal($"private {rover.AccountId}>{rover.AccountId}: {invitation}", await friend.NextAsync());
        // The sender's devices, on either node, show the conversation too.
        Assert.Equal($"private {rover.AccountId}>{friend.AccountId}: {invitation}", await rover.NextAsync());
        Assert.Equal($"private {rover.AccountId}>{friend.AccountId}: {invitation}", await roverElsewhere.NextAsync());

        await friend.Chat.SendPrivateMessage(rover.AccountId, "on my way");
        Assert.Equal($"private {friend.AccountId}>{friend.AccountId}: on my way", await roverElsewhere.NextAsync());
        Assert.Equal($"private {friend.AccountId}>{rover.AccountId}: on my way", await friend.NextAsync());

        // Set from the second device, yet the friend sees it as the status of the whole account.
        await roverElsewhere.Chat.SetOnlineStatus(ChatUserStatus.Away, "in a match");
        Assert.Equal($"status {rover.AccountId} 3 in a match", await friend.NextAsync());
        // Both connections have to close before the account is expected to show as offline, status
        // 0.
        await rover.Chat.DisposeAsync();
        await roverElsewhere.Chat.DisposeAsync();
        Assert.Equal($"status {rover.AccountId} 0", await friend.NextAsync());
    }

    [Fact]
    public async Task Players_on_three_nodes_talk_in_one_voice_channel_and_nobody_hears_themselves()
    {
        // A random name keeps this channel apart from others on the shared cluster.
        string channel = "room-" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await ChatUser.SignInAsync(cluster.Nodes[0]);
        await using var b = await ChatUser.SignInAsync(cluster.Nodes[1]);
        await using var c = await ChatUser.SignInAsync(cluster.Nodes[2]);
        var aSeat = await a.Voice.JoinChannel(channel);
        var bSeat = await b.Voice.JoinChannel(channel);
        var cSeat = await c.Voice.JoinChannel(channel);
        // The joins are awaited one by one, so the list has a fixed order; it leaves out the
        // caller.
        Assert.Equal([a.AccountId, b.AccountId], cSeat.Users.Select(u => u.UserId));
        Assert.Equal([$"joined {bSeat.Uid} {b.AccountId}", $"joined {cSeat.Uid} {c.AccountId}"], await a.NextAsync(2));
        Assert.Equal($"joined {cSeat.Uid} {c.AccountId}", await b.NextAsync());

        // Different packet lengths, 60 and 61, let the notice show that both arrived and in which
        // order.
        await a.Voice.SendAudio(new VoiceAudio { Sequence = 40, Packets = [new byte[60], new byte[61]] });
        Assert.Equal($"audio {aSeat.Uid} #40 60,61", await b.NextAsync());
        Assert.Equal($"audio {aSeat.Uid} #40 60,61", await c.NextAsync());

        // Closed without leaving the channel first, so the reason is Dropped.
        await b.Voice.DisposeAsync();
        Assert.Equal($"offline {bSeat.Uid} {VoiceOfflineReason.Dropped}", await c.NextAsync());
        // Had A's own audio come back to it, it would stand before the notice that B dropped.
        Assert.Equal($"offline {bSeat.Uid} {VoiceOfflineReason.Dropped}", await a.NextAsync());
    }
}
