/*
 * Drives forms through a headless host with posted keys and characters, then checks text, caret,
 * selection, focus and pressed buttons. Field and KeyButton build the controls inside host.Build,
 * and Edited runs the common sequence of typing, pressing keys and typing again. Posted input
 * takes effect only when the host steps, so helpers that post also step before a test looks at the
 * result.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Engine.Tests;

/// <summary>What the keyboard does to a form: caret editing in a field, Tab between fields, Enter and Escape on buttons.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Builds an input field with its text and its hint as child objects. The name matters:
    /// host.Type and host.Click find the field by it.
    /// </summary>
    private static InputField Field(string name, float y, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent).Place(new Vector2(0.5f), new Vector2(0, y), new Vector2(300, 50));
        o.AddComponent<Image>();
        var f = o.AddComponent<InputField>();
        f.TextComponent = new SceneObject(name + "Text", o).AddComponent<Text>();
        var placeholder = new SceneObject(name + "Hint", o).AddComponent<Text>();
        placeholder.Value = "type here";
        f.Placeholder = placeholder;
        return f;
    }

    /// <summary>
    /// Builds a button that Enter presses when isDefault is set and Escape when isCancel is set;
    /// the focus need not be on it.
    /// </summary>
    private static Button KeyButton(string name, float y, Action onClick, bool isDefault = false, bool isCancel = false, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent).Place(new Vector2(0.5f), new Vector2(0, y), new Vector2(200, 50));
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.IsDefault = isDefault;
        b.IsCancel = isCancel;
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Posts all the keys before one step, so they are handled in order within a single frame, as
    /// when someone types faster than frames are drawn.
    /// </summary>
    private static void Keys(HeadlessHost host, params Key[] keys)
    {
        foreach (var k in keys) host.Device.Input.PostKeyDown(k);
        host.Step();
    }

    /// <summary>
    /// Each row gives the typed text, the keys, the text typed afterwards, the resulting text and
    /// the caret. In the first, Left moves the caret from 3 to 2, X goes in between b and c, and
    /// the caret ends at 3. Moving or deleting past either end must change nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", new[] { Key.Left }, "X", "abXc", 3)]
    [InlineData("abc", new[] { Key.Home }, "X", "Xabc", 1)]
    [InlineData("abc", new[] { Key.Home, Key.End }, "X", "abcX", 4)]
    [InlineData("abc", new[] { Key.Home, Key.Right }, "X", "aXbc", 2)]
    [InlineData("abc", new[] { Key.Left, Key.Left, Key.Left, Key.Left }, "X", "Xabc", 1)]
    [InlineData("abc", new[] { Key.End, Key.Right }, "X", "abcX", 4)]
    [InlineData("abc", new[] { Key.Left, Key.Backspace }, "", "ac", 1)]
    [InlineData("abc", new[] { Key.Home, Key.Delete }, "", "bc", 0)]
    [InlineData("abc", new[] { Key.End, Key.Delete }, "", "abc", 3)]
    [InlineData("abc", new[] { Key.Home, Key.Backspace }, "", "abc", 0)]
    public void The_caret_keys_move_where_typing_and_deleting_happen(string typed, Key[] keys, string then, string expected, int caret)
    {
        var field = Edited(typed, host => Keys(host, keys), then);
        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        // The text component that draws the field must show the same text, not lag behind it.
        Assert.Equal(expected, field.TextComponent!.Value);
    }

    /// <summary>"S+" before a key holds Shift, "C+" Control.</summary>
    private static void Chord(HeadlessHost host, params string[] keys)
    {
        foreach (var k in keys)
        {
            // Only one prefix is read per key: "C+S+A" would leave "S+A", which Enum.Parse rejects
            // with an exception.
            bool shift = k.StartsWith("S+", StringComparison.Ordinal), control = k.StartsWith("C+", StringComparison.Ordinal);
            host.Device.Input.PostKeyDown(Enum.Parse<Key>(shift || control ? k[2..] : k), control, shift);
        }
        host.Step();
    }

    /// <summary>
    /// A selection runs from a fixed anchor to the moving caret. After Home, two Shift+Right and
    /// one Shift+Left, the anchor is 0 and the caret goes 1, 2, 1, leaving "a". In the row after it
    /// the anchor is 2, so Shift+End selects "cd" and Shift+Home then swings over to "ab". The last
    /// two columns are the whole text and the selected part.
    /// </summary>
    [Theory]
    [InlineData("abcd", new[] { "S+Left", "S+Left" }, "", "abcd", "cd")]
    [InlineData("abcd", new[] { "S+Left", "S+Left" }, "X", "abX", "")]
    [InlineData("abcd", new[] { "S+Home" }, "X", "X", "")]
    [InlineData("abcd", new[] { "Home", "S+Right", "S+Right", "S+Left" }, "", "abcd", "a")] // shrinks back towards the anchor
    [InlineData("abcd", new[] { "Left", "Left", "S+End", "S+Home" }, "", "abcd", "ab")] // passes the anchor and selects the other side
    [InlineData("abcd", new[] { "C+A" }, "Z", "Z", "")]
    [InlineData("abcd", new[] { "C+A", "Backspace" }, "", "", "")]
    [InlineData("abcd", new[] { "Home", "S+Right", "S+Right", "Delete" }, "", "cd", "")]
    [InlineData("abcd", new[] { "S+Left", "S+Left", "Left" }, "X", "abXcd", "")] // Left drops the selection at its start
    [InlineData("abcd", new[] { "Home", "S+Right", "Right" }, "X", "aXbcd", "")] // Right at its end
    [InlineData("a\U0001F600", new[] { "Backspace" }, "", "a", "")] // an emoji is one character, two UTF-16 units
    [InlineData("a\U0001F44D\U0001F3FDb", new[] { "Left", "Left", "Delete" }, "", "ab", "")] // with its skin tone
    [InlineData("\U0001F1E9\U0001F1EAx", new[] { "Home", "S+Right" }, "", "\U0001F1E9\U0001F1EAx", "\U0001F1E9\U0001F1EA")] // a flag
    [InlineData("e\u0301z", new[] { "Left", "Left" }, "Q", "Qe\u0301z", "")] // a letter with its accent
    [InlineData("e\u0301z", new[] { "Left", "Backspace" }, "", "z", "")]
    public void Shift_and_the_caret_keys_select_and_typing_replaces_the_selection(string typed, string[] keys, string then, string expected, string selected)
    {
        var field = Edited(typed, host => Chord(host, keys), then);
        Assert.Equal(expected, field.Text);
        Assert.Equal(selected, field.SelectedText);
    }

    /// <summary>A field typed into, then edited with keys, then typed into again.</summary>
    private static InputField Edited(string typed, Action<HeadlessHost> keys, string then)
    {
        // Typing, keys and further typing each get their own step, so the keys act on text already
        // in the field.
        var host = TestDevices.Host();
        var field = host.Build(() => Field("name", 0));
        host.Type("name", typed);
        keys(host);
        // Posted straight to the input, so the characters land at the caret or selection the keys
        // left behind. With an empty text this only runs one more frame.
        foreach (char c in then) host.Device.Input.PostChar(c);
        host.Step();
        return field;
    }

    /// <summary>
    /// A null in the third column means that nothing may reach the clipboard. In the password row
    /// the text must also stay, since a cut that removed it without copying would lose it.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, new[] { "C+A", "C+C" }, "abcd", "abcd")]
    [InlineData(ContentType.Standard, new[] { "S+Left", "S+Left", "C+X" }, "cd", "ab")]
    [InlineData(ContentType.Standard, new[] { "C+C" }, null, "abcd")] // nothing selected: nothing copied
    [InlineData(ContentType.Password, new[] { "C+A", "C+X" }, null, "abcd")] // a password never leaves its field
    public void Ctrl_C_and_ctrl_X_put_the_selection_on_the_clipboard(ContentType type, string[] keys, string? copied, string left)
    {
        var clipboard = new List<string>();
        var host = TestDevices.Host();
        var field = host.Build(() => Field("name", 0));
        field.ContentType = type;
        // Copies go into a list, so the test leaves the system clipboard alone and can see how
        // many copies were made.
        host.Device.Ui.CopyToClipboard = clipboard.Add;
        host.Type("name", "abcd");
        Chord(host, keys);
        Assert.Equal(copied == null ? [] : [copied], clipboard);
        Assert.Equal(left, field.Text);
    }

    [Fact]
    public void A_full_field_takes_a_character_in_place_of_its_selection_and_a_click_elsewhere_drops_it()
    {
        var host = TestDevices.Host();
        var field = host.Build(() => Field("name", 0));
        field.CharacterLimit = 4;
        // Six characters are typed against a limit of four, so "ef" is dropped.
        host.Type("name", "abcdef");
        Assert.Equal("abcd", field.Text);
        // Selects "d". The field is full, but replacing one character with one keeps the length at
        // 4, so Z must be accepted.
        Chord(host, "S+Left");
        host.Device.Input.PostChar('Z');
        host.Step();
        Assert.Equal("abcZ", field.Text);
        Chord(host, "C+A");
        Assert.True(field.HasSelection);
        // This point lies outside the field, so the click takes the focus away; the click after it
        // gives the focus back with the caret at the end and nothing selected.
        host.ClickAt(new Vector2(5, 5));
        host.Click("name");
        Assert.False(field.HasSelection);
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void The_placeholder_gives_way_to_the_caret_while_the_empty_field_is_edited()
    {
        var host = TestDevices.Host();
        var field = host.Build(() => Field("name", 0));
        Assert.True(field.Placeholder!.GameObject.ActiveSelf);
        // The field is still empty here, so it is the focus, not any text, that hides the
        // placeholder.
        host.Click("name");
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder.GameObject.ActiveSelf);
        host.ClickAt(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.True(field.Placeholder.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tab_moves_between_the_fields_on_screen_and_shift_tab_back()
    {
        var host = TestDevices.Host();
        var (mail, password, hidden) = host.Build(() => (Field("mail", -100), Field("password", 0), Field("hidden", 100)));
        host.Device.RunOutsideFrame(() => hidden.GameObject.SetActive(false));
        var ended = new List<string>();
        mail.OnEndEdit.AddListener(_ => ended.Add("mail"));

        // With nothing focused, Tab starts at the first field.
        host.PressKey(Key.Tab);
        Assert.Same(mail, host.Device.Ui.Focused);
        host.PressKey(Key.Tab);
        Assert.Same(password, host.Device.Ui.Focused);
        // Leaving a field by Tab ends its edit, once, just as leaving it in another way would.
        Assert.Equal(["mail"], ended);
        host.PressKey(Key.Tab); // wraps round, past the hidden field
        Assert.Same(mail, host.Device.Ui.Focused);
        // Going back from the first field wraps to the last visible one, again skipping the hidden
        // field.
        host.PressKey(Key.Tab, shift: true);
        Assert.Same(password, host.Device.Ui.Focused);
        Assert.False(mail.IsFocused);
    }

    [Fact]
    public void Enter_submits_the_form_and_escape_presses_the_cancel_of_the_topmost_window_only()
    {
        var host = TestDevices.Host();
        var pressed = new List<string>();
        var window = host.Build(() =>
        {
            Field("mail", -100);
            KeyButton("submit", 0, () => pressed.Add("submit"), isDefault: true);
            KeyButton("back", 100, () => pressed.Add("back"), isCancel: true);
            // A window over the screen: a backdrop that takes the pointer, with its own close.
            var over = new SceneObject("window") { SortingOrder = 10 };
            over.Stretch();
            over.AddComponent<Image>().RaycastTarget = true;
            KeyButton("close", 200, () => pressed.Add("close"), isCancel: true, parent: over);
            return over;
        });
        // The window starts closed, so the first Enter and Escape reach the form's own buttons.
        host.Device.RunOutsideFrame(() => window.SetActive(false));

        // Enter is pressed while the field has the focus: it must press the default button and
        // also end the editing.
        host.Type("mail", "a@b.c", pressEnter: true);
        Assert.Equal(["submit"], pressed);
        Assert.Null(host.Device.Ui.Focused);
        host.PressKey(Key.Escape);
        Assert.Equal(["submit", "back"], pressed);

        host.Device.RunOutsideFrame(() => window.SetActive(true));
        // Both cancel buttons are active now, and only the one in the window may be pressed. Its
        // handler just records the press, so the window stays open and still covers the submit
        // button for the Enter that follows.
        host.PressKey(Key.Escape);
        host.PressKey(Key.Enter); // the form's submit lies under the window
        Assert.Equal(["submit", "back", "close"], pressed);
        Assert.True(host.Device.Input.GetKeyDown(Key.Enter)); // nothing took it: the game sees it
    }

    /// <summary>
    /// The cancel button and a polling component both want Escape in the same frame; the button
    /// must take it before the component's Update looks.
    /// </summary>
    [Fact]
    public void A_key_a_button_took_is_not_seen_again_by_the_game()
    {
        var host = TestDevices.Host();
        bool seen = false;
        host.Build(() =>
        {
            KeyButton("back", 0, () => { }, isCancel: true);
            // Returned from Build so that its callback can be set before the key is pressed.
            return new SceneObject("watcher").AddComponent<KeyWatcher>();
        }).OnKey = () => seen = true;
        host.PressKey(Key.Escape);
        Assert.False(seen);
    }

    /// <summary>
    /// Plays the part of game code that polls the keyboard in each update.
    /// </summary>
    private sealed class KeyWatcher : Component
    {
        public Action? OnKey;
        protected override void Update()
        {
            if (Device.Input.GetKeyDown(Key.Escape)) OnKey?.Invoke();
        }
    }
}
