/*
 * Exercises the chat and voice hubs over SignalR connections to the host that HostFixture
 * supplies, so tokens, hub calls and dropped connections pass through the hub protocol. A test
 * opens its guests with Connect, calls hub methods by name, and reads what the server pushed as
 * lines of text from the guests' inboxes. The inboxes turn account ids into short names through
 * the shared name map, which lets the expected lines be written as literals. The hubs handle
 * requests on their own time, so a test waits on an inbox or an answered call before it checks a
 * result.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

public sealed class ChatAndVoiceHubTests(HostFixture host) : IClassFixture<HostFixture>, IAsyncLifetime
{
    private readonly List<HubConnection> _connections = new();
    private readonly Dictionary<string, string> _names = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this closes the connections of the
    /// test that just ran while the fixture's host lives on. A hub that the test dropped itself is
    /// disposed a second time here, which HubConnection allows.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var c in _connections) await c.DisposeAsync();
    }

    /// <summary>
    /// The inboxes hold this method as a callback and may call it on a network thread while Connect
    /// adds a name, hence the lock. An id without a name comes back unchanged.
    /// </summary>
    private string Name(string id)
    {
        lock (_names) return _names.GetValueOrDefault(id, id);
    }

    /// <summary>
    /// Signs in a new guest and opens one hub for it. The name is stored and the inbox attached
    /// before the hub starts, so that no early notice is missed or printed under a raw id. A path
    /// other than the chat path is treated as voice.
    /// </summary>
    private async Task<(HubConnection Hub, Inbox Inbox, string Id)> Connect(string name, string path)
    {
        var guest = await host.SignInGuestAsync();
        lock (_names) _names[guest.AccountId] = name;
        string token = path == RealtimePaths.Chat ? await host.ChatTokenAsync(guest) : await host.VoiceTokenAsync(guest);
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(host.BaseAddress, path), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        // Listed before the start, so a hub that fails to start is still disposed.
        _connections.Add(hub);
        var inbox = path == RealtimePaths.Chat ? Inbox.ForChat(hub, Name) : Inbox.ForVoice(hub, Name);
        await hub.StartAsync();
        return (hub, inbox, guest.AccountId);
    }

    [Fact]
    public async Task Presence_flows_to_watchers_and_a_dropped_connection_reports_offline()
    {
        var (rover, _, roverId) = await Connect("ROVER", RealtimePaths.Chat);
        var (friend, friendInbox, _) = await Connect("FRIEND", RealtimePaths.Chat);
        Assert.Equal(["invitationsChannel"], await rover.InvokeAsync<string[]>(nameof(IChatHub.Subscribe), new[] { "invitationsChannel" }));
        // The status is set while nobody watches, so the first line FRIEND reads must come from
        // AddFriends itself, which reports the present status (2 is Online, 3 is Away).
        await rover.InvokeAsync(nameof(IChatHub.SetOnlineStatus), ChatUserStatus.Online, (string?)null);

        await friend.InvokeAsync(nameof(IChatHub.AddFriends), new[] { roverId });
        Assert.Equal("status ROVER 2", await friendInbox.NextAsync());
        await rover.InvokeAsync(nameof(IChatHub.SetOnlineStatus), ChatUserStatus.Away, "in a match");
        Assert.Equal("status ROVER 3 in a match", await friendInbox.NextAsync());

        // ROVER's one connection goes without setting a status first, so the 0 that FRIEND reads
        // is the server's own doing.
        await rover.DisposeAsync();
        Assert.Equal("status ROVER 0", await friendInbox.NextAsync());
    }

    [Fact]
    public async Task A_private_message_arrives_with_the_sender_the_server_knows()
    {
        var (hostHub, hostInbox, _) = await Connect("HOST", RealtimePaths.Chat);
        var (_, friendInbox, friendId) = await Connect("FRIEND", RealtimePaths.Chat);

        await hostHub.InvokeAsync(nameof(IChatHub.SendPrivateMessage), friendId, "INVITE_TO_PLAY_PRIVATE;Rover;500;00123456");

        // The request named a recipient and a text but no sender, so HOST comes from the
        // connection's account. The channel is named after the other side: HOST in the friend's
        // copy, FRIEND in the sender's.
        Assert.Equal("private from HOST in HOST: INVITE_TO_PLAY_PRIVATE;Rover;500;00123456", await friendInbox.NextAsync());
        Assert.Equal("private from HOST in FRIEND: INVITE_TO_PLAY_PRIVATE;Rover;500;00123456", await hostInbox.NextAsync());
    }

    [Fact]
    public async Task A_bad_chat_request_gets_its_reason_and_the_connection_stays()
    {
        var (hub, _, _) = await Connect("U", RealtimePaths.Chat);
        var refused = await Assert.ThrowsAsync<HubException>(() => hub.InvokeAsync(nameof(IChatHub.SetOnlineStatus), -3, (string?)null));
        // Contains is used because SignalR puts words of its own before the reason that the server
        // gave.
        Assert.Contains("A status is a number of 0 or more.", refused.Message);
        Assert.Equal(HubConnectionState.Connected, hub.State);
    }

    [Fact]
    public async Task Players_meet_in_a_voice_channel_and_see_each_other_leave()
    {
        var (a, aInbox, _) = await Connect("A", RealtimePaths.Voice);
        var (b, _, _) = await Connect("B", RealtimePaths.Voice);

        var first = await a.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), "room-7");
        var second = await b.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), "room-7");
        // The answer lists those who were in the channel before the caller: B finds A and not
        // itself.
        Assert.Equal("A", Name(Assert.Single(second.Users).UserId));
        Assert.Equal($"joined {second.Uid} B", await aInbox.NextAsync());

        await b.DisposeAsync();
        Assert.Equal($"offline {second.Uid} {VoiceOfflineReason.Dropped}", await aInbox.NextAsync());
        Assert.True(await a.InvokeAsync<bool>(nameof(IVoiceHub.LeaveChannel)));
        Assert.NotEqual(first.Uid, second.Uid);
    }

    [Fact]
    public async Task Audio_goes_to_the_other_members_of_the_channel_only_and_a_bad_message_is_dropped_without_harm()
    {
        var (a, aInbox, _) = await Connect("A", RealtimePaths.Voice);
        var (b, bInbox, _) = await Connect("B", RealtimePaths.Voice);
        var (c, cInbox, _) = await Connect("C", RealtimePaths.Voice);
        var (_, loneInbox, _) = await Connect("D", RealtimePaths.Voice);
        int aUid = (await a.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), "room-1")).Uid;
        await b.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), "room-1");
        await c.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), "room-2");
        // Waits until A has heard of B's joining, and takes that notice off the inbox.
        Assert.StartsWith("joined", await aInbox.NextAsync());

        // Nothing of these reaches anyone, and the sender's connection stays.
        await a.SendAsync(nameof(IVoiceHub.SendAudio), new VoiceAudio { Sequence = 1, Packets = [new byte[VoiceLimits.MaxPacketBytes + 1]] });
        await a.SendAsync(nameof(IVoiceHub.SendAudio), new VoiceAudio { Sequence = 2, Packets = [] });
        await a.SendAsync(nameof(IVoiceHub.SendAudio), "not audio");
        // The one valid message of the four. As B's first line is #3, the oversized packet, the
        // empty list and the wrong type before it were dropped, and 60,61 are the packet lengths.
        await a.SendAsync(nameof(IVoiceHub.SendAudio), new VoiceAudio { Sequence = 3, Packets = [new byte[60], new byte[61]] });

        Assert.Equal($"audio {aUid} #3 60,61", await bInbox.NextAsync());
        Assert.Equal(HubConnectionState.Connected, a.State);
        // B leaves: A's next audio goes nowhere, and B's own is not relayed.
        Assert.True(await b.InvokeAsync<bool>(nameof(IVoiceHub.LeaveChannel)));
        // SendAsync returns once the message is written and does not wait for the hub, so these
        // two lines alone prove nothing about delivery.
        await a.SendAsync(nameof(IVoiceHub.SendAudio), new VoiceAudio { Sequence = 4, Packets = [new byte[60]] });
        await b.SendAsync(nameof(IVoiceHub.SendAudio), new VoiceAudio { Sequence = 5, Packets = [new byte[60]] });
        // A call answered after them shows the hub has handled them.
        await a.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), "room-1");
        await b.InvokeAsync<bool>(nameof(IVoiceHub.LeaveChannel));
        // Leaves time for a wrongly relayed packet to reach an inbox; without the wait the empty
        // checks could pass too early.
        await Task.Delay(200);

        Assert.Empty(bInbox.Drain());
        Assert.DoesNotContain(aInbox.Drain(), n => n.StartsWith("audio", StringComparison.Ordinal));
        Assert.Empty(cInbox.Drain());
        Assert.Empty(loneInbox.Drain());
    }
}
