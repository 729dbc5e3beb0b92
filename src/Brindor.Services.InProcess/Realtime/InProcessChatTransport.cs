using Brindor.Game.Platform.Chat;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.Security;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>A game's chat client wired straight to the host's chat service, with wire-shaped copies both ways.</summary>
public sealed class InProcessChatTransport(ChatService chat, ServiceTokens tokens) : IChatTransport
{
    private readonly SerialCalls _calls = new();
    private ChatConnection? _connection;
    private Action<string>? _closed;

    private ChatConnection Connection => _connection ?? throw new InvalidOperationException("Not connected.");

    public Task ConnectAsync(string token, IChatClient notices, Action<string> closed)
    {
        if (!tokens.TryValidate(token, ServiceTokens.ChatAudience, out string accountId))
            return Task.FromException(new HttpRequestException("Response status code does not indicate success: 401 (Unauthorized).", null, System.Net.HttpStatusCode.Unauthorized));
        _closed = closed;
        _connection = chat.Connect(Guid.NewGuid().ToString("N"), accountId, new Wire(notices), () => Close("The connection was lost: the reader fell behind."));
        return Task.CompletedTask;
    }

    public Task DisconnectAsync() => _calls.Run(() => Close(null));

    private void Close(string? cause)
    {
        var connection = Interlocked.Exchange(ref _connection, null);
        if (connection is null) return;
        chat.Disconnect(connection);
        _closed?.Invoke(cause ?? "The connection was closed.");
    }

    private Task<T> Call<T>(string method, object?[] arguments, Func<object?[], T> call) => _calls.Run(() =>
    {
        object?[] copied;
        try { copied = WireCopy.Request(method, arguments); }
        catch (InvalidDataException tooLarge)
        {
            Close("The connection was lost: " + tooLarge.Message);
            throw;
        }
        try { return WireCopy.Copy(call(copied)); }
        catch (RealtimeRequestException refused) { throw WireCopy.Refused(method, refused.Message); }
    });

    public Task<string[]> Subscribe(string[] channels) => Call(nameof(Subscribe), [channels], a => chat.Subscribe(Connection, (string[])a[0]!));
    public Task Unsubscribe(string[] channels) => Call(nameof(Unsubscribe), [channels], a => { chat.Unsubscribe(Connection, (string[])a[0]!); return 0; });
    public Task SetOnlineStatus(int status, string? message) => Call(nameof(SetOnlineStatus), [status, message], a => { chat.SetOnlineStatus(Connection, (int)a[0]!, (string?)a[1]); return 0; });
    public Task AddFriends(string[] userIds) => Call(nameof(AddFriends), [userIds], a => { chat.AddFriends(Connection, (string[])a[0]!); return 0; });
    public Task RemoveFriends(string[] userIds) => Call(nameof(RemoveFriends), [userIds], a => { chat.RemoveFriends(Connection, (string[])a[0]!); return 0; });
    public Task SendPrivateMessage(string target, string message) => Call(nameof(SendPrivateMessage), [target, message], a => { chat.SendPrivateMessage(Connection, (string)a[0]!, (string)a[1]!); return 0; });

    public ValueTask DisposeAsync()
    {
        Close(null);
        return ValueTask.CompletedTask;
    }

    private sealed class Wire(IChatClient client) : IChatClient
    {
        public Task StatusUpdated(string user, int status, bool gotMessage, string? message) => client.StatusUpdated(user, status, gotMessage, message);
        public Task PrivateMessageReceived(string sender, string message, string channelName) => client.PrivateMessageReceived(sender, message, channelName);
    }
}
