/*
 * Toggles the chat window, shows other players' phrases and emoji over their seats, opens player
 * panels and carries friend requests between devices. A tap on a card stores the seat's id in
 * CurrentPlayerID, which AddFriendButtonClick later reads, so the tap has to come first. Once the
 * backend accepts the friend, an event goes out to the room, and OnFriendRequest on the added
 * player's device opens the dialog there. Incoming chat is matched to playerObjects by id, and its
 * pictures come from emojiSprites, which TakeEmoji must have filled beforehand.
 */
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Match;

/// <summary>The table's side of the chat: the window toggle, the others' bubbles, the information panel and friend requests.</summary>
public sealed partial class GameGUIController
{
    public SceneObject? ChatWindow, ChatButton, PlayerInfoWindow, addedFriendWindow, invitiationDialog;

    /// <summary>Every line the others said at this table, in arrival order (sender id, line as shown).</summary>
    public List<(string From, string Text)> heardMessages { get; } = new();

    /// <summary>
    /// Finds the container even when it is inactive; without one, emojiSprites becomes an empty
    /// array, not null.
    /// </summary>
    private void TakeEmoji()
    {
        var container = Device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)?.GetComponent<StaticGameVariablesController>();
        emojiSprites = container?.emoji.ToArray() ?? Array.Empty<Sprite>();
    }

    public void ShowHideChatWindow()
    {
        if (ChatWindow == null) return;
        bool open = !ChatWindow.ActiveSelf;
        ChatWindow.SetActive(open);
        if (ChatButton?.GetComponentInChildren<Text>(true) is { } label)
            label.Value = open ? ChatWindowController.CloseLabel : ChatWindowController.ChatLabel;
    }

    /// <summary>A seat's card was tapped: its player's panel opens while the seat still plays.</summary>
    public void ButtonClick(string id)
    {
        // The id is stored even when the checks below keep the panel closed.
        CurrentPlayerID = id;
        int seat = GetPlayerPosition(id);
        // An unknown id gives -1 and stops here. A seat with no card passes the test, since only a
        // card that is present and inactive blocks the panel.
        if (seat < 0 || CardOf(seat) is { Active: false }) return;
        var player = playerObjects[seat];
        PlayerInfo?.ShowPlayerInfo(player.avatar, player.name, player.data);
    }

    /// <summary>The player's own card: the panel with the player's own record.</summary>
    public void MyCardClick() => PlayerInfo?.ShowPlayerInfo(0);

    private PlayerInfoController? PlayerInfo => PlayerInfoWindow?.GetComponent<PlayerInfoController>();

    public void AddFriendButtonClick()
    {
        // Held in a local because the reply comes later, when another tap may have changed
        // CurrentPlayerID.
        string id = CurrentPlayerID;
        if (PlayerObject.IsBotId(id))
        {
            Log.Log("Add Friend - It's bot!");
            FriendNotice.Show(addedFriendWindow, null);
            return;
        }
        var device = Device;
        GameManager.Instance.RequireBackend().AddFriend(new AddFriendRequest(id),
            _ =>
            {
                // The reply can arrive after the table is gone; the room event and the notice are
                // then skipped.
                if (GameObject.IsDestroyed) return;
                // OnFriendRequest splits this by position, so the order must stay the same on both
                // sides, as in "p1;Ann;p2".
                Channel.RaiseEvent(MatchEvents.FriendRequest, Channel.LocalPlayerName + ";" + GameManager.Instance.nameMy + ";" + id);
                FriendNotice.Show(addedFriendWindow, null);
                device.Log.Log("Added friend successfully");
            },
            error =>
            {
                FriendNotice.Show(addedFriendWindow, error);
                device.Log.Log("Error adding friend: " + error.Code);
            });
    }

    private void OnChatEvent(byte code, object? payload, string? from)
    {
        // The name inside the payload must equal the sender's id, so a player can speak only for
        // their own seat.
        if (!MatchEvents.TryTextAndName(payload, out var text, out var name) || name != from) return;
        Log.Log("Received message " + text + " from " + name);
        int emoji = 0;
        // NumberStyles.None takes bare digits: "7" gives 7, while "-1", " 7" or a number too big
        // for an int drops the message.
        if (code == MatchEvents.Emoji && !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out emoji)) return;
        bool seated = false;
        foreach (var seat in playerObjects)
        {
            if (seat.id != name) continue;
            seated = true;
            if (code == MatchEvents.ChatPhrase) SpeechBubble.ShowText(seat.ChatBubble, seat.ChatBubbleText, seat.ChatbubbleImage, text);
            else SpeechBubble.ShowPicture(seat.ChatBubble, seat.ChatBubbleText, seat.ChatbubbleImage, SpeechBubble.Emoji(emojiSprites, emoji));
        }
        // Only phrases from a seated sender are kept, in their bubble form; emoji are not
        // recorded.
        if (seated && code == MatchEvents.ChatPhrase) heardMessages.Add((name, ChatText.ForBubble(text)));
    }

    /// <summary>"requester;requester's name;added player": only the added player's device asks back.</summary>
    private void OnFriendRequest(object? payload, string? from)
    {
        if (payload is not string t) return;
        var parts = t.Split(';');
        // Anything but three parts is ignored, as is a request whose first part is not its sender.
        if (parts.Length != 3 || parts[0] != from) return;
        if (!DeviceSwitches.IsOn(Device.Store, StaticStrings.FriendsRequestesKey)) Log.Log("Invitations OFF");
        else if (Channel.LocalPlayerName == parts[2]) invitiationDialog?.GetComponent<PhotonChatListener2>()?.showInvitationDialog(parts[0], parts[1], null);
    }
}
