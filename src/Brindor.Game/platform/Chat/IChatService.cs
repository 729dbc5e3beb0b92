namespace Brindor.Game.Platform.Chat;

public enum ChatState { Uninitialized, Connecting, ConnectedToFrontEnd, Disconnecting, Disconnected }

public enum ChatAuthType { None, Custom }

/// <summary>Authentication values: the custom kind carries "username" and "Token" (the chat token).</summary>
public sealed class ChatAuthValues
{
    public ChatAuthType AuthType { get; set; } = ChatAuthType.Custom;
    public string UserId { get; set; } = "";
    public Dictionary<string, string> Parameters { get; } = new(StringComparer.Ordinal);
    public void AddAuthParameter(string key, string value) => Parameters[key] = value;
    public string? Token => Parameters.TryGetValue("Token", out var t) ? t : null;
}

/// <summary>What the chat client tells the game; all of it from <see cref="IChatService.Service"/>, on the main thread.</summary>
public interface IChatServiceListener
{
    void OnConnected() { }
    void OnDisconnected() { }
    void OnChatStateChange(ChatState state) { }
    void OnSubscribed(string[] channels, bool[] results) { }
    void OnUnsubscribed(string[] channels) { }
    void OnStatusUpdate(string user, int status, bool gotMessage, string? message) { }
    void OnPrivateMessage(string sender, string message, string channelName) { }
    void DebugReturn(string message) { }
}

/// <summary>
/// The chat service client: presence, watched users, channel subscription and private messages. Requests
/// are made on the main thread; answers wait until the game's per-frame <see cref="Service"/> call.
/// </summary>
public interface IChatService
{
    ChatState State { get; }
    bool CanChat { get; }
    string? UserId { get; }
    string? AppId { get; }
    string? AppVersion { get; }

    bool Connect(string appId, string appVersion, ChatAuthValues authValues);
    void Disconnect();
    /// <summary>Delivers what arrived since the last call to the listener; call once per frame.</summary>
    void Service();
    bool Subscribe(string[] channels);
    bool Unsubscribe(string[] channels);
    bool SetOnlineStatus(int status, string? message = null);
    bool AddFriends(string[] userIds);
    bool RemoveFriends(string[] userIds);
    bool SendPrivateMessage(string target, string message);
}
