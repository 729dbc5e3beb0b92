using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>The invitation a player sends a friend over the chat service to play at a chosen table.</summary>
public static class FriendChallenge
{
    public const string InvitationTag = "INVITE_TO_PLAY_PRIVATE";

    public static void Send(string? friendId, string message)
    {
        var device = Device.Current;
        var chat = OnlineServices.Current?.Chat;
        if (string.IsNullOrEmpty(friendId) || chat is null)
        {
            device.Log.Log("No friend to challenge");
            return;
        }
        chat.SendPrivateMessage(friendId, InvitationTag + ";" + GameManager.Instance.nameMy + ";" + message);
        device.Log.Log("Send invitation to: " + friendId);
    }
}
