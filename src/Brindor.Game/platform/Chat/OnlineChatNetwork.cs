/*
 * Adapts the chat client to the events the online manager listens to. It owns the client and
 * passes itself as the listener, so requests go down to the client and its callbacks come back up
 * as events. The client's true or false answers are dropped: a request made while chat is down
 * does nothing and raises no event.
 */
using Brindor.Engine;
using Brindor.Game.Online.Network;

namespace Brindor.Game.Platform.Chat;

/// <summary>
/// The chat client in the shape the online manager calls it (<see cref="IChatNetwork"/>); its events are
/// raised from <see cref="Service"/>, on the main thread.
/// </summary>
public sealed class OnlineChatNetwork : IChatNetwork, IChatServiceListener
{
    private readonly ChatServiceClient _client;
    /// <summary>
    /// Overwritten by each debug message, including those of failed requests. The client reports
    /// the cause of a loss just before OnDisconnected, so DisconnectedFrom carries that cause.
    /// </summary>
    private string _lastProblem = "Disconnected.";

    public OnlineChatNetwork(IChatTransport transport, MainThreadQueue mainThread) =>
        _client = new ChatServiceClient(transport, mainThread, this);

    public ChatServiceClient Client => _client;

    public void Connect(string appId, string userId, string token)
    {
        var auth = new ChatAuthValues { UserId = userId };
        auth.AddAuthParameter("username", userId);
        // The key must match exactly, case included, since the token is looked up under this name;
        // an empty token ends in DisconnectedFrom.
        auth.AddAuthParameter("Token", token);
        _client.Connect(appId, "1.4", auth);
    }

    public void Disconnect() => _client.Disconnect();
    public bool IsConnected => _client.CanChat;
    public void Service() => _client.Service();
    public void Subscribe(string[] channels) => _client.Subscribe(channels);
    public void SetOnlineStatus(int status) => _client.SetOnlineStatus(status);
    public void AddFriends(string[] userIds) => _client.AddFriends(userIds);
    public void RemoveFriends(string[] userIds) => _client.RemoveFriends(userIds);
    public void SendPrivateMessage(string target, string message) => _client.SendPrivateMessage(target, message);

    public event Action? Connected;
    public event Action<string>? DisconnectedFrom;
    public event Action<string[]>? Subscribed;
    public event Action<string, string, string>? PrivateMessage;
    public event Action<string, int>? StatusUpdate;

    void IChatServiceListener.OnConnected() => Connected?.Invoke();
    void IChatServiceListener.OnDisconnected() => DisconnectedFrom?.Invoke(_lastProblem);
    void IChatServiceListener.DebugReturn(string message) => _lastProblem = message;

    /// <summary>
    /// Passes on only the channels that were accepted: a and b with false, true raises the event
    /// with b alone. If none were accepted, it is still raised, with an empty array.
    /// </summary>
    void IChatServiceListener.OnSubscribed(string[] channels, bool[] results) =>
        Subscribed?.Invoke(channels.Where((_, i) => results[i]).ToArray());

    void IChatServiceListener.OnPrivateMessage(string sender, string message, string channelName) => PrivateMessage?.Invoke(sender, message, channelName);
    void IChatServiceListener.OnStatusUpdate(string user, int status, bool gotMessage, string? message) => StatusUpdate?.Invoke(user, status);
}
