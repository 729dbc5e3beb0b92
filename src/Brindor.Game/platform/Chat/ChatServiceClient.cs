/*
 * Runs the chat connection as a small state machine and turns the transport's tasks and notices
 * into listener calls. Each completion or notice is wrapped in an action that passes through the
 * main-thread queue into the inbox and takes effect only when the game next calls the per-frame
 * method. Requests are refused with false unless the client is connected. Actions tied to a
 * connection carry its number, so leftovers of an earlier one are dropped.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Chat;

/// <summary>
/// The chat client over any <see cref="IChatTransport"/>. Network notices go through the device's main-thread
/// queue into an inbox; <see cref="Service"/> hands the inbox to the listener, so the listener runs only
/// inside the game's own frame processing.
/// </summary>
public sealed class ChatServiceClient(IChatTransport transport, MainThreadQueue mainThread, IChatServiceListener listener) : IChatService
{
    /// <summary>
    /// Needs no lock: it is filled by actions posted to the main thread and emptied by the
    /// per-frame call made there.
    /// </summary>
    private readonly Queue<Action> _inbox = new();
    private readonly IChatServiceListener _listener = listener;
    /// <summary>
    /// Goes up by one with each accepted Connect; an action holding an older number belongs to a
    /// connection already replaced.
    /// </summary>
    private int _connection;

    public ChatState State { get; private set; } = ChatState.Uninitialized;
    public bool CanChat => State == ChatState.ConnectedToFrontEnd;
    public string? UserId { get; private set; }
    public string? AppId { get; private set; }
    public string? AppVersion { get; private set; }

    /// <summary>
    /// True means an attempt has begun, not that it worked; the outcome reaches the listener later.
    /// A call while Disconnecting is accepted and starts a new connection number.
    /// </summary>
    public bool Connect(string appId, string appVersion, ChatAuthValues authValues)
    {
        if (State is ChatState.Connecting or ChatState.ConnectedToFrontEnd) return false;
        AppId = appId;
        AppVersion = appVersion;
        UserId = authValues.UserId;
        int connection = ++_connection;
        SetState(ChatState.Connecting);
        string? token = authValues.Token;
        if (string.IsNullOrEmpty(token))
        {
            // Even this immediate failure goes through the inbox, so the caller gets true first
            // and hears of the loss as for any other failed attempt.
            Arrive(() => Lost(connection, "No chat token in the authentication values."));
            return true;
        }
        transport.ConnectAsync(token, new Notices(this, connection), cause => Arrive(() => Lost(connection, cause)))
            .ContinueWith(t => Arrive(() =>
            {
                // A close notice or a Disconnect may have been handled before this action runs; a
                // late success must not then bring the state back to connected.
                if (connection != _connection || State != ChatState.Connecting) return;
                if (t.IsCompletedSuccessfully)
                {
                    SetState(ChatState.ConnectedToFrontEnd);
                    _listener.OnConnected();
                }
                else Lost(connection, RoomNetworkClient.ErrorText(t.Exception));
            }), TaskScheduler.Default);
        return true;
    }

    public void Disconnect()
    {
        if (State is ChatState.Disconnected or ChatState.Uninitialized) return;
        // Captured now, so that if Connect is called before the stop completes, this Lost carries
        // the old number and leaves the new connection alone.
        int connection = _connection;
        SetState(ChatState.Disconnecting);
        transport.DisconnectAsync().ContinueWith(_ => Arrive(() => Lost(connection, "Disconnected by the client.")), TaskScheduler.Default);
    }

    public void Service()
    {
        // The count is fixed up front: with 3 actions waiting, at most 3 run, and what they add
        // waits for the next call. TryDequeue covers an action that itself calls Service and
        // empties the queue.
        int n = _inbox.Count;
        for (int i = 0; i < n && _inbox.TryDequeue(out var action); i++) action();
    }

    public bool Subscribe(string[] channels)
    {
        if (!CanChat) return false;
        // The results line up with the requested channels: asking for a and b and getting back
        // only b reports false, true.
        Request(nameof(IChatHub.Subscribe), transport.Subscribe(channels), subscribed =>
            _listener.OnSubscribed(channels, channels.Select(c => subscribed.Contains(c)).ToArray()));
        return true;
    }

    public bool Unsubscribe(string[] channels)
    {
        if (!CanChat) return false;
        Request(nameof(IChatHub.Unsubscribe), Done(transport.Unsubscribe(channels)), _ => _listener.OnUnsubscribed(channels));
        return true;
    }

    public bool SetOnlineStatus(int status, string? message = null) => Send(nameof(IChatHub.SetOnlineStatus), () => transport.SetOnlineStatus(status, message));
    public bool AddFriends(string[] userIds) => Send(nameof(IChatHub.AddFriends), () => transport.AddFriends(userIds));
    public bool RemoveFriends(string[] userIds) => Send(nameof(IChatHub.RemoveFriends), () => transport.RemoveFriends(userIds));
    public bool SendPrivateMessage(string target, string message) => Send(nameof(IChatHub.SendPrivateMessage), () => transport.SendPrivateMessage(target, message));

    /// <summary>
    /// The call comes as a delegate so that the transport is not touched when chat is down. True
    /// means the request was handed over; a later failure shows up only in DebugReturn.
    /// </summary>
    private bool Send(string operation, Func<Task> call)
    {
        if (!CanChat) return false;
        Request(operation, Done(call()), _ => { });
        return true;
    }

    private void Request<T>(string operation, Task<T> call, Action<T> onAnswer) =>
        call.ContinueWith(t => Arrive(() =>
        {
            if (t.IsCompletedSuccessfully) onAnswer(t.Result);
            else _listener.DebugReturn($"{operation} failed: {RoomNetworkClient.ErrorText(t.Exception)}");
        }), TaskScheduler.Default);

    /// <summary>
    /// Gives a plain task a dummy result so it fits Request. GetResult rethrows a failure; without
    /// it a failed call would count as a success.
    /// </summary>
    private static Task<int> Done(Task call) => call.ContinueWith(t => { t.GetAwaiter().GetResult(); return 0; }, TaskScheduler.Default);

    /// <summary>From any thread: to the main thread, then into the inbox that <see cref="Service"/> empties.</summary>
    private void Arrive(Action action) => mainThread.Post(() => _inbox.Enqueue(action));

    /// <summary>
    /// Stop and close notices can both report the same end; the first moves the state to
    /// Disconnected and the second is ignored. The cause goes out before OnDisconnected because
    /// OnlineChatNetwork keeps the last message as its reason.
    /// </summary>
    private void Lost(int connection, string cause)
    {
        if (connection != _connection || State is ChatState.Disconnected or ChatState.Uninitialized) return;
        _listener.DebugReturn(cause);
        SetState(ChatState.Disconnected);
        _listener.OnDisconnected();
    }

    private void SetState(ChatState state)
    {
        if (State == state) return;
        // Set before the listener is told, so a listener that reads State sees the new value.
        State = state;
        _listener.OnChatStateChange(state);
    }

    /// <summary>
    /// Tied to one connection number, which is compared when the action runs, not when the notice
    /// arrives.
    /// </summary>
    private sealed class Notices(ChatServiceClient client, int connection) : IChatClient
    {
        public Task StatusUpdated(string user, int status, bool gotMessage, string? message)
        {
            client.Arrive(() => { if (connection == client._connection) client._listener.OnStatusUpdate(user, status, gotMessage, message); });
            return Task.CompletedTask;
        }

        public Task PrivateMessageReceived(string sender, string message, string channelName)
        {
            client.Arrive(() => { if (connection == client._connection) client._listener.OnPrivateMessage(sender, message, channelName); });
            return Task.CompletedTask;
        }
    }
}
