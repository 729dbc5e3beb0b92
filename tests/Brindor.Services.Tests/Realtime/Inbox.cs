/*
 * Turns the callbacks of a hub connection into short texts in a channel, so that a test can await
 * them one at a time. A static factory makes the inbox and registers the handlers; the test then
 * reads with NextAsync and its variants, or with Drain for what is already there. Reading
 * consumes, so a notice skipped while looking for another is gone. Make the inbox before the
 * notices can come, as it holds nothing the connection was told earlier.
 */
using System.Threading.Channels;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

/// <summary>What a hub connection was told, in order, as short texts a test can wait for.</summary>
internal sealed class Inbox
{
    /// <summary>
    /// Unbounded and never completed here, so TryWrite always succeeds and a handler does not wait
    /// for the test to read.
    /// </summary>
    private readonly Channel<string> _notices = Channel.CreateUnbounded<string>();

    public void Add(string notice) => _notices.Writer.TryWrite(notice);

    public async Task<string> NextAsync()
    {
        // After ten seconds without a notice the read throws, so a missing notice fails the test
        // instead of hanging it.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        return await _notices.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>The next notice that is not <paramref name="skipped"/>.</summary>
    public async Task<string> NextOtherThanAsync(string skipped)
    {
        string notice;
        // Each pass has ten seconds of its own, so repeated skipped notices lengthen the total
        // wait.
        while ((notice = await NextAsync()) == skipped) { }
        return notice;
    }

    /// <summary>The next notice that mentions <paramref name="text"/>.</summary>
    public async Task<string> NextAboutAsync(string text)
    {
        string notice;
        // Case matters in the match, and the notices passed over are dropped.
        while (!(notice = await NextAsync()).Contains(text, StringComparison.Ordinal)) { }
        return notice;
    }

    /// <summary>
    /// The limit applies to each notice: a count of 3 may take up to 30 seconds. One notice too few
    /// throws, and the ones already read are lost.
    /// </summary>
    public async Task<List<string>> NextAsync(int count)
    {
        var list = new List<string>(count);
        for (int i = 0; i < count; i++) list.Add(await NextAsync());
        return list;
    }

    /// <summary>Everything received so far, without waiting.</summary>
    public List<string> Drain()
    {
        var list = new List<string>();
        while (_notices.Reader.TryRead(out var notice)) list.Add(notice);
        return list;
    }

    /// <summary><paramref name="name"/> turns an account id into the short name a test expects.</summary>
    public static Inbox ForRooms(HubConnection c, Func<string, string> name)
    {
        var inbox = new Inbox();
        c.On<byte, RoomValue, int>(nameof(IRoomsClient.EventReceived), (code, payload, sender) => inbox.Add($"event {code} {payload.Kind} {payload} from {sender}"));
        c.On<RoomPlayer>(nameof(IRoomsClient.PlayerEntered), p => inbox.Add($"entered {p.ActorNumber} {name(p.NickName)}"));
        c.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => inbox.Add($"left {p.ActorNumber} {name(p.NickName)}"));
        c.On<int>(nameof(IRoomsClient.MasterClientSwitched), n => inbox.Add($"master {n}"));
        c.On<bool, bool>(nameof(IRoomsClient.RoomFlagsChanged), (o, v) => inbox.Add($"flags open={o} visible={v}"));
        // The keys are sorted because a dictionary promises no order; the values are left out.
        c.On<Dictionary<string, RoomValue>>(nameof(IRoomsClient.RoomPropertiesChanged), p => inbox.Add("properties " + string.Join(",", p.Keys.Order())));
        c.On<RoomPlayer, bool>(nameof(IRoomsClient.PlayerConnectionChanged), (p, connected) => inbox.Add($"{(connected ? "back" : "away")} {p.ActorNumber} {name(p.NickName)}"));
        // A changed room "a" and a removed room "b" give "list +[a] -[b]".
        c.On<LobbyRoom[], string[]>(nameof(IRoomsClient.RoomListUpdated), (changed, removed) =>
            inbox.Add($"list +[{string.Join(",", changed.Select(r => r.Name))}] -[{string.Join(",", removed)}]"));
        return inbox;
    }

    public static Inbox ForChat(HubConnection c, Func<string, string> name)
    {
        var inbox = new Inbox();
        // The message is written only when the notice says it carries one.
        c.On<string, int, bool, string?>(nameof(IChatClient.StatusUpdated), (user, status, gotMessage, message) =>
            inbox.Add(gotMessage ? $"status {name(user)} {status} {message}" : $"status {name(user)} {status}"));
        c.On<string, string, string>(nameof(IChatClient.PrivateMessageReceived), (sender, message, channel) =>
            inbox.Add($"private from {name(sender)} in {name(channel)}: {message}"));
        return inbox;
    }

    public static Inbox ForVoice(HubConnection c, Func<string, string> name)
    {
        var inbox = new Inbox();
        c.On<int, string>(nameof(IVoiceClient.UserJoined), (uid, user) => inbox.Add($"joined {uid} {name(user)}"));
        c.On<int, int>(nameof(IVoiceClient.UserOffline), (uid, reason) => inbox.Add($"offline {uid} {reason}"));
        // Packets are noted by length, not content: sequence 7 from uid 2 with packets of length 3
        // and 5 gives "audio 2 #7 3,5".
        c.On<int, VoiceAudio>(nameof(IVoiceClient.AudioReceived), (uid, audio) =>
            inbox.Add($"audio {uid} #{audio.Sequence} " + string.Join(",", audio.Packets.Select(p => p.Length))));
        return inbox;
    }
}
