/*
 * Builds a modal sign-in panel in code and carries its answers to whoever asked for them. Show
 * stores the callback and builds the panel. Submitting passes the typed values to that callback
 * but leaves the panel up until Verdict either closes it or shows a refusal and allows another
 * try. Cancelling, or a second Show, goes through Answer, which closes the panel and then passes
 * null to the callback. The open root, callback, status text and submit button are shared state,
 * and they are set only while a panel is up.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Platform.Social;

namespace Brindor.Desktop.Adapters;

/// <summary>
/// The social network's sign-in window on the desktop: a panel over whatever scene is showing, with the
/// name and password fields, a choice to create the account, and Sign in / Cancel (Enter signs in,
/// Escape cancels). It stays open while the network checks the password and says why when it refuses,
/// so the player can try again; it survives scene loads until it closes.
/// </summary>
public sealed class SocialSignInOverlay : ISocialSignInWindow
{
    public const string RootName = "SocialSignIn";
    public const int SortingOrder = 10_000;

    private static readonly Color Ink = new(24, 28, 44);
    private static readonly Color Cream = new(250, 244, 228);

    private readonly Device _device;
    private SceneObject? _open;
    /// <summary>
    /// Stays set after a submit, so one callback can receive several answers: a refused try, a
    /// second try, then null on cancel. Null means nobody is waiting.
    /// </summary>
    private Action<SocialSignInAnswer?>? _pending;
    private Text? _status;
    private Button? _submit;

    public const string Checking = "Signing in…";
    private static readonly Color Refused = new(255, 150, 160);

    public SocialSignInOverlay(Device device) => _device = device;

    public bool IsOpen => _open != null;

    /// <summary>
    /// True because a refusal leaves the panel open with its submit button enabled again.
    /// </summary>
    public bool AsksAgain => true;

    public void Verdict(string? refusal)
    {
        // The player may cancel while the check is still running; a verdict that finds no panel is
        // dropped.
        if (_open == null) return;
        if (refusal == null)
        {
            // The callback already received the accepted answer at submit, so it is forgotten here
            // without another call.
            _pending = null;
            Close();
            return;
        }
        if (_status != null)
        {
            _status.Value = refusal;
            _status.Color = Refused;
        }
        // Submit disabled the button for the length of the check; without this the player could
        // only cancel after a refusal.
        if (_submit != null) _submit.Interactable = true;
    }

    public void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        // A second request replaces the first, which is answered as cancelled.
        Answer(null);
        _pending = onAnswer;
        _device.Scenes.Build(() => _open = Build(permissions));
    }

    private SceneObject Build(IReadOnlyList<string> permissions)
    {
        var root = new SceneObject(_device, RootName) { SortingOrder = SortingOrder }.Stretch();
        root.DontDestroyOnLoad();
        var dim = root.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(0.65f);
        dim.RaycastTarget = true; // takes every touch behind the panel

        var panel = new SceneObject("Panel", root).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 450));
        var back = panel.AddComponent<Image>();
        back.Color = new Color(38, 48, 78);
        back.CornerRadius = 22;
        Label(panel, "SignInTitle", new Vector2(0, -175), new Vector2(500, 48), "Sign in to the social network", 30, bold: true);
        // With "name" and "friends" this reads "It will share: name, friends"; an empty list
        // leaves the line blank.
        string asks = permissions.Count == 0 ? "" : "It will share: " + string.Join(", ", permissions);
        Label(panel, "SignInPermissions", new Vector2(0, -130), new Vector2(500, 30), asks, 18);

        var name = Field(panel, "SignInName", new Vector2(0, -70), "Name", ContentType.Standard);
        var password = Field(panel, "SignInPassword", new Vector2(0, -5), "Password", ContentType.Password);

        var create = new SceneObject("SignInCreate", panel).Place(new Vector2(0.5f), new Vector2(0, 55), new Vector2(460, 40));
        var box = new SceneObject("Box", create).Place(new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(32));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Cream;
        boxImage.CornerRadius = 6;
        var check = new SceneObject("Checkmark", box).Stretch(7, 7, 7, 7);
        check.AddComponent<Image>().Color = new Color(46, 158, 88);
        var toggle = create.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        toggle.Checkmark = check;
        // The box starts unticked, so an untouched form asks to sign in to an existing account.
        toggle.SetIsOnWithoutNotify(false);
        Label(create, "Label", new Vector2(30, 0), new Vector2(380, 36), "Create a new account", 22).Alignment = TextAnchor.MiddleLeft;

        _status = Label(panel, "SignInStatus", new Vector2(0, 95), new Vector2(500, 30), "", 20);
        _submit = Button(panel, "SignInSubmit", new Vector2(-120, 155), "Sign in", new Color(46, 158, 88), Submit);
        _submit.IsDefault = true;
        // Reads the fields and the toggle at the moment of the click, so a retry sends whatever
        // was corrected.
        void Submit()
        {
            if (_pending == null) return;
            // Button and status change before the callback runs. A callback that calls Verdict
            // straight away would otherwise have its refusal overwritten by the checking text and
            // its button left disabled.
            _submit!.Interactable = false;
            _status!.Value = Checking;
            _status.Color = Cream;
            _pending(new SocialSignInAnswer(name.Text, password.Text, toggle.IsOn));
        }
        Button(panel, "SignInCancel", new Vector2(120, 155), "Cancel", new Color(120, 124, 140), () => Answer(null)).IsCancel = true;
        return root;
    }

    /// <summary>
    /// Ends the request with a final answer. The callback is taken out of the field and the panel
    /// closed before it is invoked, so a callback that calls Show again is not answered twice and
    /// its new panel is not torn down. With no request pending it only closes.
    /// </summary>
    private void Answer(SocialSignInAnswer? answer)
    {
        var pending = _pending;
        _pending = null;
        Close();
        pending?.Invoke(answer);
    }

    /// <summary>
    /// Does nothing harmful when no panel is open. The callback is left alone, so callers must
    /// clear it themselves. Dropping the status and button references keeps later code from
    /// touching destroyed objects.
    /// </summary>
    private void Close()
    {
        _open?.Destroy();
        _open = null;
        _status = null;
        _submit = null;
    }

    private static Text Label(SceneObject parent, string name, Vector2 offset, Vector2 size, string value, float fontSize, bool bold = false)
    {
        var text = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = Cream;
        text.Bold = bold;
        text.BestFit = true;
        return text;
    }

    /// <summary>
    /// Builds the background, the typed text and the placeholder first, then hands both texts to
    /// the input field on the same object. Both texts use equal margins, so the hint sits where
    /// typing will appear. The limit of 64 characters holds for name and password alike.
    /// </summary>
    private static InputField Field(SceneObject parent, string name, Vector2 offset, string placeholder, ContentType type)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, new Vector2(460, 52));
        var back = obj.AddComponent<Image>();
        back.Color = Cream;
        back.CornerRadius = 10;
        var shown = new SceneObject("Text", obj).Stretch(14, 4, 14, 4).AddComponent<Text>();
        shown.FontSize = 24;
        shown.Color = Ink;
        shown.Alignment = TextAnchor.MiddleLeft;
        shown.Wrap = false;
        var hint = new SceneObject("Placeholder", obj).Stretch(14, 4, 14, 4).AddComponent<Text>();
        hint.Value = placeholder;
        hint.FontSize = 24;
        hint.Color = Ink.WithAlpha(0.45f);
        hint.Alignment = TextAnchor.MiddleLeft;
        var field = obj.AddComponent<InputField>();
        field.ContentType = type;
        field.CharacterLimit = 64;
        field.TextComponent = shown;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// Returns the button so the caller can mark it as the default or cancel one, or keep it to
    /// disable later.
    /// </summary>
    private static Button Button(SceneObject parent, string name, Vector2 offset, string label, Color fill, Action onClick)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, new Vector2(200, 54));
        var image = obj.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = 14;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var text = new SceneObject("Label", obj).Stretch(8, 4, 8, 4).AddComponent<Text>();
        text.Value = label;
        text.FontSize = 24;
        text.Bold = true;
        text.BestFit = true;
        return button;
    }
}
