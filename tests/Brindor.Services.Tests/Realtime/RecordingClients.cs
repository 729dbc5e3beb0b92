/*
 * Takes the place of connected clients where a test calls the realtime services without a socket:
 * each notice becomes a line of text in a queue. The queues are concurrent, so a service may write
 * from other threads while the test reads. The rooms client also keeps the raw events and lets the
 * test decide how a send ends; the chat and voice clients finish each send at once.
 */
using System.Collections.Concurrent;
using Brindor.Protocol.Realtime;

namespace Brindor.Services.Tests.Realtime;

/// <summary>Keeps every notice the room service sends to one member, in arrival order.</summary>
internal sealed class RecordingRoomsClient : IRoomsClient
{
    public readonly ConcurrentQueue<string> Notices = new();
    /// <summary>
    /// Keeps the payloads, which the text in Notices leaves out.
    /// </summary>
    public readonly ConcurrentQueue<(byte Code, RoomValue Payload, int Sender)> Events = new();
    /// <summary>
    /// Runs for each notice, after it is recorded. A test can set one that returns an unfinished or
    /// failed task to play a slow or broken member.
    /// </summary>
    public Func<Task> NextSend = () => Task.CompletedTask;

    public Task EventReceived(byte code, RoomValue payload, int sender)
    {
        Events.Enqueue((code, payload, sender));
        Notices.Enqueue($"event {code} from {sender}");
        return NextSend();
    }

    public Task PlayerEntered(RoomPlayer player) => Note($"entered {player.ActorNumber} {player.NickName}");
    public Task PlayerLeft(RoomPlayer player) => Note($"left {player.ActorNumber} {player.NickName}");
    public Task MasterClientSwitched(int actorNumber) => Note($"master {actorNumber}");
    public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Note($"flags open={isOpen} visible={isVisible}");
    /// <summary>
    /// Sorted by key, so the text does not depend on the dictionary's order.
    /// </summary>
    public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) =>
        Note("properties " + string.Join(",", changed.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
    public Task PlayerConnectionChanged(RoomPlayer player, bool connected) => Note($"{(connected ? "back" : "away")} {player.ActorNumber} {player.NickName}");
    /// <summary>
    /// Room "x" with one player changed and "y" removed gives "list +[x:1] -[y]".
    /// </summary>
    public Task RoomListUpdated(LobbyRoom[] changed, string[] removed) =>
        Note($"list +[{string.Join(",", changed.Select(r => $"{r.Name}:{r.PlayerCount}"))}] -[{string.Join(",", removed)}]");

    private Task Note(string notice)
    {
        Notices.Enqueue(notice);
        return NextSend();
    }
}

internal sealed class RecordingChatClient : IChatClient
{
    public readonly ConcurrentQueue<string> Notices = new();

    /// <summary>
    /// The message is noted only if the notice carries one, so a plain status ends after the
    /// number.
    /// </summary>
    public Task StatusUpdated(string user, int status, bool gotMessage, string? message) =>
        Note(gotMessage ? $"status {user} {status} {message}" : $"status {user} {status}");

    public Task PrivateMessageReceived(string sender, string message, string channelName) =>
        Note($"private from {sender} in {channelName}: {message}");

    private Task Note(string notice)
    {
        Notices.Enqueue(notice);
        return Task.CompletedTask;
    }
}

internal sealed class RecordingVoiceClient : IVoiceClient
{
    public readonly ConcurrentQueue<string> Notices = new();
    public Task UserJoined(int uid, string userId) => Note($"joined {uid} {userId}");
    public Task UserOffline(int uid, int reason) => Note($"offline {uid} {reason}");
    /// <summary>
    /// Notes the sequence number but not the packets, enough to check order and loss.
    /// </summary>
    public Task AudioReceived(int uid, VoiceAudio audio) => Note($"audio {uid} {audio.Sequence}");

    private Task Note(string notice)
    {
        Notices.Enqueue(notice);
        return Task.CompletedTask;
    }
}
