/*
 * Lets a chat client call the chat service in the same process while keeping the behaviour of a
 * hub connection. ConnectAsync checks the token and stores the resulting ChatConnection in the
 * link. Each request then goes through Call, which queues it, copies its arguments and passes the
 * copies to the service together with that connection. Notices come back through Wire.
 */
using Brindor.Game.Platform.Chat;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Security;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>A game's chat client wired straight to the host's chat service, with wire-shaped copies both ways.</summary>
public sealed class InProcessChatTransport(ChatService chat, ServiceTokens tokens) : IChatTransport
{
    private readonly InProcessConnection<ChatConnection> _link = new(chat.Disconnect);

    /// <summary>
    /// Read inside each queued lambda, not when the method is called. A call still waiting when the
    /// connection is cut off therefore fails in its own task with "Not connected."
    /// </summary>
    private ChatConnection Connection => _link.Member;

    /// <summary>
    /// A token that is not valid for the chat audience fails the task with a 401, and the service
    /// is never joined. Otherwise the service gets a fresh connection id and cutOff, with which it
    /// can close this link itself.
    /// </summary>
    public Task ConnectAsync(string token, IChatClient notices, Action<string> closed) =>
        _link.Connect(tokens, token, ServiceTokens.ChatAudience, closed, (accountId, cutOff) => chat.Connect(Guid.NewGuid().ToString("N"), accountId, new Wire(notices), cutOff));

    public Task DisconnectAsync() => _link.DisconnectAsync();

    private Task<T> Call<T>(string method, object?[] arguments, Func<object?[], T> call) => _link.Call(method, arguments, call);

    public Task<string[]> Subscribe(string[] channels) => Call(nameof(Subscribe), [channels], a => chat.Subscribe(Connection, (string[])a[0]!));
    /// <summary>
    /// The service method returns nothing, so the lambda answers 0 to fit the generic Call.
    /// </summary>
    public Task Unsubscribe(string[] channels) => Call(nameof(Unsubscribe), [channels], a => { chat.Unsubscribe(Connection, (string[])a[0]!); return 0; });
    public Task SetOnlineStatus(int status, string? message) => Call(nameof(SetOnlineStatus), [status, message], a => { chat.SetOnlineStatus(Connection, (int)a[0]!, (string?)a[1]); return 0; });
    public Task AddFriends(string[] userIds) => Call(nameof(AddFriends), [userIds], a => { chat.AddFriends(Connection, (string[])a[0]!); return 0; });
    public Task RemoveFriends(string[] userIds) => Call(nameof(RemoveFriends), [userIds], a => { chat.RemoveFriends(Connection, (string[])a[0]!); return 0; });
    public Task SendPrivateMessage(string target, string message) => Call(nameof(SendPrivateMessage), [target, message], a => { chat.SendPrivateMessage(Connection, (string)a[0]!, (string)a[1]!); return 0; });

    public ValueTask DisposeAsync()
    {
        // Closes at once instead of queueing as DisconnectAsync does. Closing twice is harmless,
        // since the link swaps its member for null first.
        _link.Close(null);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// These notices carry only strings, numbers and booleans, which the receiver cannot change for
    /// the sender, so they pass without WireCopy.
    /// </summary>
    private sealed class Wire(IChatClient client) : IChatClient
    {
        public Task StatusUpdated(string user, int status, bool gotMessage, string? message) => client.StatusUpdated(user, status, gotMessage, message);
        public Task PrivateMessageReceived(string sender, string message, string channelName) => client.PrivateMessageReceived(sender, message, channelName);
    }
}
