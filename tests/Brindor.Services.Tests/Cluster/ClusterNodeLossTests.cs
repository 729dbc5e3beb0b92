/*
 * Kills one of three nodes without a shutdown and checks what the survivors still deliver. A
 * friend on node 0 watches nine accounts on node 1 and one on node 2, and a voice channel has a
 * member on each node. After node 2 is killed, its account must go offline, later status changes
 * must still reach the friend, and audio from node 1 must still reach node 0. The steps depend on
 * order: all presence and channel membership is in place before the kill.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Realtime;

namespace Brindor.Services.Tests.Cluster;

/// <summary>A node of the test cluster killed outright, with its own cluster so no other test loses it.</summary>
public sealed class ClusterNodeLossTests(ClusterCoresWithQuickLossDetection cluster) : IClassFixture<ClusterCoresWithQuickLossDetection>
{
    [Fact]
    public async Task A_lost_node_takes_its_connections_offline_and_the_others_keep_their_presence_and_channels()
    {
        var friendClient = new RecordingChatClient();
        var friend = await cluster.Chat(0).ConnectAsync("friend", "FRIEND", friendClient, () => { });
        // Enough accounts that some presence grains live on the node that goes: the survivors tell them again.
        var rovers = new List<(string Id, Brindor.Services.Chat.ChatConnection Connection)>();
        for (int i = 0; i < 9; i++)
        {
            string id = $"ROVER{i}";
            var connection = await cluster.Chat(1).ConnectAsync($"rover-{i}", id, new RecordingChatClient(), () => { });
            await cluster.Chat(1).SetOnlineStatusAsync(connection, ChatUserStatus.Online, null);
            rovers.Add((id, connection));
        }
        var victim = await cluster.Chat(2).ConnectAsync("victim", "VICTIM", new RecordingChatClient(), () => { });
        await cluster.Chat(2).SetOnlineStatusAsync(victim, ChatUserStatus.Online, null);
        await cluster.Chat(0).AddFriendsAsync(friend, [.. rovers.Select(r => r.Id), "VICTIM"]);
        // Nine rovers and the victim give ten present statuses. Waiting for them proves that the
        // watching works before the node is lost.
        await Notices.AtLeast(friendClient.Notices, 10);

        var aClient = new RecordingVoiceClient();
        var a = cluster.Voice(0).Connect("voice-a", "A", aClient, () => { });
        var b = cluster.Voice(1).Connect("voice-b", "B", new RecordingVoiceClient(), () => { });
        var v = cluster.Voice(2).Connect("voice-v", "V", new RecordingVoiceClient(), () => { });
        foreach (var (core, member) in new[] { (cluster.Voice(0), a), (cluster.Voice(1), b), (cluster.Voice(2), v) })
            await core.JoinAsync(member, "table-1");

        // Nothing on the killed node gets to say goodbye, so the others learn of the loss only
        // through missed probes. Node 2 is the last in the list, so indexes 0 and 1 still mean the
        // same nodes afterwards.
        await cluster.Cluster.KillSiloAsync(cluster.Cluster.Silos[2]);

        await Notices.Heard(friendClient.Notices, "status VICTIM 0");
        // The friend does not add anyone again, so these changes arrive only if the watching
        // outlived the lost node. The text sets them apart from the earlier statuses.
        foreach (var (id, connection) in rovers) await cluster.Chat(1).SetOnlineStatusAsync(connection, ChatUserStatus.Away, "after the loss");
        foreach (var (id, _) in rovers) await Notices.Heard(friendClient.Notices, $"status {id} 3 after the loss");

        // The channel goes on for those left, whichever node held it; audio goes out until it lands.
        await Notices.AtLeast(aClient.Notices, 2);
        // One-way audio can be lost while the channel recovers, so a single send would prove
        // nothing. A new packet goes out every 100 ms for up to 90 seconds, until A hears one.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        for (int sequence = 1; !aClient.Notices.Any(n => n.StartsWith("audio ", StringComparison.Ordinal)); sequence++)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("A heard no audio from B; it heard: " + string.Join(" | ", aClient.Notices));
            await cluster.Voice(1).SendAudioAsync(b, new VoiceAudio { Sequence = sequence, Packets = [new byte[60]] });
            await Task.Delay(100);
        }
        // An audio notice reads "audio", then the sender's number, then the sequence. The second
        // word must be the number B got before the loss.
        Assert.Equal(b.Uid, int.Parse(aClient.Notices.First(n => n.StartsWith("audio ", StringComparison.Ordinal)).Split(' ')[1]));
    }
}
