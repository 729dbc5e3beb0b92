using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Login;

/// <summary>The widgets the login and menu scenes are built from: screens, panels, labels, buttons, fields, toggles.</summary>
internal static class OnlineWidgets
{
    public static readonly Color Backdrop = Color.FromHex(0x1B2A44);
    public static readonly Color Panel = Color.FromHex(0x24324A);
    public static readonly Color Accent = Color.FromHex(0xF2B138);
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

    public static SceneObject PanelAt(string name, SceneObject parent, Vector2 offset, Vector2 size)
    {
        var panel = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = panel.AddComponent<Image>();
        image.Color = Panel;
        image.CornerRadius = 24;
        image.RaycastTarget = true;
        return panel;
    }

    public static Text Label(string name, SceneObject parent, string value, Vector2 offset, Vector2 size, float fontSize = 26,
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
        image.CornerRadius = size.Y / 2;
        var button = obj.AddComponent<Button>();
        var label = new SceneObject(name + "Label", obj);
        label.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = 24;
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
        var lit = new SceneObject(name + "On", obj);
        lit.Stretch();
        var litImage = lit.AddComponent<Image>();
        litImage.Color = Color.FromHex(0x49B86B);
        litImage.CornerRadius = 16;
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

    /// <summary>An empty object over the whole of its parent: a page, or a group shown and hidden together.</summary>
    public static SceneObject Layer(string name, SceneObject parent)
    {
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

    public static Image Picture(string name, SceneObject parent, Vector2 offset, Vector2 size, Sprite? sprite = null)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.CornerRadius = size.X / 2;
        return image;
    }
}
