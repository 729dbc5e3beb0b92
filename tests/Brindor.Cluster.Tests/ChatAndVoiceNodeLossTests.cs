using System.Diagnostics;
using Brindor.Cluster.Tests.Support;
using Brindor.Protocol.Realtime;

namespace Brindor.Cluster.Tests;

/// <summary>A node killed outright while friends watch each other and a voice channel spans the nodes.</summary>
public sealed class ChatAndVoiceNodeLossTests(ThreeNodeCluster cluster) : IClassFixture<ThreeNodeCluster>
{
    private const int Victim = 2;

    [Fact]
    public async Task Friends_on_a_killed_node_go_offline_and_everyone_else_keeps_presence_messages_and_voice()
    {
        await using var friend = await ChatUser.SignInAsync(cluster.Nodes[0]);
        var victim = await ChatUser.SignInAsync(cluster.Nodes[Victim]);
        // Enough accounts that some of their presence grains live on the node that goes.
        var rovers = new List<ChatUser>();
        for (int i = 0; i < 6; i++) rovers.Add(await ChatUser.SignInAsync(cluster.Nodes[1]));
        foreach (var user in rovers.Append(victim)) await user.Chat.SetOnlineStatus(ChatUserStatus.Online, null);
        await friend.Chat.AddFriends([.. rovers.Select(r => r.AccountId), victim.AccountId]);
        Assert.All(await friend.NextAsync(7), n => Assert.EndsWith(" 2", n));

        string channel = "table-" + Guid.NewGuid().ToString("N")[..8];
        var seat = await friend.Voice.JoinChannel(channel);
        var roverSeat = await rovers[0].Voice.JoinChannel(channel);
        await victim.Voice.JoinChannel(channel);
        await friend.NextAsync(2);

        cluster.Nodes[Victim].Kill();

        await UntilAllAsync(friend, [$"status {victim.AccountId} 0"]);
        foreach (var rover in rovers) await rover.Chat.SetOnlineStatus(ChatUserStatus.Away, "after the loss");
        await UntilAllAsync(friend, rovers.Select(r => $"status {r.AccountId} 3 after the loss"));
        foreach (var rover in rovers) await friend.Chat.SendPrivateMessage(rover.AccountId, "still here?");
        foreach (var rover in rovers) await UntilAllAsync(rover, [$"private {friend.AccountId}>{friend.AccountId}: still here?"]);

        // The channel goes on for those left, whichever node held it: audio goes out until it lands.
        var waited = Stopwatch.StartNew();
        for (int sequence = 1; ; sequence++)
        {
            await rovers[0].Voice.SendAudio(new VoiceAudio { Sequence = sequence, Packets = [new byte[60]] });
            if (await friend.HeardAsync(n => n.StartsWith($"audio {roverSeat.Uid} ", StringComparison.Ordinal), TimeSpan.FromMilliseconds(200))) break;
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "The rover's audio never reached the friend after the loss.");
        }
        Assert.NotEqual(seat.Uid, roverSeat.Uid);
        foreach (var rover in rovers) await rover.DisposeAsync();
    }

    /// <summary>Waits until <paramref name="user"/> has been told every one of <paramref name="notices"/>, in any order among others.</summary>
    private static async Task UntilAllAsync(ChatUser user, IEnumerable<string> notices)
    {
        var missing = notices.ToHashSet();
        var heard = new List<string>();
        while (missing.Count > 0)
        {
            string next;
            try { next = await user.NextAsync(); }
            catch (TimeoutException) { throw new TimeoutException($"never came: {string.Join(" | ", missing)}; heard: {string.Join(" | ", heard)}"); }
            heard.Add(next);
            missing.Remove(next);
        }
    }
}
