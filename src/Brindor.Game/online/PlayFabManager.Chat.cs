using Brindor.Game.Config;
using Brindor.Game.Online.Network;
using Brindor.Game.Session;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online;

/// <summary>The chat connection: presence and private messages for friends and invitations.</summary>
public sealed partial class PlayFabManager
{
    public const string InvitationsChannel = "invitationsChannel";

    /// <summary>Raised for every private message, for the invitation and friend-request dialogs.</summary>
    public event Action<string, string>? privateMessageReceived;

    /// <summary>Raised for every status update of a watched user.</summary>
    public event Action<string, int>? friendStatusChanged;

    private IChatNetwork? _chat;

    public void connectToChat()
    {
        var chat = Services?.Chat;
        if (chat is null)
        {
            Device.Log.Log("No chat service");
            return;
        }
        StopListeningToChat();
        _chat = chat;
        chat.Connected += OnChatConnected;
        chat.DisconnectedFrom += OnChatDisconnected;
        chat.Subscribed += OnChatSubscribed;
        chat.PrivateMessage += OnPrivateMessage;
        chat.StatusUpdate += OnStatusUpdate;
        GameManager.Instance.chatClient = chat;
        // The chat service accepts only a token issued for it, so the room token is not reused here.
        var device = Device;
        GameManager.Instance.RequireBackend().GetServiceToken(new IssueTokenRequest(StaticStrings.PhotonChatID.Trim()),
            result =>
            {
                if (GameObject.IsDestroyed || _chat != chat) return;
                chat.Connect(StaticStrings.PhotonChatID, PlayFabId ?? "", result.Token);
            },
            error => device.Log.Log("Get chat token error: " + error.Message));
    }

    private void StopListeningToChat()
    {
        if (_chat is not { } chat) return;
        chat.Connected -= OnChatConnected;
        chat.DisconnectedFrom -= OnChatDisconnected;
        chat.Subscribed -= OnChatSubscribed;
        chat.PrivateMessage -= OnPrivateMessage;
        chat.StatusUpdate -= OnStatusUpdate;
        _chat = null;
    }

    protected override void Update() => _chat?.Service();

    private void OnChatConnected()
    {
        Device.Log.Log("Chat connected");
        _chat?.Subscribe([InvitationsChannel]);
    }

    private void OnChatSubscribed(string[] channels)
    {
        Device.Log.Log("Subscribed to chat channels");
        _chat?.SetOnlineStatus(ChatUserStatus.Online);
    }

    private void OnChatDisconnected(string cause)
    {
        Device.Log.Log("Chat disconnected - Reconnect");
        if (!GameObject.IsDestroyed && PlayFabId is not null) connectToChat();
    }

    private void OnPrivateMessage(string sender, string message, string channel)
    {
        // Our own copy of a message we sent carries us as the sender.
        if (sender == PlayFabId) return;
        if (message.Contains(Menu.FriendChallenge.InvitationTag, StringComparison.Ordinal)) OnInvitation(message);
        privateMessageReceived?.Invoke(sender, message);
    }

    private void OnStatusUpdate(string user, int status)
    {
        Device.Log.Log("STATUS UPDATE CHAT!");
        Device.Log.Log("Status change for: " + user + " to: " + status);
        FriendsMenu?.updateFriendStatus(status, user);
        friendStatusChanged?.Invoke(user, status);
    }
}
