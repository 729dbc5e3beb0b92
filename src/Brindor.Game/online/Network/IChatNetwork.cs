namespace Brindor.Game.Online.Network;

/// <summary>
/// The chat service client: connect with a token, channels, own status, watched users, private messages.
/// Callbacks are raised from <see cref="Service"/>, which the online manager runs once per frame.
/// </summary>
public interface IChatNetwork
{
    void Connect(string appId, string userId, string token);
    void Disconnect();
    bool IsConnected { get; }

    /// <summary>Delivers what has arrived since the last call.</summary>
    void Service();

    void Subscribe(string[] channels);
    void SetOnlineStatus(int status);
    void AddFriends(string[] userIds);
    void RemoveFriends(string[] userIds);
    void SendPrivateMessage(string target, string message);

    event Action? Connected;
    event Action<string>? DisconnectedFrom;
    event Action<string[]>? Subscribed;
    /// <summary>sender, message, channel (the other party).</summary>
    event Action<string, string, string>? PrivateMessage;
    /// <summary>user, status.</summary>
    event Action<string, int>? StatusUpdate;
}
