using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// The table's chat window: the free phrases and those of the owned phrase packs, the free emoji set and
/// the owned ones, and a typed line. What the player sends shows at once in the player's own bubble and
/// goes to the others of the room (175 for a line, 176 for an emoji by its index in the shared list).
/// </summary>
public sealed class ChatWindowController : Component
{
    public const string ChatLabel = "CHAT";
    public const string CloseLabel = "X";

    public SceneObject? gridView, horizontalEmojiView;
    /// <summary>Makes one phrase button under the grid: its parent, its place in the grid and its phrase.</summary>
    public Func<SceneObject, int, string, Button>? ChatMessageButtonPrefab;
    /// <summary>Makes one emoji button under the row: its parent, its place in the row and its picture.</summary>
    public Func<SceneObject, int, Sprite?, Button>? ChatEmojiButtonPrefab;
    public SceneObject? ChatButton, chatWindow;
    public SceneObject? myChatBubble, myChatBubbleText, myChatBubbleImage;
    public Sprite[] emojiSprites = Array.Empty<Sprite>();
    public int emojiPerPack = 12;
    public int packsCount = 6;
    public InputField? txt;

    /// <summary>The phrases offered, in button order.</summary>
    public List<string> Phrases { get; } = new();
    /// <summary>The emoji offered, as indexes of the shared list, in button order.</summary>
    public List<int> EmojiIndexes { get; } = new();

    private IMatchChannel Channel => MatchRoom.OrSolo();

    protected override void Start()
    {
        var container = Device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)?.GetComponent<StaticGameVariablesController>();
        if (container != null)
        {
            emojiSprites = container.emoji.ToArray();
            emojiPerPack = container.emojiPerPack;
            packsCount = container.packsCount;
        }
        var data = GameManager.Instance.myPlayerData;

        foreach (var phrase in StaticStrings.chatMessages) AddPhrase(phrase);

        string emoji = data.GetEmoji();
        for (int s = 0; s < packsCount; s++)
        {
            if (s > 0 && (emoji.Length == 0 || !MyPlayerData.OwnsPack(emoji, s - 1))) continue;
            for (int k = 0; k < emojiPerPack; k++) AddEmoji(emojiPerPack * s + k);
        }

        string chats = data.GetChats();
        for (int p = 0; p < StaticStrings.chatMessagesExtended.Count; p++)
        {
            if (!MyPlayerData.OwnsPack(chats, p)) continue;
            foreach (var phrase in StaticStrings.chatMessagesExtended[p]) AddPhrase(phrase);
        }
    }

    private void AddPhrase(string phrase)
    {
        if (gridView == null || ChatMessageButtonPrefab == null) return;
        var button = ChatMessageButtonPrefab(gridView, Phrases.Count, phrase);
        button.GameObject.LocalScale = System.Numerics.Vector2.One;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => SendMessageEvent(phrase));
        Phrases.Add(phrase);
    }

    private void AddEmoji(int index)
    {
        if (horizontalEmojiView == null || ChatEmojiButtonPrefab == null) return;
        var button = ChatEmojiButtonPrefab(horizontalEmojiView, EmojiIndexes.Count, SpeechBubble.Emoji(emojiSprites, index));
        button.GameObject.LocalScale = System.Numerics.Vector2.One;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => SendMessageEventEmoji(index));
        EmojiIndexes.Add(index);
    }

    public void SendMessageEvent(string phrase)
    {
        Log.Log("Button Clicked " + phrase);
        if (!GameManager.Instance.offlineMode) Channel.RaiseEvent(MatchEvents.ChatPhrase, phrase + ";" + Channel.LocalPlayerName);
        CloseWindow();
        SpeechBubble.ShowText(myChatBubble, myChatBubbleText, myChatBubbleImage, phrase);
    }

    /// <summary>The typed line goes like a phrase; an empty one, or one of nothing but invisible characters, goes nowhere.</summary>
    public void SendMessageEvent1(string text)
    {
        string line = ChatText.ForBubble(text);
        if (line.Length == 0) return;
        SendMessageEvent(line);
    }

    public void sendmsg()
    {
        if (txt == null) return;
        string typed = txt.Text;
        txt.Text = "";
        SendMessageEvent1(typed);
    }

    public void SendMessageEventEmoji(int index)
    {
        Log.Log("Button Clicked " + index);
        if (!GameManager.Instance.offlineMode) Channel.RaiseEvent(MatchEvents.Emoji, index.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + Channel.LocalPlayerName);
        CloseWindow();
        SpeechBubble.ShowPicture(myChatBubble, myChatBubbleText, myChatBubbleImage, SpeechBubble.Emoji(emojiSprites, index));
    }

    private void CloseWindow()
    {
        chatWindow?.SetActive(false);
        if (ChatButton?.GetComponentInChildren<Text>(true) is { } label) label.Value = ChatLabel;
    }
}
