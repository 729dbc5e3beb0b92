/*
 * Runs the waiting room before an online match, with all its state kept in the shared GameManager
 * session. reset prepares the screen for the chosen game type and sets requiredPlayers, so it has
 * to run before PlayerJoined, which raises currentPlayersCount, fills the opponent's card and, on
 * the master client, either keeps waiting or starts the game. PlayerDisconnected undoes a join for
 * its seat. Cancelling goes through cancelMatching, which delays the real check in
 * cancelGameInvoke. Widgets that were not supplied are skipped by null and range checks instead of
 * failing.
 */
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Session;

namespace Brindor.Game.Online;

/// <summary>
/// The matchmaking screen: the player's card and one card per opponent slot, the private room's code and
/// invitation buttons, the host's start button and the cancel actions. It keeps the session's seat count
/// and, on the room's master client, decides when the waiting ends.
/// </summary>
public sealed class ControlAvatars : Component
{
    public const string ShareTitle = "Share via";
    public const string FetchingText = "Fetching...";

    public AudioSource? playerJoin, playerLeft;
    public List<AudioSource> audioSources = new();
    public SceneObject? FailedToJoinRoomWindow, FailedToJoinRoomText, CancelButton, startButtonPrivate;
    public SceneObject? RoomIDObject, RoomIDText;
    public List<SceneObject> OppoProgressBar = new(), OppoAvatar = new(), OppoAvatarImage = new(), InviteToJoinButtons = new();
    /// <summary>The name under each opponent card, as the own card has one.</summary>
    public List<SceneObject> OppoName = new();
    public SceneObject? cancelGameButton, matchPlayersCanvas, cantPlayNowOppo, longTimeMessage, messageBubble;
    /// <summary>
    /// Only read in this class: once true, cancelMatching does nothing and the long-wait message is
    /// not shown.
    /// </summary>
    public bool foundPlayer;

    private static OnlineServices? Services => OnlineServices.Current;

    // Read through a field so a build with the four-seat tables switched off keeps both paths compiled.
    private static readonly bool FourPlayerModeEnabled = StaticStrings.isFourPlayerModeEnabled;

    protected override void Awake() => audioSources = GameObject.GetComponents<AudioSource>().ToList();

    protected override void Start() => GameManager.Instance.controlAvatars = this;

    protected override void OnApplicationPause(bool pause)
    {
        // Queued network commands are pushed out on pause and on resume alike, before anything is
        // logged.
        Services?.Rooms.SendOutgoingCommands();
        Device.Log.Log(pause ? "Application pause" : "Application resume");
    }

    /// <summary>
    /// True for the player who opened a private game, false for one who entered by code. It says
    /// nothing about whether the room exists yet, which is why reset can use it while the code is
    /// still being fetched.
    /// </summary>
    private static bool HostingPrivateRoom => GameManager.Instance is { type: MyGameType.Private, JoinedByID: false };

    public void reset()
    {
        var session = GameManager.Instance;
        SetUsable(startButtonPrivate, false);
        if (HostingPrivateRoom)
        {
            Device.Log.Log("Timeout infinity");
            // A private host may wait long for friends and leave the app to send the code, so the
            // background timeout is the long one; other games use the shorter setting.
            SetTimeout(StaticStrings.photonDisconnectTimeoutLong);
        }
        else
        {
            Device.Log.Log("Timeout 0.2s");
            SetTimeout(StaticStrings.photonDisconnectTimeout);
        }
        // TwoPlayer needs 2 seats. Any other type, private included, needs 4 when four-player mode
        // is on and 2 when it is off. PlayerJoined and PlayerDisconnected rely on this value.
        session.requiredPlayers = session.type == MyGameType.TwoPlayer ? 2 : FourPlayerModeEnabled ? 4 : 2;

        RoomIDObject?.SetActive(false);
        if (HostingPrivateRoom)
        {
            RoomIDObject?.SetActive(true);
            // The placeholder stays on the label until updateRoomID delivers the code.
            SetLabel(RoomIDText, FetchingText);
        }
        CancelButton?.SetActive(false);
        foreach (var invite in InviteToJoinButtons) invite.SetActive(HostingPrivateRoom);
        foreach (var card in OppoAvatar) card.SetActive(false);
        // Must follow the loops above, because the invite loop has just shown all buttons to a
        // private host. With four-player mode off, seats 1 and 2 are hidden again and only seat 0
        // can be invited.
        if (!FourPlayerModeEnabled)
        {
            for (int i = 1; i <= 2; i++)
            {
                if (i < OppoAvatar.Count) OppoAvatar[i].SetActive(false);
                if (i < InviteToJoinButtons.Count) InviteToJoinButtons[i].SetActive(false);
            }
        }
        matchPlayersCanvas?.SetActive(true);
        // A two-seat game has one opponent, so only bar 0 turns; with requiredPlayers at 4, each
        // bar is shown.
        for (int i = 0; i < OppoProgressBar.Count; i++) OppoProgressBar[i].SetActive(session.requiredPlayers != 2 || i == 0);
    }

    public void updateRoomID(string id)
    {
        // The session keeps the code as well as the label, since the friends screen reads it from
        // there to build a challenge.
        GameManager.Instance.privateRoomID = id;
        SetLabel(RoomIDText, id);
    }

    /// <summary>
    /// The caller must have put the id into opponentsIDs first, and the name and picture into their
    /// lists at the same index, because the card is filled from there. An index outside a list
    /// skips just that widget.
    /// </summary>
    public void PlayerJoined(int index, string id)
    {
        var session = GameManager.Instance;
        Device.Log.Log("PLAYJOINED");
        session.currentPlayersCount++;
        if (!session.opponentsIDs.Contains(id)) return;
        playerJoin?.Play();
        if (index >= 0 && index < InviteToJoinButtons.Count) InviteToJoinButtons[index].SetActive(false);
        if (index >= 0 && index < OppoAvatar.Count) OppoAvatar[index].SetActive(true);
        // The picture may still be null at this point. The card then keeps its present image until
        // ShowOpponentPicture is called for the seat.
        if (index >= 0 && index < session.opponentsAvatars.Count && session.opponentsAvatars[index] is { } picture
            && index < OppoAvatarImage.Count && OppoAvatarImage[index].GetComponent<Image>() is { } image)
            image.Sprite = picture;
        if (index >= 0 && index < OppoName.Count && index < session.opponentsNames.Count && OppoName[index].GetComponent<Text>() is { } name)
            name.Value = session.opponentsNames[index] ?? "";
        if (index >= 0 && index < OppoProgressBar.Count) OppoProgressBar[index].SetActive(false);
        Device.Log.Log("Current players count: " + session.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        // Without online services this is false, so this client neither waits nor starts.
        bool master = Services?.Rooms.IsMasterClient ?? false;
        // Only the master client acts, so the players in a room do not each start the game. With
        // requiredPlayers at 4, a count of 2 or 3 leads to another wait and a count of 4 to
        // StartGame.
        if (session.currentPlayersCount < session.requiredPlayers)
        {
            if (master)
            {
                session.playfabManager?.WaitForNewPlayer();
                Device.Log.Log("INVOKE PLAYJOINED");
            }
        }
        else if (master)
        {
            session.playfabManager?.StartGame();
        }
    }

    /// <summary>A picture that arrived after the seat's card was shown.</summary>
    public void ShowOpponentPicture(int index)
    {
        var session = GameManager.Instance;
        if (index < 0 || index >= session.opponentsAvatars.Count || session.opponentsAvatars[index] is not { } picture) return;
        if (index < OppoAvatarImage.Count && OppoAvatarImage[index].GetComponent<Image>() is { } image) image.Sprite = picture;
    }

    public void PlayerDisconnected(int index)
    {
        var session = GameManager.Instance;
        // Seats run from 0 to 2, three opponents at most. Other values leave before the count is
        // touched; the three session lists are then indexed directly, so they must have an entry
        // for the seat.
        if (index < 0 || index > 2) return;
        playerLeft?.Play();
        session.currentPlayersCount--;
        session.opponentsIDs[index] = "";
        session.opponentsNames[index] = "";
        session.opponentsAvatars[index] = null;
        // The invite button comes back only for a private host, who can then fill the seat again.
        if (HostingPrivateRoom && index < InviteToJoinButtons.Count) InviteToJoinButtons[index].SetActive(true);
        if (index < OppoAvatar.Count) OppoAvatar[index].SetActive(false);
        // Same rule as in reset: in a two-seat game only seat 0 shows a waiting bar.
        if (index < OppoProgressBar.Count) OppoProgressBar[index].SetActive(session.requiredPlayers != 2 || index == 0);
        Device.Log.Log("Current players count: " + session.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
    }

    public void setCancelButton()
    {
        if (GameManager.Instance.type == MyGameType.Private) CancelButton?.SetActive(true);
    }

    public void ShowJoinFailed(string error)
    {
        FailedToJoinRoomWindow?.SetActive(true);
        Device.Log.Log("Join failed: " + error);
    }

    /// <summary>The share text: the room code and where to get the game.</summary>
    public string ShareText()
    {
        // The code is read back from the label, so the shared text matches what the player sees. A
        // missing label gives an empty code.
        string code = RoomIDText?.GetComponent<Text>()?.Value ?? "";
        return StaticStrings.SharePrivateLinkMessage + " " + code + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " "
            + StoreDetailsAddress();
    }

    public static string StoreDetailsAddress() =>
        "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(StaticStrings.AndroidPackageName);

    public void ShareCode()
    {
        if (Services?.ShareSheet is { } sheet) sheet.Share(ShareText(), ShareTitle);
        else Device.Log.Log("No share sheet");
    }

    /// <summary>
    /// Lets the host start without waiting for requiredPlayers to be reached, unlike the automatic
    /// start in PlayerJoined.
    /// </summary>
    public void StartGamePrivate() => GameManager.Instance.playfabManager?.StartGame();

    public void CancelWaitingForPlayer() => Services?.Rooms.LeaveRoom();

    public void cancelMatching()
    {
        if (foundPlayer) return;
        cancelGameButton?.SetActive(false);
        // Leaving is put off so that an opponent who is just joining still counts. The button is
        // hidden first, which stops a second press from queuing another check.
        Invoke(nameof(cancelGameInvoke), 3f);
    }

    public void cancelGameInvoke()
    {
        var rooms = Services?.Rooms;
        // Counts the players besides this one: a room of 2 gives 1 and the cancel is dropped, a
        // room of 1 gives 0 and it goes ahead. No current room counts as 1 player, so the screen
        // still closes.
        int others = Math.Max(0, (rooms?.CurrentRoom?.Players.Length ?? 1) - 1);
        Device.Log.Log("Length: " + others.ToString(CultureInfo.InvariantCulture));
        if (others != 0) return;
        rooms?.LeaveRoom();
        matchPlayersCanvas?.SetActive(false);
        SetTimeout(StaticStrings.photonDisconnectTimeoutLong);
        Device.Log.Log("Timeout 2");
    }

    /// <summary>
    /// Closes the screen at once, without looking for other players and without leaving the room,
    /// which cancelGameInvoke does.
    /// </summary>
    public void cancelGame()
    {
        cantPlayNowOppo?.SetActive(false);
        matchPlayersCanvas?.SetActive(false);
        SetTimeout(StaticStrings.photonDisconnectTimeoutLong);
        Device.Log.Log("Timeout 1");
    }

    public void showLongTimeMessage()
    {
        // The caller may be late, so the message is held back if an opponent was found or the
        // screen has been closed meanwhile.
        if (!foundPlayer && GameObject.ActiveInHierarchy) longTimeMessage?.SetActive(true);
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    public void hideMessageBubble() => messageBubble?.GetComponent<Animator>()?.Play("HideBubble");

    private static void SetTimeout(float seconds)
    {
        if (Services?.Rooms is { } rooms) rooms.BackgroundTimeout = seconds;
    }

    private static void SetUsable(SceneObject? obj, bool usable)
    {
        if (obj?.GetComponent<Button>() is { } button) button.Interactable = usable;
    }

    internal static void SetLabel(SceneObject? obj, string value)
    {
        if (obj?.GetComponent<Text>() is { } text) text.Value = value;
    }

    /// <summary>The matchmaking screen's sounds, room code, buttons and failure window, handed over at once by its builder: one left out does not compile. The seats' cards go into their lists.</summary>
    public sealed class Widgets
    {
        public required SceneObject matchPlayersCanvas { get; init; }
        public required AudioSource playerJoin { get; init; }
        public required AudioSource playerLeft { get; init; }
        public required SceneObject RoomIDObject { get; init; }
        public required SceneObject RoomIDText { get; init; }
        public required SceneObject startButtonPrivate { get; init; }
        public required SceneObject CancelButton { get; init; }
        public required SceneObject cancelGameButton { get; init; }
        public required SceneObject FailedToJoinRoomWindow { get; init; }
        public required SceneObject FailedToJoinRoomText { get; init; }
    }

    /// <summary>Takes the matchmaking screen's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        // Fills only what Widgets carries. The card lists, cantPlayNowOppo, longTimeMessage and
        // messageBubble are set separately and stay empty or null until then.
        matchPlayersCanvas = widgets.matchPlayersCanvas;
        playerJoin = widgets.playerJoin;
        playerLeft = widgets.playerLeft;
        RoomIDObject = widgets.RoomIDObject;
        RoomIDText = widgets.RoomIDText;
        startButtonPrivate = widgets.startButtonPrivate;
        CancelButton = widgets.CancelButton;
        cancelGameButton = widgets.cancelGameButton;
        FailedToJoinRoomWindow = widgets.FailedToJoinRoomWindow;
        FailedToJoinRoomText = widgets.FailedToJoinRoomText;
    }
}
