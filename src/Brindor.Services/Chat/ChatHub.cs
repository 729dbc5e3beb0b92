using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime.Wire;

namespace Brindor.Services.Chat;

/// <summary>The chat service on the wire. The user id is the account bound to the connection.</summary>
internal sealed class ChatHub(ChatService chat) : IHubMethods
{
    public IReadOnlyList<string> Names { get; } =
    [
        nameof(IChatHub.Subscribe), nameof(IChatHub.Unsubscribe), nameof(IChatHub.SetOnlineStatus),
        nameof(IChatHub.AddFriends), nameof(IChatHub.RemoveFriends), nameof(IChatHub.SendPrivateMessage),
    ];

    public object Connect(HubSocket socket, string accountId) =>
        new Caller(chat, chat.Connect(socket.ConnectionId, accountId, new ChatClient(socket), socket.Abort));

    public void Disconnect(object state) => chat.Disconnect(((Caller)state).Connection);

    public void Invoke(ref HubCall call)
    {
        IChatHub hub = (Caller)call.State;
        switch (call.Method)
        {
            case nameof(IChatHub.Subscribe):
            {
                var channels = call.Argument<string[]?>();
                call.EndOfArguments();
                call.Answer(hub.Subscribe(channels!));
                break;
            }
            case nameof(IChatHub.Unsubscribe):
            {
                var channels = call.Argument<string[]?>();
                call.EndOfArguments();
                call.Answer(hub.Unsubscribe(channels!));
                break;
            }
            case nameof(IChatHub.SetOnlineStatus):
            {
                var status = call.Argument<int>();
                var message = call.Argument<string?>();
                call.EndOfArguments();
                call.Answer(hub.SetOnlineStatus(status, message));
                break;
            }
            case nameof(IChatHub.AddFriends):
            {
                var userIds = call.Argument<string[]?>();
                call.EndOfArguments();
                call.Answer(hub.AddFriends(userIds!));
                break;
            }
            case nameof(IChatHub.RemoveFriends):
            {
                var userIds = call.Argument<string[]?>();
                call.EndOfArguments();
                call.Answer(hub.RemoveFriends(userIds!));
                break;
            }
            case nameof(IChatHub.SendPrivateMessage):
            {
                var target = call.Argument<string?>();
                var message = call.Argument<string?>();
                call.EndOfArguments();
                call.Answer(hub.SendPrivateMessage(target!, message!));
                break;
            }
        }
    }

    /// <summary>The hub as one connection calls it; null arguments go on to the service, which refuses them.</summary>
    private sealed class Caller(ChatService chat, ChatConnection connection) : IChatHub
    {
        public ChatConnection Connection => connection;

        public Task<string[]> Subscribe(string[] channels) => Task.FromResult(chat.Subscribe(connection, channels));

        public Task Unsubscribe(string[] channels)
        {
            chat.Unsubscribe(connection, channels);
            return Task.CompletedTask;
        }

        public Task SetOnlineStatus(int status, string? message)
        {
            chat.SetOnlineStatus(connection, status, message);
            return Task.CompletedTask;
        }

        public Task AddFriends(string[] userIds)
        {
            chat.AddFriends(connection, userIds);
            return Task.CompletedTask;
        }

        public Task RemoveFriends(string[] userIds)
        {
            chat.RemoveFriends(connection, userIds);
            return Task.CompletedTask;
        }

        public Task SendPrivateMessage(string target, string message)
        {
            chat.SendPrivateMessage(connection, target, message);
            return Task.CompletedTask;
        }
    }

    /// <summary>What the chat service tells one connection, written to its socket.</summary>
    private sealed class ChatClient(HubSocket socket) : IChatClient
    {
        public Task StatusUpdated(string user, int status, bool gotMessage, string? message) =>
            socket.Send(HubRecords.Invocation(nameof(IChatClient.StatusUpdated), user, status, gotMessage, message));

        public Task PrivateMessageReceived(string sender, string message, string channelName) =>
            socket.Send(HubRecords.Invocation(nameof(IChatClient.PrivateMessageReceived), sender, message, channelName));
    }
}
