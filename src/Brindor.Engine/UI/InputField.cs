namespace Brindor.Engine;

public enum ContentType { Standard, Password, IntegerNumber, EmailAddress }

/// <summary>
/// A one-line text field edited with the keyboard once clicked, at a caret the arrow keys move. Shift with
/// the arrows (or Home and End) selects from where the caret stood, Ctrl+A selects everything, and where the
/// host can tell which character a point is at, a press places the caret and a drag selects; typing
/// replaces the selection, Backspace or Delete removes it, and Ctrl+C or Ctrl+X copy or cut it where the
/// host has a clipboard (never from a password field).
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private bool _focused;

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Shows the text (masked for passwords).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty and not being edited.</summary>
    public Text? Placeholder { get; set; }
    /// <summary>Where typing goes: the number of characters before the caret.</summary>
    public int CaretPosition { get; private set; }
    /// <summary>The other end of the selection: where the caret stood when selecting began; the caret itself when nothing is selected.</summary>
    public int SelectionAnchor { get; private set; }

    public bool HasSelection => SelectionAnchor != CaretPosition;
    public int SelectionStart => Math.Min(SelectionAnchor, CaretPosition);
    public int SelectionEnd => Math.Max(SelectionAnchor, CaretPosition);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public bool IsFocused
    {
        get => _focused;
        internal set
        {
            if (_focused == value) return;
            _focused = value;
            if (value) CaretPosition = _text.Length;
            SelectionAnchor = CaretPosition;
            Refresh();
        }
    }

    public string Text
    {
        get => _text;
        set => Replace(value ?? "", (value ?? "").Length);
    }

    protected internal override void Awake() => Refresh();

    internal override void Click() => Device.Ui.Focus(this);

    internal void Type(char c)
    {
        if (char.IsControl(c)) return;
        // What the character would replace goes first, so a full field still takes a character over a selection.
        string kept = _text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        int at = SelectionStart;
        if (CharacterLimit > 0 && kept.Length >= CharacterLimit) return;
        if (ContentType == ContentType.IntegerNumber && !(char.IsDigit(c) || (c == '-' && at == 0 && !kept.StartsWith('-')))) return;
        Replace(kept.Insert(at, c.ToString()), at + 1);
    }

    internal void Backspace()
    {
        if (HasSelection) DeleteSelection();
        else if (CaretPosition > 0)
        {
            int from = PreviousBoundary(CaretPosition);
            Replace(_text.Remove(from, CaretPosition - from), from);
        }
    }

    internal void Delete()
    {
        if (HasSelection) DeleteSelection();
        else if (CaretPosition < _text.Length) Replace(_text.Remove(CaretPosition, NextBoundary(CaretPosition) - CaretPosition), CaretPosition);
    }

    // The caret steps over what a reader sees as one character (an emoji with its skin tone, a flag, a letter
    // with its marks), never into the middle of one: half a surrogate pair is not text.
    private int NextBoundary(int index) =>
        index >= _text.Length ? _text.Length : index + System.Globalization.StringInfo.GetNextTextElementLength(_text, index);

    private int PreviousBoundary(int index)
    {
        int at = 0;
        while (at < index)
        {
            int next = NextBoundary(at);
            if (next >= index) return at;
            at = next;
        }
        return 0;
    }

    private void DeleteSelection() => Replace(_text.Remove(SelectionStart, SelectionEnd - SelectionStart), SelectionStart);

    /// <summary>Moves the caret; with <paramref name="select"/> the selection grows or shrinks from its anchor, without it the selection goes.</summary>
    internal void MoveCaret(Key key, bool select = false)
    {
        // Left or Right over a selection, without Shift, lands on that side of it.
        int caret = !select && HasSelection && key is Key.Left or Key.Right
            ? (key == Key.Left ? SelectionStart : SelectionEnd)
            : key switch
            {
                Key.Left => PreviousBoundary(CaretPosition),
                Key.Right => NextBoundary(CaretPosition),
                Key.Home or Key.Up => 0,
                Key.End or Key.Down => _text.Length,
                _ => CaretPosition,
            };
        CaretPosition = caret;
        if (!select) SelectionAnchor = caret;
    }

    /// <summary>Puts the caret before character <paramref name="index"/>; with <paramref name="extend"/> the selection reaches to it from its anchor.</summary>
    internal void PlaceCaret(int index, bool extend)
    {
        index = Math.Clamp(index, 0, _text.Length);
        // Inside one character (an emoji's two halves, a letter and its marks) the caret goes before it.
        bool boundary = index == 0 || index == _text.Length || NextBoundary(PreviousBoundary(index)) == index;
        CaretPosition = boundary ? index : PreviousBoundary(index);
        if (!extend) SelectionAnchor = CaretPosition;
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        SelectionAnchor = 0;
        CaretPosition = _text.Length;
    }

    internal void EndEdit()
    {
        IsFocused = false;
        OnEndEdit.Invoke(_text);
    }

    private void Replace(string value, int caret)
    {
        string v = Filter(value);
        CaretPosition = Math.Clamp(caret, 0, v.Length);
        SelectionAnchor = CaretPosition;
        if (v == _text) { Refresh(); return; }
        _text = v;
        Refresh();
        OnValueChanged.Invoke(_text);
    }

    private string Filter(string v)
    {
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        return v;
    }

    private void Refresh()
    {
        if (TextComponent != null)
            TextComponent.Value = ContentType == ContentType.Password ? new string('*', _text.Length) : _text;
        // The caret of an empty field stands where the placeholder would: one of the two goes.
        Placeholder?.GameObject.SetActive(_text.Length == 0 && !_focused);
    }
}
