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
        chat.Connect(socket.ConnectionId, accountId, new ChatClient(socket), socket.Abort);

    public void Disconnect(object state) => chat.Disconnect((ChatConnection)state);

    public void Invoke(ref HubCall call)
    {
        var connection = (ChatConnection)call.State;
        switch (call.Method)
        {
            case nameof(IChatHub.Subscribe):
            {
                var channels = call.Argument<string[]?>();
                call.EndOfArguments();
                call.Answer(chat.Subscribe(connection, channels!));
                break;
            }
            case nameof(IChatHub.Unsubscribe):
            {
                var channels = call.Argument<string[]?>();
                call.EndOfArguments();
                chat.Unsubscribe(connection, channels!);
                call.Answer();
                break;
            }
            case nameof(IChatHub.SetOnlineStatus):
            {
                var status = call.Argument<int>();
                var message = call.Argument<string?>();
                call.EndOfArguments();
                chat.SetOnlineStatus(connection, status, message);
                call.Answer();
                break;
            }
            case nameof(IChatHub.AddFriends):
            {
                var userIds = call.Argument<string[]?>();
                call.EndOfArguments();
                chat.AddFriends(connection, userIds!);
                call.Answer();
                break;
            }
            case nameof(IChatHub.RemoveFriends):
            {
                var userIds = call.Argument<string[]?>();
                call.EndOfArguments();
                chat.RemoveFriends(connection, userIds!);
                call.Answer();
                break;
            }
            case nameof(IChatHub.SendPrivateMessage):
            {
                var target = call.Argument<string?>();
                var message = call.Argument<string?>();
                call.EndOfArguments();
                chat.SendPrivateMessage(connection, target!, message!);
                call.Answer();
                break;
            }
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
