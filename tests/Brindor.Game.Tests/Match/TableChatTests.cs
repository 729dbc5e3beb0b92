/*
 * Plays the table chat from both ends: local clicks and typing are checked against the scene and
 * the events the room recorded, and remote lines are put in through Room.Deliver. Table builds a
 * world whose player record holds the wanted chat and emoji packs before the match starts, since
 * those decide what the window offers. Phrases and emoji both travel as text, a semicolon and the
 * speaker's name, so many cases turn on semicolons inside the text or on a name that is not the
 * sender's.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Match;

/// <summary>The table's chat window, its bubbles and the lines the others say.</summary>
public sealed class TableChatTests
{
    /// <summary>
    /// The chats entry is written even when empty, while a null emoji leaves that key untouched, so
    /// the two forms of owning nothing can be told apart.
    /// </summary>
    private static MatchWorld Table(string[] opponents, string chats = "", string? emoji = null, bool offline = false) =>
        new(opponents, prepare: (s, _) =>
        {
            var record = s.myPlayerData.data!;
            record[MyPlayerData.ChatsKey] = new UserDataEntry(chats, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
            if (emoji is not null) record[MyPlayerData.EmojiKey] = new UserDataEntry(emoji, DateTimeOffset.UnixEpoch, UserDataPermission.Public);
            s.offlineMode = offline;
        });

    private static ChatWindowController Window(MatchWorld w) => w.Host.Get<ChatWindowController>("ChatLayer");
    private static StaticGameVariablesController Container(MatchWorld w) =>
        w.Host.Get<StaticGameVariablesController>(StaticGameVariablesController.ContainerName);
    private static string Label(MatchWorld w, string name) => w.Run(() => w.Device.Scenes.FindIncludingInactive(name)!.GetComponentInChildren<Text>(true)!.Value);

    /// <summary>
    /// Each owned chat pack adds six phrases to the 18 free ones, so pack 3 alone gives 24 and all
    /// six give 54. Emoji packs add to one free set, so five packs give six sets. The "error" text
    /// in front of an entry must not hide the pack after it.
    /// </summary>
    [Theory]
    [InlineData("", "", 18, 1)]
    [InlineData("", null, 18, 1)]
    [InlineData(";'3'", ";'0'", 24, 2)]
    [InlineData(";'5';'1'", "error;'4'", 30, 2)]
    [InlineData(";'0';'1';'2';'3';'4';'5'", ";'0';'1';'2';'3';'4'", 54, 6)]
    public void The_window_offers_the_free_phrases_and_set_then_the_owned_packs_in_order(string chats, string? emoji, int phrases, int sets)
    {
        var w = Table(["_BOT0"], chats, emoji);
        var window = Window(w);
        Assert.Equal(phrases, window.Phrases.Count);
        Assert.Equal(StaticStrings.chatMessages, window.Phrases.Take(18));
        var packs = Enumerable.Range(0, 6).Where(p => MyPlayerData.OwnsPack(chats, p));
        Assert.Equal(packs.SelectMany(p => StaticStrings.chatMessagesExtended[p]), window.Phrases.Skip(18));
        // Set 0 is free and pack p opens set p + 1, hence s - 1. Owning pack 4 gives sets 0 and 5,
        // which are indexes 0 to 11 and 60 to 71.
        var owned = new[] { 0 }.Concat(Enumerable.Range(1, 5).Where(s => MyPlayerData.OwnsPack(emoji ?? "", s - 1)));
        Assert.Equal(sets, owned.Count());
        Assert.Equal(owned.SelectMany(s => Enumerable.Range(12 * s, 12)), window.EmojiIndexes);
        // Each button shows picture i of the one shared list.
        w.Host.Click("ChatButton");
        // A button is numbered by its place in the window, not by its picture. With sets 0 and 5,
        // button 12 shows picture 60.
        for (int b = 0; b < window.EmojiIndexes.Count; b++)
            Assert.Same(Container(w).emoji[window.EmojiIndexes[b]], w.Host.Find("ChatEmoji" + b).GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_phrase_shows_in_my_bubble_goes_to_the_room_and_closes_the_window()
    {
        var w = Table(["amy"]);
        w.Host.Click("ChatButton");
        Assert.True(w.Host.Find("ChatWindow").ActiveSelf);
        Assert.Equal("X", Label(w, "ChatButton"));
        w.Host.Click("ChatPhrase1");
        Assert.Equal(["Play Fast;me"], w.Room.SentWith(MatchEvents.ChatPhrase));
        Assert.False(w.Device.Scenes.FindIncludingInactive("ChatWindow")!.ActiveSelf);
        Assert.Equal("CHAT", Label(w, "ChatButton"));
        Assert.True(w.Host.Find("Bubble0").ActiveSelf);
        Assert.Equal("Play Fast", w.Host.Find("BubbleText0").GetComponent<Text>()!.Value);
        Assert.False(w.Device.Scenes.FindIncludingInactive("BubbleImage0")!.ActiveSelf);
        // The bubble goes by itself once read.
        w.Host.RunFor(5);
        Assert.False(w.Device.Scenes.FindIncludingInactive("Bubble0")!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_emoji_travels_as_its_index_in_the_shared_list_and_offline_nothing_is_sent(bool offline)
    {
        // Pack 0 opens set 1, so the window offers indexes 0 to 23 and button 13 stands for
        // picture 13.
        var w = Table(["amy"], emoji: ";'0'", offline: offline);
        w.Host.Click("ChatButton");
        w.Host.Click("ChatEmoji13");
        Assert.Equal(offline ? [] : ["13;me"], w.Room.SentWith(MatchEvents.Emoji).Cast<string>());
        Assert.True(w.Host.Find("BubbleImage0").ActiveSelf);
        Assert.Same(Container(w).emoji[13], w.Host.Find("BubbleImage0").GetComponent<Image>()!.Sprite);
        Assert.False(w.Device.Scenes.FindIncludingInactive("BubbleText0")!.ActiveSelf);
    }

    [Fact]
    public void A_typed_line_goes_as_typed_never_read_as_markup_and_an_empty_one_goes_nowhere()
    {
        var w = Table(["amy"]);
        w.Host.Click("ChatButton");
        // Spaces alone count as empty, so no event goes out.
        w.Host.Type("ChatInput", "   ");
        w.Host.Click("ChatSendButton");
        Assert.Empty(w.Room.SentWith(MatchEvents.ChatPhrase));
        // Tags, braces and the entity must come through unchanged, and only the tab is dropped.
        // The line's own semicolons stay, so the payload ends in "&amp;;me", where the last
        // semicolon separates the name.
        w.Host.Type("ChatInput", "<b>hi</b> {0} ;D\t&amp;");
        w.Host.Click("ChatSendButton");
        Assert.Equal(["<b>hi</b> {0} ;D&amp;;me"], w.Room.SentWith(MatchEvents.ChatPhrase));
        Assert.Equal("<b>hi</b> {0} ;D&amp;", w.Host.Find("BubbleText0").GetComponent<Text>()!.Value);
        Assert.Equal("", w.Run(() => w.Device.Scenes.FindIncludingInactive("ChatInput")!.GetComponent<InputField>()!.Text));
        // The field holds one bubble's worth.
        w.Host.Click("ChatButton");
        // Sending closed the window, so it was opened again; the field itself cuts the 200 letters
        // down.
        w.Host.Type("ChatInput", new string('a', 200));
        Assert.Equal(ChatText.MaxTypedLength, w.Host.Get<InputField>("ChatInput").Text.Length);
    }

    [Fact]
    public void The_others_lines_and_emoji_show_in_the_senders_bubble_only_when_the_sender_speaks_for_itself()
    {
        var w = Table(["amy", "bob", "cat"]);
        var amy = w.SeatObject("amy");
        // Amy sends a line under bob's name; it must not appear in his bubble.
        w.Run(() => w.Room.Deliver(MatchEvents.ChatPhrase, "Hi;bob", "amy"));
        Assert.False(w.SeatObject("bob").ChatBubble!.ActiveSelf);
        // The name is what follows the last semicolon, so the text keeps its own two.
        w.Run(() => w.Room.Deliver(MatchEvents.ChatPhrase, "Well ; played;D;amy", "amy"));
        Assert.True(amy.ChatBubble!.ActiveSelf);
        Assert.Equal("Well ; played;D", amy.ChatBubbleText!.GetComponent<Text>()!.Value);
        // An index past the end shows the last picture and hides the text that was there.
        w.Run(() => w.Room.Deliver(MatchEvents.Emoji, "999;amy", "amy"));
        Assert.Same(Container(w).emoji[^1], amy.ChatbubbleImage!.GetComponent<Image>()!.Sprite);
        Assert.False(amy.ChatBubbleText.ActiveSelf);
        // An index that is no number is dropped. The heard list still holds one entry, so emoji
        // and the line under a false name are not kept there.
        w.Run(() => w.Room.Deliver(MatchEvents.Emoji, "x;amy", "amy"));
        Assert.Equal([("amy", "Well ; played;D")], w.Table.heardMessages);
        Assert.Contains("Received message Well ; played;D from amy", w.Device.Log.Lines);
    }

    [Fact]
    public void A_hostile_line_is_shown_without_control_characters_and_cut_to_one_bubble()
    {
        var w = Table(["amy"]);
        string hostile = "\u202Eevil\u0000\r\n" + new string('z', 300) + ";amy";
        w.Run(() => w.Room.Deliver(MatchEvents.ChatPhrase, hostile, "amy"));
        string shown = w.SeatObject("amy").ChatBubbleText!.GetComponent<Text>()!.Value;
        // The direction mark, the null and the line break are gone before the cut, so the z's
        // follow "evil" directly: 4 + 76 makes the 80 characters checked here.
        Assert.StartsWith("evil" + new string('z', 76), shown);
        Assert.EndsWith(ChatText.Ellipsis, shown);
        // The one character beyond the limit is the ellipsis.
        Assert.Equal(ChatText.MaxTypedLength + 1, shown.Length);
        // U+202E is a format character for which char.IsControl returns false, so it needs its own
        // test.
        Assert.DoesNotContain(shown, c => char.IsControl(c) || c == '\u202E');
    }

    /// <summary>
    /// The thumb, its skin tone and the die each take two chars, so a filter that judged surrogates
    /// one by one would break them.
    /// </summary>
    [Theory]
    [InlineData("مرحبا يا صديقي")]
    [InlineData("👍🏽 nice 🎲")]
    public void Arabic_and_emoji_lines_keep_every_character(string line) => Assert.Equal(line, ChatText.ForBubble(line));
}
