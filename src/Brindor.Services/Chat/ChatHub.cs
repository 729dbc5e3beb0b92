/*
 * Passes client calls on to IChatCore together with the caller's ChatConnection, keeping no
 * presence or lists itself. JoinAsync has the core create that connection and LeaveAsync has it
 * disconnected.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Chat;

/// <summary>The chat service over SignalR. The user id is the account bound to the connection.</summary>
public sealed class ChatHub(IChatCore chat, IHubContext<ChatHub, IChatClient> hub) : MemberHub<IChatClient, ChatConnection>, IChatHub
{
    private ChatConnection Connection => Member;

    /// <summary>
    /// The client proxy comes from the hub context, not from this hub's own Clients: the connection
    /// keeps it for later pushes, and SignalR disposes a hub instance after each call.
    /// </summary>
    protected override Task<ChatConnection> JoinAsync(string connectionId, string accountId, Action cutOff) =>
        chat.ConnectAsync(connectionId, accountId, hub.Clients.Client(connectionId), cutOff);

    protected override Task LeaveAsync(ChatConnection connection) => chat.DisconnectAsync(connection);

    public Task<string[]> Subscribe(string[] channels) => Task.FromResult(chat.Subscribe(Connection, channels));

    public Task Unsubscribe(string[] channels)
    {
        chat.Unsubscribe(Connection, channels);
        return Task.CompletedTask;
    }

    public Task SetOnlineStatus(int status, string? message) => chat.SetOnlineStatusAsync(Connection, status, message);

    public Task AddFriends(string[] userIds) => chat.AddFriendsAsync(Connection, userIds);

    public Task RemoveFriends(string[] userIds) => chat.RemoveFriendsAsync(Connection, userIds);

    /// <summary>
    /// The client names only target and text; the sender is taken from the bound connection.
    /// </summary>
    public Task SendPrivateMessage(string target, string message) => chat.SendPrivateMessageAsync(Connection, target, message);
}
