/*
 * Checks voice channels whose members are connected to different nodes of one test cluster.
 * Members join through their own node's voice core, send audio, and leave or drop, while recording
 * clients note each event as a line of text. The exact lists of notices prove both what arrives
 * and what must not, such as a sender's own audio or events from a channel already left. Joins are
 * awaited one by one because the expected numbers and user lists depend on their order.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Realtime;
using Brindor.Services.Voice;

namespace Brindor.Services.Tests.Cluster;

public sealed class ClusterVoiceTests(ClusterCores cluster) : IClassFixture<ClusterCores>
{
    private static int _connections;

    /// <summary>
    /// Connecting only creates the member on that node; it hears and reaches nobody until it joins
    /// a channel through the same node's core.
    /// </summary>
    private (VoiceMember Member, RecordingVoiceClient Client) Member(int node, string id)
    {
        var client = new RecordingVoiceClient();
        return (cluster.Voice(node).Connect($"voice-{Interlocked.Increment(ref _connections)}", id, client, () => { }), client);
    }

    /// <summary>
    /// The sequence number appears in the recorded notice, so giving each send its own number shows
    /// which one was heard.
    /// </summary>
    private static VoiceAudio Audio(int sequence) => new() { Sequence = sequence, Packets = [new byte[60], new byte[61]] };

    [Fact]
    public async Task Members_on_three_nodes_share_a_channel_and_hear_each_others_audio_but_never_their_own()
    {
        string channel = $"room-{Guid.NewGuid():N}";
        var (a, aClient) = Member(0, "A");
        var (b, bClient) = Member(1, "B");
        var (c, cClient) = Member(2, "C");

        // Each answer lists those already present, in order of joining and without the newcomer:
        // nobody for A, A for B, then A and B for C.
        var first = await cluster.Voice(0).JoinAsync(a, channel);
        var second = await cluster.Voice(1).JoinAsync(b, channel);
        var third = await cluster.Voice(2).JoinAsync(c, channel);
        Assert.Empty(first.Users);
        Assert.Equal(["A"], second.Users.Select(u => u.UserId));
        Assert.Equal([(first.Uid, "A"), (second.Uid, "B")], third.Users.Select(u => (u.Uid, u.UserId)));
        Assert.Equal(3, new[] { first.Uid, second.Uid, third.Uid }.Distinct().Count());

        await cluster.Voice(0).SendAudioAsync(a, Audio(7));
        await cluster.Voice(1).SendAudioAsync(b, Audio(8));
        // Audio goes one-way: let it land before its senders leave.
        await Task.WhenAll(Notices.AtLeast(aClient.Notices, 3), Notices.AtLeast(bClient.Notices, 2), Notices.AtLeast(cClient.Notices, 2));
        // The first call leaves the channel and returns true; the second finds B in no channel and
        // returns false, without another offline notice.
        Assert.True(await cluster.Voice(1).LeaveAsync(b));
        Assert.False(await cluster.Voice(1).LeaveAsync(b));
        await cluster.Voice(2).DisconnectAsync(c);

        // Leaving is reported as Quit and a lost connection as Dropped. A's own audio, sequence 7,
        // is absent from its list.
        Assert.Equal([$"joined {second.Uid} B", $"joined {third.Uid} C", $"audio {second.Uid} 8", $"offline {second.Uid} {VoiceOfflineReason.Quit}",
            $"offline {third.Uid} {VoiceOfflineReason.Dropped}"], await Notices.AtLeast(aClient.Notices, 5));
        Assert.Equal([$"joined {third.Uid} C", $"audio {first.Uid} 7"], await Notices.AtLeast(bClient.Notices, 2));
        var cHeard = await Notices.AtLeast(cClient.Notices, 3);
        // The two senders are on different nodes, so their audio may arrive in either order and is
        // sorted before comparing.
        Assert.Equal([$"audio {first.Uid} 7", $"audio {second.Uid} 8"], cHeard[..2].Order());
        Assert.Equal($"offline {second.Uid} {VoiceOfflineReason.Quit}", cHeard[2]);
        // AtLeast returns as soon as enough has arrived, so the totals are checked too. B's stays
        // at 2 because it had left before C dropped.
        Assert.Equal(5, aClient.Notices.Count);
        Assert.Equal(2, bClient.Notices.Count);
    }

    [Fact]
    public async Task Joining_another_channel_leaves_the_first_and_audio_from_outside_a_channel_goes_nowhere()
    {
        string one = $"one-{Guid.NewGuid():N}", two = $"two-{Guid.NewGuid():N}";
        var (a, aClient) = Member(0, "A");
        var (b, _) = Member(1, "B");
        var (lone, _) = Member(2, "LONE");
        await cluster.Voice(0).JoinAsync(a, one);
        var bInOne = await cluster.Voice(1).JoinAsync(b, one);
        // Joining the channel one is already in keeps the same number, and A's list below shows no
        // second joined notice for it.
        var again = await cluster.Voice(1).JoinAsync(b, one);
        Assert.Equal(bInOne.Uid, again.Uid);

        // There is no explicit leave: joining the second channel takes B out of the first, which A
        // hears as Quit.
        await cluster.Voice(1).JoinAsync(b, two);
        Assert.Equal(two, b.ChannelName);
        // The lone member is in no channel and B is now in the other one, so neither packet may
        // reach A.
        await cluster.Voice(2).SendAudioAsync(lone, Audio(1));
        await cluster.Voice(1).SendAudioAsync(b, Audio(2));
        // This join gives A a last notice to wait for. LONE gets number 3, so the number B gave up
        // is not handed out again.
        await cluster.Voice(2).JoinAsync(lone, one);

        Assert.Equal([$"joined {bInOne.Uid} B", $"offline {bInOne.Uid} {VoiceOfflineReason.Quit}", "joined 3 LONE"],
            await Notices.AtLeast(aClient.Notices, 3));
    }
}
