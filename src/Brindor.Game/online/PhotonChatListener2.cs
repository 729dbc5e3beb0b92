using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>
/// The friend-request dialog of the table: another player added this one as a friend and asks to be
/// added back. Accepting adds the requester to this player's friends.
/// </summary>
public sealed class PhotonChatListener2 : Component
{
    public const string AddFriendAnimation = "AddFriendAnimation";
    public const string InvitationDialogHide = "InvitationDialogHide";
    public const string Invited = "invited";

    public Animator? animator;
    public Text? text;
    public string? senderID, roomName, type, friendID;
    public SceneObject? okButton, rejectButton, acceptButton, addedFriendWindow;

    protected override void Start() => GameManager.Instance.invitationDialog = GameObject;

    /// <summary>name is the requester's account id, id the requester's display name; a friend request has no room.</summary>
    public void showInvitationDialog(string name, string id, string? room)
    {
        friendID = name;
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        senderID = id;
        roomName = room;
        type = Invited;
        if (text != null) text.Value = ChatText.ForBubble(id) + " want to add you to Friends";
        animator?.Play(AddFriendAnimation);
    }

    public void accept()
    {
        var device = Device;
        string friend = friendID ?? "";
        animator?.Play(InvitationDialogHide);
        GameManager.Instance.RequireBackend().AddFriend(new AddFriendRequest(friend),
            _ =>
            {
                FriendNotice.Show(addedFriendWindow, null);
                device.Log.Log("Added friend successfully");
            },
            error =>
            {
                FriendNotice.Show(addedFriendWindow, error);
                device.Log.Log("Error adding friend: " + error.Code);
            });
    }

    public void hideDialog(string answer) => animator?.Play(InvitationDialogHide);
}
