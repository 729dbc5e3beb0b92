namespace Brindor.Protocol.Realtime;

/// <summary>What a chat client may ask of the chat hub ("/hubs/chat").</summary>
public interface IChatHub
{
    /// <summary>Answers the channels now subscribed, in the order asked.</summary>
    Task<string[]> Subscribe(string[] channels);

    Task Unsubscribe(string[] channels);

    Task SetOnlineStatus(int status, string? message);

    /// <summary>Starts watching users; each one's current status arrives at once through <see cref="IChatClient.StatusUpdated"/>.</summary>
    Task AddFriends(string[] userIds);

    Task RemoveFriends(string[] userIds);

    Task SendPrivateMessage(string target, string message);
}

/// <summary>What the chat hub calls on its clients.</summary>
public interface IChatClient
{
    Task StatusUpdated(string user, int status, bool gotMessage, string? message);

    /// <summary>A private message; <paramref name="channelName"/> names the conversation (the other party) so a sender's own copy can be told apart.</summary>
    Task PrivateMessageReceived(string sender, string message, string channelName);
}
