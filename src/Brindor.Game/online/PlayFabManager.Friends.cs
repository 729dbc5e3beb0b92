using System.Globalization;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>The friends list with its presence, and the private-room invitation that travels as a chat message.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>Fetches the friends (with social-network friends), watches their presence and fills the friends screen.</summary>
    public void GetPlayfabFriends()
    {
        Device.Log.Log("IND");
        var device = Device;
        GameManager.Instance.RequireBackend().GetFriendsList(new GetFriendsRequest(IncludeSocialFriends: true), result =>
        {
            if (GameObject.IsDestroyed) return;
            var session = GameManager.Instance;
            device.Log.Log(result.Friends.Count.ToString(CultureInfo.InvariantCulture));
            if (session.friendsIDForStatus.Count > 0) _chat?.RemoveFriends(session.friendsIDForStatus.ToArray());
            var ids = new List<string>();
            var names = new List<string>();
            for (int i = 0; i < result.Friends.Count; i++)
            {
                var friend = result.Friends[i];
                ids.Add(friend.AccountId);
                names.Add("");
                device.Log.Log("Title: " + friend.DisplayName);
                int index = i;
                // The record is read by the friend's account id: the display name is only a name.
                GameManager.Instance.RequireBackend().GetUserData(new GetUserDataRequest(friend.AccountId), record =>
                {
                    string name = new MyPlayerData(record.Data, false).GetPlayerName();
                    device.Log.Log("Added " + name);
                    FriendsMenu?.updateName(index, name, friend.AccountId);
                }, error => device.Log.Log(error.Message));
            }
            session.friendsIDForStatus = ids;
            if (ids.Count > 0) _chat?.AddFriends(ids.ToArray());
            var menu = FriendsMenu;
            menu?.addPlayFabFriends(ids, names, Array.Empty<string>());
            if (Device.Store.GetString(LoggedTypeKey, "") == FacebookKind) (session.facebookManager as FacebookManager)?.getFacebookInvitableFriends();
            else menu?.showFriends();
        }, error => device.Log.Log("Get friends error: " + error.Message));
    }

    /// <summary>Sends the invitation "INVITE_TO_PLAY_PRIVATE;name;message" to the friend's chat user.</summary>
    public void challengeFriend(string id, string message) => FriendChallenge.Send(id, message);

    private static FacebookFriendsMenu? FriendsMenu =>
        GameManager.Instance.facebookFriendsMenu is FacebookFriendsMenu { GameObject.IsDestroyed: false } menu ? menu : null;

    /// <summary>An invitation names a host, a stake and a room; anything less, or a stake that is no number, is not one.</summary>
    private void OnInvitation(string message)
    {
        var fields = message.Split(';');
        if (fields.Length < 4 || !int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out int stake)) return;
        if (GameManager.Instance.invitationDialog?.GetComponent<PhotonChatListener>() is not { } dialog) return;
        dialog.showInvitationDialog(0, fields[1], fields[2], fields[3], 0);
    }
}
