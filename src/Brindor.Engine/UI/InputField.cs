namespace Brindor.Engine;

public enum ContentType { Standard, Password, IntegerNumber, EmailAddress }

/// <summary>A one-line text field edited with the keyboard once clicked, at a caret the arrow keys move.</summary>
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

    public bool IsFocused
    {
        get => _focused;
        internal set
        {
            if (_focused == value) return;
            _focused = value;
            if (value) CaretPosition = _text.Length;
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
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        if (ContentType == ContentType.IntegerNumber && !(char.IsDigit(c) || (c == '-' && CaretPosition == 0 && !_text.StartsWith('-')))) return;
        Replace(_text.Insert(CaretPosition, c.ToString()), CaretPosition + 1);
    }

    internal void Backspace()
    {
        if (CaretPosition > 0) Replace(_text.Remove(CaretPosition - 1, 1), CaretPosition - 1);
    }

    internal void Delete()
    {
        if (CaretPosition < _text.Length) Replace(_text.Remove(CaretPosition, 1), CaretPosition);
    }

    internal void MoveCaret(Key key)
    {
        CaretPosition = key switch
        {
            Key.Left => Math.Max(0, CaretPosition - 1),
            Key.Right => Math.Min(_text.Length, CaretPosition + 1),
            Key.Home or Key.Up => 0,
            Key.End or Key.Down => _text.Length,
            _ => CaretPosition,
        };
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
