using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Online;

/// <summary>
/// The private-room invitation dialog of the menu: a friend invites this player to the room the friend
/// hosts. Accepting joins that room, after leaving the one the player waits in, if any.
/// </summary>
public sealed class PhotonChatListener : Component
{
    public const string InvitationDialogShow = "InvitationDialogShow";
    public const string InvitationDialogHide = "InvitationDialogHide";
    public const string Accepted = "accepted";

    public Animator? animator;
    public Text? text, payoutCoinsText;
    public string? senderID, roomName, type;
    public SceneObject? okButton, rejectButton, acceptButton;
    public SceneObject? matchPlayersCanvas, friendsCanvas, menuCanvas, gameTitle;
    public bool leftRoom, Joined;
    /// <summary>The invited room's stake; it becomes the session's only when the player accepts.</summary>
    public int stake;

    private static Network.IRoomNetwork? Rooms => OnlineServices.Current?.Rooms;

    protected override void Start() => GameManager.Instance.invitationDialog = GameObject;

    protected override void OnDestroy()
    {
        if (GameManager.Instance.invitationDialog == GameObject) GameManager.Instance.invitationDialog = null;
    }

    /// <summary>id carries the stake as text (the invitation's third field), room the room code.</summary>
    public void showInvitationDialog(int type, string name, string id, string room, int tableNumber)
    {
        if (!DeviceSwitches.IsOn(Device.Store, StaticStrings.PrivateRoomKey))
        {
            Log.Log("Invitations OFF");
            return;
        }
        leftRoom = false;
        Joined = false;
        stake = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int s) ? s : 0;
        if (payoutCoinsText != null) payoutCoinsText.Value = stake.ToString(CultureInfo.InvariantCulture);
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        okButton?.SetActive(false);
        senderID = id;
        roomName = room;
        this.type = "invited";
        if (text != null) text.Value = ChatText.ForBubble(name) + " invite you to private room.";
        animator?.Play(InvitationDialogShow);
    }

    /// <summary>
    /// Accepting leaves a room the player waits in and joins the invited one once back at the master
    /// server; any other answer only closes the dialog and leaves the player where they are.
    /// </summary>
    public void hideDialog(string answer)
    {
        animator?.Play(InvitationDialogHide);
        if (answer != Accepted) return;
        var session = GameManager.Instance;
        session.type = MyGameType.Private;
        session.JoinedByID = true;
        session.payoutCoins = stake;
        if (Rooms?.CurrentRoom is not null)
        {
            leftRoom = true;
            Rooms.LeaveRoom();
            StartCoroutine(JoinOnceBackInLobby());
            return;
        }
        JoinRoom(answer);
    }

    public void JoinRoom(string answer)
    {
        if (answer != Accepted) return;
        Log.Log("Trying to join room: " + roomName);
        var session = GameManager.Instance;
        if (session.myPlayerData.GetCoins() < session.payoutCoins)
        {
            session.dialog?.SetActive(true);
            return;
        }
        if (Rooms is not { } rooms || string.IsNullOrEmpty(roomName)) return;
        rooms.JoinRoom(roomName);
        if (session is { type: MyGameType.Private, JoinedByID: true })
        {
            Log.Log("Joined by id!");
            session.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        }
    }

    // Out of the old room the online manager goes back into the lobby; a join asked for before it stands
    // there again would be refused.
    private System.Collections.IEnumerator JoinOnceBackInLobby()
    {
        var poll = new WaitForSeconds(0.05f);
        while (Rooms?.CurrentRoom is not null || GameManager.Instance.playfabManager is { GameObject.IsDestroyed: false } manager && !(manager.isInLobby && manager.isInMaster))
            yield return poll;
        if (Joined || !leftRoom) yield break;
        Joined = true;
        JoinRoom(Accepted);
    }

    /// <summary>The invitation dialog's texts, buttons, animations and the screens it leaves, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required Animator animator { get; init; }
        public required Text text { get; init; }
        public required Text payoutCoinsText { get; init; }
        public required SceneObject acceptButton { get; init; }
        public required SceneObject rejectButton { get; init; }
        public required SceneObject okButton { get; init; }
        public required SceneObject menuCanvas { get; init; }
        public required SceneObject matchPlayersCanvas { get; init; }
        public required SceneObject friendsCanvas { get; init; }
    }

    /// <summary>Takes the invitation dialog's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        animator = widgets.animator;
        text = widgets.text;
        payoutCoinsText = widgets.payoutCoinsText;
        acceptButton = widgets.acceptButton;
        rejectButton = widgets.rejectButton;
        okButton = widgets.okButton;
        menuCanvas = widgets.menuCanvas;
        matchPlayersCanvas = widgets.matchPlayersCanvas;
        friendsCanvas = widgets.friendsCanvas;
    }
}
