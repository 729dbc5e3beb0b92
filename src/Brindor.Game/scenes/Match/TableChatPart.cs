/*
 * Builds the table's chat window, player panel, friend notice, friend-request dialog and small
 * menu as scene objects and connects them to their controllers. Build is the way in: it makes each
 * window and stores it on the GameGUIController, while the small menu is held only by its own
 * scripts. The order counts, because the chat window takes the chat button and the friend-request
 * dialog takes the notice made just before it. The chat window and the notice are switched off
 * once they are built.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Parts;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Match;

/// <summary>
/// The table's talk: the chat button, the chat window (phrases, emoji, a typed line), the player-information
/// panel opened from a card, the notice after adding a friend and the friend-request dialog.
/// </summary>
internal static class TableChatPart
{
    /// <summary>
    /// Six cells of 158 with five gaps of 6 make 978, which fits the 1000 wide grid; a wider cell
    /// needs fewer columns.
    /// </summary>
    private const int PhraseColumns = 6;
    /// <summary>
    /// Twenty-four cells of 38 with gaps of 3 make 981, again within 1000.
    /// </summary>
    private const int EmojiColumns = 24;
    private static readonly Vector2 PhraseCell = new(158, 36);
    private const float EmojiCell = 38;

    /// <summary>
    /// The three bubble objects belong to the caller and are only passed on to the chat controller.
    /// </summary>
    public static void Build(SceneObject canvas, GameGUIController table, SceneObject myBubble, SceneObject myBubbleText, SceneObject myBubbleImage)
    {
        var chatButton = ButtonAt("ChatButton", canvas, ChatWindowController.ChatLabel, new Vector2(-550, 110), new Vector2(112, 44), table.ShowHideChatWindow);
        table.ChatButton = chatButton.GameObject;
        table.ChatWindow = ChatWindow(table, chatButton.GameObject, myBubble, myBubbleText, myBubbleImage);
        table.PlayerInfoWindow = PlayerInfo(table);
        table.addedFriendWindow = AddedFriendNotice();
        table.invitiationDialog = FriendRequestDialog(table.addedFriendWindow);
        SmallMenu(canvas);
    }

    /// <summary>The menu button's small menu: add the other player as a friend.</summary>
    private static void SmallMenu(SceneObject canvas)
    {
        var (holder, layer, panel) = HeldWindow("SmallMenu", 11, "SmallMenuLayer", 0.3f, "SmallMenuPanel", new Vector2(-290, 20), new Vector2(300, 340));
        // Both scripts sit on the holder, while the panel and the add button are handed to them as
        // objects to work on.
        var adder = holder.AddComponent<PlayFabAddFriend>();
        var check = holder.AddComponent<CheckIfPlayerIsFriend>();
        var add = ButtonAt("MenuAddFriendButton", panel, "Add friend", new Vector2(0, -60), new Vector2(240, 56), adder.AddFriend);
        ButtonAt("MenuCloseButton", panel, "Close", new Vector2(0, 20), new Vector2(240, 56), adder.hideMenu);
        adder.menuObject = holder;
        check.mainObject = panel;
        check.AddFriendButton = add.GameObject;
        // The animation names come from PlayFabAddFriend itself, so the script and the animator
        // cannot drift apart.
        DialogAnimations.Add(holder, layer, panel, PlayFabAddFriend.ShowMenuAnimation, PlayFabAddFriend.HideMenuAnimation);
        // Stands on the canvas and not in the holder, because it has to be there to tap while the
        // menu is hidden.
        ButtonAt("MenuButton", canvas, "MENU", new Vector2(-430, 110), new Vector2(112, 44), adder.showMenu);
    }

    private static SceneObject ChatWindow(GameGUIController table, SceneObject chatButton, SceneObject myBubble, SceneObject myBubbleText, SceneObject myBubbleImage)
    {
        var window = PanelAt("ChatWindow", Screen("ChatLayer", null, 9, Color.Clear), new Vector2(0, 10), new Vector2(1040, 620));
        // The layer under the window takes no taps of its own: only the window and its toggle do.
        window.Parent!.GetComponent<Image>()!.RaycastTarget = false;
        // The controller sits on the layer, not on the window, so switching the window off does
        // not switch off the object that carries it.
        var chat = window.Parent!.AddComponent<ChatWindowController>();
        Label("ChatTitle", window, "Say something", new Vector2(0, -282), new Vector2(600, 40), 28, bold: true, color: Accent);
        ButtonAt("ChatCloseButton", window, "X", new Vector2(490, -282), new Vector2(44, 44), table.ShowHideChatWindow);

        var grid = new SceneObject("ChatPhrases", window).Place(new Vector2(0.5f), new Vector2(0, -60), new Vector2(1000, 360));
        var emoji = new SceneObject("ChatEmoji", window).Place(new Vector2(0.5f), new Vector2(0, 180), new Vector2(1000, 120));
        chat.gridView = grid;
        chat.horizontalEmojiView = emoji;
        // The "prefabs" are functions: given a parent, an index and the content, they build one
        // entry at the place its index calls for and return its button.
        chat.ChatMessageButtonPrefab = (parent, i, phrase) =>
        {
            // The remainder gives the column and whole-number division the row. Phrase 8 is column
            // 2, row 1: x = (2 - 2.5) * 164 = -82, y = -160 + 40 = -120. Nine rows, so 54 phrases,
            // end at y 160 within the grid's height of 360.
            var at = new Vector2((i % PhraseColumns - (PhraseColumns - 1) / 2f) * (PhraseCell.X + 6), -160 + i / PhraseColumns * (PhraseCell.Y + 4));
            // The handler is empty, so the button does nothing until whoever receives it adds one.
            var button = ButtonAt("ChatPhrase" + i, parent, phrase, at, PhraseCell, () => { });
            var label = button.GameObject.GetComponentInChildren<Text>(true)!;
            label.FontSize = 18;
            label.BestFit = true;
            return button;
        };
        chat.ChatEmojiButtonPrefab = (parent, i, sprite) =>
        {
            // Same scheme with a step of 41: emoji 30 is column 6, row 1, so x = (6 - 11.5) * 41 =
            // -225.5 and y = 1.
            var at = new Vector2((i % EmojiColumns - (EmojiColumns - 1) / 2f) * (EmojiCell + 3), -40 + i / EmojiColumns * (EmojiCell + 3));
            var picture = Picture("ChatEmoji" + i, parent, at, new Vector2(EmojiCell), sprite);
            picture.CornerRadius = 0;
            // The picture is the button's only graphic, so it must take taps itself.
            picture.RaycastTarget = true;
            return picture.GameObject.AddComponent<Button>();
        };

        // The limit comes from ChatText, so the field stops at the same length that class sets for
        // a typed line.
        var field = FieldAt("ChatInput", window, "Type a message", new Vector2(-90, 272), new Vector2(760, 48), characterLimit: ChatText.MaxTypedLength);
        field.TextComponent!.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent.GameObject.Stretch(left: 14, right: 14);
        chat.txt = field;
        ButtonAt("ChatSendButton", window, "Send", new Vector2(400, 272), new Vector2(160, 48), chat.sendmsg);

        chat.chatWindow = window;
        chat.ChatButton = chatButton;
        chat.myChatBubble = myBubble;
        chat.myChatBubbleText = myBubbleText;
        chat.myChatBubbleImage = myBubbleImage;
        window.SetActive(false);
        return window;
    }

    private static SceneObject PlayerInfo(GameGUIController table)
    {
        var (holder, window, panel) = HeldWindow("PlayerInfoWindow", 12, "PlayerInfoPanel", 0.55f, "PlayerInfoCard", Vector2.Zero, new Vector2(560, 500));
        var info = holder.AddComponent<PlayerInfoController>();
        info.window = window;
        info.avatar = Picture("PlayerInfoAvatar", panel, new Vector2(0, -170), new Vector2(110, 110)).GameObject;
        info.playername = Label("PlayerInfoName", panel, "", new Vector2(0, -90), new Vector2(480, 40), 30, bold: true).GameObject;
        // The order is a contract: the values are handed out by index after the loop, so a caption
        // added or moved here means changing those assignments too.
        string[] captions = ["Total earnings", "Coins", "Games played", "Games won", "Win rate", "Two-player wins", "Four-player wins"];
        var values = new SceneObject[captions.Length];
        SceneObject? fourCaption = null;
        for (int i = 0; i < captions.Length; i++)
        {
            // Rows are 34 apart; the seventh lands at y 159 and ends at 175, just above the
            // buttons, which begin at 184. One more row would run into them.
            float y = -45 + i * 34;
            var caption = Label("PlayerInfoCaption" + i, panel, captions[i], new Vector2(-110, y), new Vector2(260, 32), 22);
            caption.Alignment = TextAnchor.MiddleLeft;
            var value = Label("PlayerInfoValue" + i, panel, "0", new Vector2(140, y), new Vector2(200, 32), 22, bold: true, color: Accent);
            value.Alignment = TextAnchor.MiddleRight;
            values[i] = value.GameObject;
            // Only the last caption is kept, so the controller holds both halves of the
            // four-player row, caption and value.
            if (i == captions.Length - 1) fourCaption = caption.GameObject;
        }
        info.TotalEarningsValue = values[0];
        info.CurrentMoneyValue = values[1];
        info.GamesPlayedValue = values[2];
        info.GamesWonValue = values[3];
        info.WinRateValue = values[4];
        info.TwoPlayerWinsValue = values[5];
        info.FourPlayerWinsValue = values[6];
        info.FourPlayerWinsText = fourCaption;
        info.addFriendButton = ButtonAt("AddFriendButton", panel, "Add friend", new Vector2(0, 210), new Vector2(240, 52), table.AddFriendButtonClick).GameObject;
        info.editProfileButton = ButtonAt("EditProfileButton", panel, "Edit profile", new Vector2(0, 210), new Vector2(240, 52), info.EditProfile).GameObject;
        // Shares its spot and size with the add-friend button, so only one of the two may be
        // shown; the panel starts with the add button.
        info.editProfileButton.SetActive(false);
        ButtonAt("PlayerInfoCloseButton", panel, "X", new Vector2(250, -220), new Vector2(44, 44), info.Close);
        return holder;
    }

    private static SceneObject AddedFriendNotice()
    {
        var notice = Screen("AddedFriendWindow", null, 14, Color.Black.WithAlpha(0.4f));
        var panel = PanelAt("AddedFriendPanel", notice, Vector2.Zero, new Vector2(440, 200));
        Label(FriendNotice.TextName, panel, FriendNotice.Added, new Vector2(0, -40), new Vector2(400, 50), 28, bold: true);
        ButtonAt("AddedFriendOkButton", panel, "OK", new Vector2(0, 50), new Vector2(160, 52), () => notice.SetActive(false));
        notice.SetActive(false);
        return notice;
    }

    private static SceneObject FriendRequestDialog(SceneObject addedFriendWindow)
    {
        var (holder, screen, panel) = HeldWindow("FriendRequestDialog", 16, "FriendRequestPanel", 0.55f, "FriendRequestCard", Vector2.Zero, new Vector2(560, 260));
        var dialog = holder.AddComponent<PhotonChatListener2>();
        dialog.text = Label("FriendRequestText", panel, "", new Vector2(0, -50), new Vector2(500, 90), 28, bold: true);
        dialog.text.BestFit = true;
        dialog.acceptButton = ButtonAt("FriendRequestAccept", panel, "Add", new Vector2(-110, 70), new Vector2(180, 56), dialog.accept).GameObject;
        dialog.rejectButton = ButtonAt("FriendRequestReject", panel, "No, thanks", new Vector2(110, 70), new Vector2(180, 56), () => dialog.hideDialog("rejected")).GameObject;
        // OK covers -90 to 90 of the row where the other two cover -200 to -20 and 20 to 200, so
        // it can only be shown in place of them. The dialog holds all three as objects to switch.
        dialog.okButton = ButtonAt("FriendRequestOk", panel, "OK", new Vector2(0, 70), new Vector2(180, 56), () => dialog.hideDialog("ok")).GameObject;
        dialog.addedFriendWindow = addedFriendWindow;
        // The dialog keeps the animator, whose show and hide names come from the same class.
        dialog.animator = DialogAnimations.Add(holder, screen, panel, PhotonChatListener2.AddFriendAnimation, PhotonChatListener2.InvitationDialogHide);
        return holder;
    }
}
