/*
 * Shows friend cards and carries out what their buttons ask for. Open requests the list,
 * addPlayFabFriends rebuilds the cards from ids and names, and later replies fill in names,
 * presence and pictures through updateName, updateFriendStatus and getFriendImageUrl.
 * friendsObjects is the shared list behind all of this: filtering, updating and clearing work on
 * it, and updateName relies on its order. Replies can arrive after the cards are gone, so
 * callbacks check IsDestroyed before they touch one.
 */
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>
/// The friends screen: the player's friends with their presence, a name filter, removing a friend, the
/// challenge to a private room the player hosts, and, for a social-network account, social friends to
/// invite for a coin reward.
/// </summary>
public sealed class FacebookFriendsMenu : Component
{
    public const string FriendName = "FriendName";
    public const string InviteFriendButton = "InviteFriendButton";
    public const string DeleteFriend = "DeleteFriend";
    public const string FriendAvatar = "Avatar/FriendAvatar";
    /// <summary>
    /// The longest name shown whole. A name of 13 characters stays as it is, while one of 14
    /// becomes its first 12 plus three dots.
    /// </summary>
    public const int NameCut = 13;

    public SceneObject? list;
    /// <summary>Makes a social-network friend's card under the list.</summary>
    public Func<SceneObject, SceneObject>? friendPrefab;
    /// <summary>Makes a friend's card under the list.</summary>
    public Func<SceneObject, SceneObject>? friendPrefab2;
    public SceneObject? friendsMenu, mainMenu;
    public InputField? filterInputField;
    public PlayFabManager? playFabManager;
    public SceneObject? confirmDialog;
    public Text? confirmDialogText;
    public Button? confirmDialogButton;
    public InputField? addFriendInput;
    public Text? addFriendResult;
    public List<SceneObject> friendsObjects = new();
    /// <summary>
    /// The built-in avatar pictures, refreshed by addPlayFabFriends and indexed by the number in a
    /// friend's data.
    /// </summary>
    public List<Sprite> playersAvatars = new();

    protected override void Awake() => GameManager.Instance.facebookFriendsMenu = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer screen that has already
        // registered itself in Awake is not wiped out.
        if (GameManager.Instance.facebookFriendsMenu == this) GameManager.Instance.facebookFriendsMenu = null;
    }

    /// <summary>The menu's friends action: the list is fetched anew every time the screen opens.</summary>
    public void Open()
    {
        var manager = playFabManager ?? GameManager.Instance.playfabManager;
        if (manager is null) Log.Log("No online manager");
        else manager.GetPlayfabFriends();
    }

    /// <summary>Names longer than a card holds are cut to 12 characters and "...".</summary>
    public static string Cut(string name) => name.Length > NameCut ? name[..(NameCut - 1)] + "..." : name;

    public void addPlayFabFriends(IReadOnlyList<string> ids, IReadOnlyList<string> names, IReadOnlyList<string>? extra)
    {
        // Loaded before any card is made, because getFriendImageUrl picks from this list when its
        // reply comes. If the container is missing the list is empty and numbered avatars are not
        // applied.
        playersAvatars = Device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)
            ?.GetComponent<StaticGameVariablesController>()?.avatars ?? new List<Sprite>();
        // Starting from an empty list makes a card's position equal to its index in ids, which is
        // what updateName expects.
        DestroyCards();
        friendsMenu?.SetActive(true);
        if (list == null || friendPrefab2 == null) return;
        for (int i = 0; i < ids.Count; i++)
        {
            // Locals declared inside the loop give each card's button handlers their own id and
            // name; capturing i instead would leave them all with its final value.
            string id = ids[i];
            // A friend without a name yet gets an empty one. Its card is built but kept hidden at
            // the end of the loop until updateName supplies the name.
            string name = i < names.Count ? names[i] : "";
            var card = friendPrefab2(list);
            SetText(card, FriendName, Cut(name));
            // updateFriendStatus finds the card by this id.
            if (card.GetComponent<PlayFabFriendScript>() is { } friend) friend.playfabID = id;
            Log.Log("ADD LISTENER");
            Listen(card, InviteFriendButton, () => ChallengeFriend(id));
            Listen(card, DeleteFriend, () => RemoveFriend(id, name, card));
            // Only the host of a private room has a room to challenge a friend to.
            if (card.Find(InviteFriendButton)?.GetComponent<Button>() is { } invite) invite.Interactable = HostingPrivateRoom;
            if (card.Find(FriendAvatar) is { } picture) getFriendImageUrl(id, picture.GetComponent<Image>(), picture);
            card.LocalScale = System.Numerics.Vector2.One;
            friendsObjects.Add(card);
            card.SetActive(name.Length > 0);
        }
    }

    /// <summary>
    /// The position i is the one in friendsObjects, not a lookup by id. A late call for a position
    /// that no longer exists, or for a destroyed card, is ignored.
    /// </summary>
    public void updateName(int i, string text, string id)
    {
        Log.Log(i.ToString(CultureInfo.InvariantCulture) + " -- " + friendsObjects.Count.ToString(CultureInfo.InvariantCulture));
        if (i < 0 || i >= friendsObjects.Count || friendsObjects[i].IsDestroyed) return;
        var card = friendsObjects[i];
        card.SetActive(true);
        SetText(card, FriendName, text);
        // Runs last because the card was just switched on; if the new name does not match the
        // typed filter, this hides it again.
        FilterFriends();
    }

    public void updateFriendStatus(int status, string id)
    {
        foreach (var card in friendsObjects)
            if (!card.IsDestroyed && card.GetComponent<PlayFabFriendScript>() is { } friend && friend.playfabID == id) friend.SetStatus(status);
    }

    public void getFriendImageUrl(string id, Image? image, SceneObject imageObject)
    {
        // Taken into a local so the callbacks can log without reading it from this component,
        // which may be gone when the reply comes.
        var device = Device;
        GameManager.Instance.RequireBackend().GetUserData(new GetUserDataRequest(id), result =>
        {
            // Closing or rebuilding the list destroys the cards while requests are still running.
            // The download below takes its own time, so it checks again.
            if (imageObject.IsDestroyed) return;
            imageObject.SetActive(true);
            var data = new MyPlayerData(result.Data, false);
            // The value "fb" means the picture comes from the stored address instead of the
            // built-in set. Without an address or a picture service the image stays as it was.
            if (data.GetAvatarIndex() == "fb")
            {
                if (result.Data.TryGetValue("PlayerAvatarUrl", out var url) && OnlineServices.Current?.Pictures is { } pictures)
                    pictures.Download(url.Value, bytes =>
                    {
                        if (!imageObject.IsDestroyed && image != null && OnlineServices.PictureSprite("friend_" + id, bytes) is { } sprite) image.Sprite = sprite;
                    });
                return;
            }
            if (playersAvatars.Count == 0) device.Log.Log("NULLLLL");
            else if (image != null && int.TryParse(data.GetAvatarIndex(), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                image.Sprite = playersAvatars[Math.Clamp(index, 0, playersAvatars.Count - 1)];
        }, error => device.Log.Log("Data updated error " + error.Message));
    }

    /// <summary>
    /// Appends to the cards already present instead of replacing them. The card's button sends a
    /// social invitation, not a challenge to a room.
    /// </summary>
    public void AddFacebookFriend(string name, string id, string? pictureUrl)
    {
        if (list == null || friendPrefab == null) return;
        var card = friendPrefab(list);
        SetText(card, FriendName, Cut(name));
        Listen(card, InviteFriendButton, () => InviteFriend(id));
        card.LocalScale = System.Numerics.Vector2.One;
        friendsObjects.Add(card);
        if (pictureUrl is not null && card.Find(FriendAvatar)?.GetComponent<Image>() is { } image && OnlineServices.Current?.Pictures is { } pictures)
            pictures.Download(pictureUrl, bytes =>
            {
                // The prefix keeps this picture's name apart from the "friend_" one, even if both
                // kinds of friend have the same id.
                if (!card.IsDestroyed && OnlineServices.PictureSprite("social_friend_" + id, bytes) is { } sprite) image.Sprite = sprite;
            });
    }

    /// <summary>With nothing to add, only shows the screen.</summary>
    public void showFriends()
    {
        friendsMenu?.SetActive(true);
        FilterFriends();
    }

    public void hideFriends()
    {
        // Emptied so that the next opening does not start with an old filter.
        if (filterInputField != null) filterInputField.Text = "";
        DestroyCards();
        confirmDialog?.SetActive(false);
        friendsMenu?.SetActive(false);
    }

    public void FilterFriends()
    {
        string filter = (filterInputField?.Text ?? "").ToLowerInvariant();
        foreach (var card in friendsObjects)
        {
            if (card.IsDestroyed) continue;
            string name = card.Find(FriendName)?.GetComponent<Text>()?.Value ?? "";
            // An empty filter is contained in every string, so it shows each card that has a name.
            // Nameless cards stay hidden whatever is typed.
            card.SetActive(name.Length > 0 && name.ToLowerInvariant().Contains(filter, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Sends the stake and the room code joined by a semicolon: 500 coins and room 12345678 give
    /// "500;12345678". Hiding the screen destroys the cards, but the id is a plain string and
    /// outlives them.
    /// </summary>
    public void ChallengeFriend(string id)
    {
        Log.Log("Challenge friend: " + id);
        hideFriends();
        var session = GameManager.Instance;
        (playFabManager ?? session.playfabManager)?.challengeFriend(id,
            session.payoutCoins.ToString(CultureInfo.InvariantCulture) + ";" + session.privateRoomID);
    }

    public void RemoveFriend(string id, string name, SceneObject card)
    {
        Log.Log("click");
        confirmDialog?.SetActive(true);
        // Read from the card, since updateName may have changed the label after the handler
        // captured its name.
        string shown = card.Find(FriendName)?.GetComponent<Text>()?.Value ?? name;
        if (confirmDialogText != null) confirmDialogText.Value = "Remove " + shown + " from your friends?";
        if (confirmDialogButton != null)
        {
            // The dialog's button is shared by all cards. Without this, confirming would also
            // remove friends picked earlier and then not confirmed.
            confirmDialogButton.OnClick.RemoveAllListeners();
            confirmDialogButton.OnClick.AddListener(() => removeFriendRequest(id, card));
        }
    }

    public void removeFriendRequest(string id, SceneObject card)
    {
        Log.Log("REMOVE CLICK");
        confirmDialog?.SetActive(false);
        var device = Device;
        GameManager.Instance.RequireBackend().RemoveFriend(new RemoveFriendRequest(id), _ =>
        {
            device.Log.Log("Removed friend successfully");
            // Nothing changes on screen until the server agrees. The card is then hidden and
            // dropped from the list, so that FilterFriends cannot show it again, and chat stops
            // tracking the friend.
            if (!card.IsDestroyed) card.SetActive(false);
            friendsObjects.Remove(card);
            OnlineServices.Current?.Chat?.RemoveFriends([id]);
        }, error => device.Log.Log("Error removing friend: " + error.Code));
    }

    /// <summary>Adds a player by the id that player read off their own friends screen, then shows the list anew.</summary>
    public void AddFriendById(string typed)
    {
        string id = typed.Trim();
        // Blank input sends no request and leaves the last result text standing.
        if (id.Length == 0) return;
        var device = Device;
        GameManager.Instance.RequireBackend().AddFriend(new AddFriendRequest(id), _ =>
        {
            device.Log.Log("Added friend successfully");
            // The request is already done by now; only the fields and the refresh are skipped when
            // the screen no longer exists.
            if (GameObject.IsDestroyed) return;
            if (addFriendInput != null) addFriendInput.Text = "";
            if (addFriendResult != null) addFriendResult.Value = FriendNotice.Added;
            // Fetches the list again instead of adding a card by hand, so the new friend gets a
            // name, handlers and picture like the others.
            Open();
        }, error =>
        {
            device.Log.Log("Error adding friend: " + error.Code);
            if (!GameObject.IsDestroyed && addFriendResult != null)
                addFriendResult.Value = error.Code == ErrorCodes.AlreadyFriends ? FriendNotice.AlreadyFriends : FriendNotice.NotAdded;
        });
    }

    /// <summary>Asks the social network to invite one friend; a sent invitation earns the reward, a cancelled one nothing.</summary>
    public void InviteFriend(string socialId)
    {
        Log.Log(socialId);
        if (OnlineServices.Current?.Social is not { } social)
        {
            Log.Log("No social network");
            return;
        }
        var device = Device;
        social.AppRequest(StaticStrings.facebookInviteMessage, [socialId], result =>
        {
            device.Log.Log("RESULT: Cancelled - " + result.Cancelled);
            // Coins are requested only if the dialog was not cancelled and reported no error. The
            // call goes through the session, so it does not depend on this screen still being
            // open.
            if (!result.Cancelled && string.IsNullOrEmpty(result.Error))
                GameManager.Instance.playfabManager?.addCoinsRequest(StaticStrings.rewardCoinsForFriendInvite);
            device.Log.Log("REQUEST RESULT: " + result.RawResult);
        });
    }

    /// <summary>
    /// Stricter than a game-type check: there must be a code, and the room the player is in now
    /// must carry that name. A code left over from an earlier room does not count.
    /// </summary>
    private static bool HostingPrivateRoom =>
        GameManager.Instance is { type: MyGameType.Private, JoinedByID: false, privateRoomID: { Length: > 0 } }
        && OnlineServices.Current?.Rooms.CurrentRoom is { } room && room.Name == GameManager.Instance.privateRoomID;

    private void DestroyCards()
    {
        foreach (var card in friendsObjects)
            if (!card.IsDestroyed) card.Destroy();
        friendsObjects = new List<SceneObject>();
    }

    private static void SetText(SceneObject card, string child, string value)
    {
        if (card.Find(child)?.GetComponent<Text>() is { } text) text.Value = value;
    }

    private static void Listen(SceneObject card, string child, Action action)
    {
        if (card.Find(child)?.GetComponent<Button>() is not { } button) return;
        // Replaces whatever the card maker attached, leaving one action per press. A card without
        // that child or button is skipped.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    /// <summary>The friends screen's list, card makers, fields and remove dialog, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required SceneObject friendsMenu { get; init; }
        public required SceneObject mainMenu { get; init; }
        public required SceneObject list { get; init; }
        public required Func<SceneObject, SceneObject> friendPrefab { get; init; }
        public required Func<SceneObject, SceneObject> friendPrefab2 { get; init; }
        public required InputField filterInputField { get; init; }
        public required InputField addFriendInput { get; init; }
        public required Text addFriendResult { get; init; }
        public required SceneObject confirmDialog { get; init; }
        public required Text confirmDialogText { get; init; }
        public required Button confirmDialogButton { get; init; }
    }

    /// <summary>Takes the friends screen's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        // Copies references only. playFabManager is not among them, and the methods that use it
        // fall back to the session's manager when it is null.
        friendsMenu = widgets.friendsMenu;
        mainMenu = widgets.mainMenu;
        list = widgets.list;
        friendPrefab = widgets.friendPrefab;
        friendPrefab2 = widgets.friendPrefab2;
        filterInputField = widgets.filterInputField;
        addFriendInput = widgets.addFriendInput;
        addFriendResult = widgets.addFriendResult;
        confirmDialog = widgets.confirmDialog;
        confirmDialogText = widgets.confirmDialogText;
        confirmDialogButton = widgets.confirmDialogButton;
    }
}
