/*
 * Builds the friends screen and returns the FacebookFriendsMenu that runs it. Build creates the
 * fixed widgets and passes them to the menu through Bind, along with two card builders, since the
 * cards depend on friends that are not known yet. Clicks on the fixed widgets go to the menu or to
 * the list's StackLayout, which does the paging. The cards' own buttons and the Remove button are
 * made with empty actions and found by name or reference, so their names and the bound fields are
 * the contract with the menu.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Parts;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>
/// The friends screen: a filter, a page of friend cards with presence, challenge and remove, the social
/// network's friends to invite for coins, adding a friend by player id, and the remove confirmation.
/// </summary>
internal static class FriendsScreenPart
{
    public const int SortingOrder = 70;
    private static readonly Vector2 CardSize = new(760, 62);

    public static FacebookFriendsMenu Build(SceneObject mainMenu)
    {
        // Clear of the banner strip along the bottom edge.
        var (holder, screen, panel) = HeldWindow("FriendsScreen", SortingOrder, "FriendsMenu", 0.65f, "FriendsPanel", new Vector2(0, -48), new Vector2(860, 570));
        // Sits on the holder, while the screen inside it is bound below as friendsMenu, the object
        // the menu works on.
        var menu = holder.AddComponent<FacebookFriendsMenu>();
        Label("FriendsTitle", panel, "Friends", new Vector2(0, -250), new Vector2(400, 50), 36, bold: true, color: Accent);
        ButtonAt("CloseFriendsButton", panel, "X", new Vector2(395, -250), new Vector2(50, 50), menu.hideFriends);

        var filter = FieldAt("FriendsFilter", panel, "Find a friend", new Vector2(-200, -195), new Vector2(400, 48));
        // The new text is dropped here because FilterFriends takes no argument; the menu has the
        // field itself through Bind.
        filter.OnValueChanged.AddListener(_ => menu.FilterFriends());
        var myId = Label("MyPlayerId", panel, "", new Vector2(210, -195), new Vector2(400, 40), 18);
        myId.GameObject.AddComponent<PlayerIdLabel>();

        // Five rows of 70 units make a height of 350. A card is 62 high, which leaves 8 units
        // between rows. Change this figure and Rows together.
        var list = new SceneObject("FriendsList", panel).Place(new Vector2(0.5f), new Vector2(-20, 20), new Vector2(CardSize.X, 5 * 70));
        var stack = list.AddComponent<StackLayout>();
        stack.Rows = 5;
        ButtonAt("FriendsPageUp", panel, "Up", new Vector2(395, -60), new Vector2(84, 44), stack.PageUp);
        ButtonAt("FriendsPageDown", panel, "Down", new Vector2(395, 100), new Vector2(84, 44), stack.PageDown);

        var add = FieldAt("AddFriendInput", panel, "Player id", new Vector2(-120, 226), new Vector2(440, 48));
        var addResult = Label("AddFriendResult", panel, "", new Vector2(-120, 262), new Vector2(440, 24), 18, color: Accent);
        // The text is read inside the lambda, at the click; reading it outside would capture the
        // empty field of build time.
        ButtonAt("AddFriendByIdButton", panel, "Add friend", new Vector2(220, 226), new Vector2(200, 48), () => menu.AddFriendById(add.Text));

        // A child of the screen and not of the panel, so it is laid out over the whole window.
        var confirm = PanelAt("RemoveFriendDialog", screen, Vector2.Zero, new Vector2(560, 240));
        var confirmText = Label("RemoveFriendText", confirm, "", new Vector2(0, -50), new Vector2(500, 80), 26, bold: true);
        // Which friend to remove is unknown at this point, so the action is empty and the button
        // is handed to the menu as confirmDialogButton.
        var confirmButton = ButtonAt("ConfirmRemoveButton", confirm, "Remove", new Vector2(-110, 60), new Vector2(180, 56), () => { });
        ButtonAt("CancelRemoveButton", confirm, "Keep", new Vector2(110, 60), new Vector2(180, 56), () => confirm.SetActive(false));
        confirm.SetActive(false);

        // The two prefab fields take methods that build a card in the list they are given. Both
        // have the same signature, so swapping them would still compile: friendPrefab is the card
        // with the invite reward, friendPrefab2 the one with presence and Remove.
        menu.Bind(new FacebookFriendsMenu.Widgets
        {
            friendsMenu = screen,
            mainMenu = mainMenu,
            list = list,
            friendPrefab = SocialFriendCard,
            friendPrefab2 = FriendCard,
            filterInputField = filter,
            addFriendInput = add,
            addFriendResult = addResult,
            confirmDialog = confirm,
            confirmDialogText = confirmText,
            confirmDialogButton = confirmButton,
        });
        return menu;
    }

    private static SceneObject FriendCard(SceneObject list)
    {
        // The offset is zero because the list's stack layout places the row.
        var card = PanelAt("FriendCard", list, Vector2.Zero, CardSize);
        card.GetComponent<Image>()!.Color = Color.FromHex(0x31425E);
        var friend = card.AddComponent<PlayFabFriendScript>();
        Avatar(card);
        Name(card);
        var dot = Picture("FriendStatusDot", card, new Vector2(40, 0), new Vector2(16, 16));
        // A new card starts as offline, in both colour and text, until a presence is set through
        // the bound widgets.
        dot.Color = PlayFabFriendScript.OfflineColour;
        var presence = Label("FriendStatusText", card, PlayFabFriendScript.OfflineText, new Vector2(100, 0), new Vector2(100, 40), 20);
        friend.Bind(new PlayFabFriendScript.Widgets { statusIndicator = dot, statusIndicatorText = presence });
        // Named by the menu's constant and given no action; renaming the button here alone would
        // break that link.
        ButtonAt(FacebookFriendsMenu.InviteFriendButton, card, "Invite", new Vector2(225, 0), new Vector2(130, 44), () => { });
        ButtonAt(FacebookFriendsMenu.DeleteFriend, card, "Remove", new Vector2(320, 0), new Vector2(100, 44), () => { })
            .GetComponent<Image>()!.Color = Warning;
        return card;
    }

    private static SceneObject SocialFriendCard(SceneObject list)
    {
        var card = PanelAt("SocialFriendCard", list, Vector2.Zero, CardSize);
        card.GetComponent<Image>()!.Color = Color.FromHex(0x2C3B66);
        Avatar(card);
        Name(card);
        // Left empty for the InviteRewardTextScript on the same object.
        var reward = Label("InviteRewardText", card, "", new Vector2(110, 0), new Vector2(180, 40), 20, color: Accent);
        reward.GameObject.AddComponent<InviteRewardTextScript>();
        ButtonAt(FacebookFriendsMenu.InviteFriendButton, card, "Invite", new Vector2(290, 0), new Vector2(150, 44), () => { });
        return card;
    }

    private static void Avatar(SceneObject card)
    {
        // Frame and picture are separate objects of equal size, both made by this one helper, so
        // the two kinds of card share the same structure.
        var frame = new SceneObject("Avatar", card).Place(new Vector2(0.5f), new Vector2(-345, 0), new Vector2(52, 52));
        Picture("FriendAvatar", frame, Vector2.Zero, new Vector2(52, 52));
    }

    private static void Name(SceneObject card)
    {
        var name = Label(FacebookFriendsMenu.FriendName, card, "", new Vector2(-170, 0), new Vector2(260, 44), 24, bold: true);
        // Keeps names of different lengths starting at the same x, 19 units right of the avatar.
        name.Alignment = TextAnchor.MiddleLeft;
    }
}
