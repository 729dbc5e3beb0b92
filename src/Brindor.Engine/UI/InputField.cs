namespace Brindor.Engine;

public enum ContentType { Standard, Password, IntegerNumber, EmailAddress }

/// <summary>A one-line text field edited with the keyboard once clicked.</summary>
public sealed class InputField : Selectable
{
    private string _text = "";

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public int CharacterLimit { get; set; }
    public ContentType ContentType { get; set; } = ContentType.Standard;
    /// <summary>Shows the text (masked for passwords).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the field is empty.</summary>
    public Text? Placeholder { get; set; }
    public bool IsFocused { get; internal set; }

    public string Text
    {
        get => _text;
        set
        {
            string v = Filter(value ?? "");
            if (v == _text) { Refresh(); return; }
            _text = v;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
    }

    protected internal override void Awake() => Refresh();

    internal override void Click() => Device.Ui.Focus(this);

    internal void Type(char c)
    {
        if (char.IsControl(c)) return;
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return;
        if (ContentType == ContentType.IntegerNumber && !(char.IsDigit(c) || (c == '-' && _text.Length == 0))) return;
        Text = _text + c;
    }

    internal void Backspace()
    {
        if (_text.Length > 0) Text = _text[..^1];
    }

    internal void EndEdit()
    {
        IsFocused = false;
        OnEndEdit.Invoke(_text);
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
        Placeholder?.GameObject.SetActive(_text.Length == 0);
    }
}
