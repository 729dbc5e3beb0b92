/*
 * Makes the widgets of the login and menu scenes by code, so that they share colours and shapes. A
 * factory creates a SceneObject under the given parent, adds its components, sets the look and
 * returns the part the caller needs next; nothing is remembered between calls. Screens and layers
 * fill their parent, while the other widgets are placed by an offset from its centre, with y
 * growing downwards. Bigger ones are put together from smaller ones, as NoticeAt is from PanelAt
 * and Label. Children are made in drawing order, later ones over earlier ones.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Login;

/// <summary>The widgets the login and menu scenes are built from: screens, panels, labels, buttons, fields, toggles.</summary>
internal static class OnlineWidgets
{
    public static readonly Color Backdrop = Color.FromHex(0x1B2A44);
    /// <summary>
    /// Serves twice: as the fill of panels and as the dark text on Accent buttons and light fields,
    /// so a change has to suit both.
    /// </summary>
    public static readonly Color Panel = Color.FromHex(0x24324A);
    public static readonly Color Accent = Color.FromHex(0xF2B138);
    /// <summary>
    /// Has to stay above SpinnerDots: static fields are set in the order they are written, and that
    /// sprite's drawing reads this one.
    /// </summary>
    public static readonly Color Ink = Color.FromHex(0xF4F1E8);
    public static readonly Color Field = Color.FromHex(0xE9E4D8);
    public static readonly Color Warning = Color.FromHex(0xE8697D);

    /// <summary>A full-canvas screen that blocks what lies beneath it.</summary>
    public static SceneObject Screen(string name, SceneObject? parent, int sortingOrder, Color? color = null)
    {
        var root = new SceneObject(name, parent) { SortingOrder = sortingOrder };
        root.Stretch();
        var image = root.AddComponent<Image>();
        image.Color = color ?? Backdrop;
        image.RaycastTarget = true;
        return root;
    }

    /// <summary>
    /// A window whose controller runs while it is closed: an always-active holder above the scene and, inside
    /// it, the dimmed screen that opens and closes (hidden at first) with the window's panel.
    /// </summary>
    public static (SceneObject Holder, SceneObject Screen, SceneObject Panel) HeldWindow(string holderName, int sortingOrder,
        string screenName, float dim, string panelName, Vector2 offset, Vector2 size)
    {
        // Carries no Image, so with the screen closed the holder draws nothing and takes no press.
        // The sorting order sits here, and the screen inside keeps 0.
        var holder = new SceneObject(holderName) { SortingOrder = sortingOrder };
        holder.Stretch();
        var screen = Screen(screenName, holder, 0, Color.Black.WithAlpha(dim));
        var panel = PanelAt(panelName, screen, offset, size);
        // Callers open the window by activating Screen; switching the holder off instead would
        // stop the controller that is meant to run on it.
        screen.SetActive(false);
        return (holder, screen, panel);
    }

    /// <summary>
    /// Takes presses as well as drawing, so a tap on an empty spot of the panel does not reach what
    /// lies under it. A caller that wants a plain plate, such as NoticeAt, switches RaycastTarget
    /// off again.
    /// </summary>
    public static SceneObject PanelAt(string name, SceneObject parent, Vector2 offset, Vector2 size)
    {
        var panel = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = panel.AddComponent<Image>();
        image.Color = Panel;
        image.CornerRadius = 24;
        image.RaycastTarget = true;
        return panel;
    }

    public static Text Label(string name, SceneObject parent, string value, Vector2 offset, Vector2 size, float fontSize = TypeScale.Body,
        bool bold = false, Color? color = null)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color ?? Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Bold = bold;
        return text;
    }

    public static Button ButtonAt(string name, SceneObject parent, string caption, Vector2 offset, Vector2 size, Action onClick)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = obj.AddComponent<Image>();
        image.Color = Accent;
        // Half the height rounds the ends fully: a button 72 high gets a radius of 36.
        image.CornerRadius = size.Y / 2;
        var button = obj.AddComponent<Button>();
        var label = new SceneObject(name + "Label", obj);
        label.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = TypeScale.Body;
        text.Bold = true;
        text.Color = Panel;
        button.OnClick.AddListener(onClick);
        return button;
    }

    public static InputField FieldAt(string name, SceneObject parent, string placeholder, Vector2 offset, Vector2 size,
        ContentType contentType = ContentType.Standard, int characterLimit = 0)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = obj.AddComponent<Image>();
        image.Color = Field;
        image.CornerRadius = 10;
        var field = obj.AddComponent<InputField>();
        field.ContentType = contentType;
        field.CharacterLimit = characterLimit;
        // Typed text and hint are two stretched children over the same box; the field learns which
        // is which through TextComponent and Placeholder, so both have to be set.
        var shown = new SceneObject(name + "Text", obj);
        shown.Stretch();
        var text = shown.AddComponent<Text>();
        text.FontSize = 24;
        text.Color = Panel;
        field.TextComponent = text;
        var hint = new SceneObject(name + "Placeholder", obj);
        hint.Stretch();
        var hintText = hint.AddComponent<Text>();
        hintText.Value = placeholder;
        hintText.FontSize = 22;
        hintText.Color = Color.FromHex(0x8A8F99);
        field.Placeholder = hintText;
        return field;
    }

    public static Toggle ToggleAt(string name, SceneObject parent, string caption, Vector2 offset, ToggleGroup? group)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, new Vector2(180, 56));
        var image = obj.AddComponent<Image>();
        image.Color = Color.FromHex(0x55607A);
        image.CornerRadius = 16;
        var toggle = obj.AddComponent<Toggle>();
        // The green plate covers the grey one whole, with the same radius, and is what the toggle
        // shows as its Checkmark. It comes before the label, or it would hide the caption.
        var lit = new SceneObject(name + "On", obj);
        lit.Stretch();
        var litImage = lit.AddComponent<Image>();
        litImage.Color = Color.FromHex(0x49B86B);
        litImage.CornerRadius = 16;
        // Leaves the press to the plate below, which carries the toggle.
        litImage.RaycastTarget = false;
        var label = new SceneObject(name + "Label", obj);
        label.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 22;
        text.Bold = true;
        text.Color = Ink;
        toggle.Checkmark = lit;
        group?.Add(toggle);
        return toggle;
    }

    /// <summary>A ring of dots, fading round: turned by <see cref="Brindor.Game.Menu.Spin"/>, it says something is under way.</summary>
    public static readonly Sprite SpinnerDots = new("spinner_dots", 64, 64, c =>
    {
        for (int i = 0; i < 10; i++)
        {
            double a = i * Math.PI * 2 / 10;
            // Opacity climbs from 0.15 at i = 0 to 0.15 + 0.85 = 1 at i = 9, which makes the
            // fading tail. Dots of radius 4.5 on a ring of 24 reach 28.5 from the centre at 32,
            // inside the 64 wide picture.
            c.FillCircle(32 + 24 * (float)Math.Cos(a), 32 + 24 * (float)Math.Sin(a), 4.5f, Ink.WithAlpha(0.15f + 0.85f * i / 9f));
        }
    });

    public static Image Spinner(string name, SceneObject parent, Vector2 offset, float size = 56)
    {
        var image = Picture(name, parent, offset, new Vector2(size), SpinnerDots);
        // Picture has set a radius of half the width, 28 at the default size; that is undone here,
        // since the sprite brings its own shape.
        image.CornerRadius = 0;
        image.RaycastTarget = false;
        image.GameObject.AddComponent<Brindor.Game.Menu.Spin>();
        return image;
    }

    /// <summary>A dark strip with a line of text, hidden until something is said through its <see cref="Brindor.Game.Menu.Notice"/>.</summary>
    public static Brindor.Game.Menu.Notice NoticeAt(string name, SceneObject parent, Vector2 offset, float width = 640)
    {
        // PanelAt makes a plate that takes presses; a passing notice has to let them through, so
        // that is switched off below.
        var strip = PanelAt(name, parent, offset, new Vector2(width, 48));
        strip.GetComponent<Image>()!.Color = Color.FromHex(0x101828).WithAlpha(0.92f);
        strip.GetComponent<Image>()!.RaycastTarget = false;
        var notice = strip.AddComponent<Brindor.Game.Menu.Notice>();
        // Twelve units stay free at each side: the default width of 640 gives a text 616 wide.
        notice.text = Label(name + "Text", strip, "", Vector2.Zero, new Vector2(width - 24, 40), 22);
        notice.text.BestFit = true;
        strip.SetActive(false);
        return notice;
    }

    /// <summary>An empty object over the whole of its parent: a page, or a group shown and hidden together.</summary>
    public static SceneObject Layer(string name, SceneObject parent)
    {
        // No Image is added, so the layer itself neither draws nor stops presses; what is put in
        // it may.
        var layer = new SceneObject(name, parent);
        layer.Stretch();
        return layer;
    }

    /// <summary>A rounded tile that is pressed as a whole; its pictures and captions go on top.</summary>
    public static Button TileButton(string name, SceneObject parent, Vector2 offset, Vector2 size, float cornerRadius, Action onClick)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = obj.AddComponent<Image>();
        image.Color = Color.FromHex(0x2E4470);
        image.CornerRadius = cornerRadius;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The object at a path under root, which the builder made itself: a wrong path stops the build of the scene.</summary>
    public static SceneObject Found(SceneObject root, string path) =>
        root.Find(path) ?? throw new InvalidOperationException($"'{root.Name}' has no '{path}'.");

    /// <summary>The component of the object at a path under root, which the builder made itself.</summary>
    public static T Found<T>(SceneObject root, string path) where T : class =>
        Found(root, path).GetComponent<T>() ?? throw new InvalidOperationException($"'{root.Name}/{path}' has no {typeof(T).Name}.");

    public static Image Picture(string name, SceneObject parent, Vector2 offset, Vector2 size, Sprite? sprite = null)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        // Half the width turns a square picture into a circle: 40 by 40 gets 20. Callers that need
        // corners set CornerRadius afterwards, as Spinner does.
        image.CornerRadius = size.X / 2;
        return image;
    }
}
