using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Chat;

/// <summary>The chat service over SignalR. The user id is the account bound to the connection.</summary>
public sealed class ChatHub(ChatService chat, IHubContext<ChatHub, IChatClient> hub) : MemberHub<IChatClient, ChatConnection>, IChatHub
{
    private ChatConnection Connection => Member;

    protected override ChatConnection Join(string connectionId, string accountId, Action cutOff) =>
        chat.Connect(connectionId, accountId, hub.Clients.Client(connectionId), cutOff);

    protected override void Leave(ChatConnection connection) => chat.Disconnect(connection);

    public Task<string[]> Subscribe(string[] channels) => Task.FromResult(chat.Subscribe(Connection, channels));

    public Task Unsubscribe(string[] channels)
    {
        chat.Unsubscribe(Connection, channels);
        return Task.CompletedTask;
    }

    public Task SetOnlineStatus(int status, string? message)
    {
        chat.SetOnlineStatus(Connection, status, message);
        return Task.CompletedTask;
    }

    public Task AddFriends(string[] userIds)
    {
        chat.AddFriends(Connection, userIds);
        return Task.CompletedTask;
    }

    public Task RemoveFriends(string[] userIds)
    {
        chat.RemoveFriends(Connection, userIds);
        return Task.CompletedTask;
    }

    public Task SendPrivateMessage(string target, string message)
    {
        chat.SendPrivateMessage(Connection, target, message);
        return Task.CompletedTask;
    }
}
