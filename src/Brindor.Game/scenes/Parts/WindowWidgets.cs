using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Parts;

/// <summary>The few widgets the small windows share: a dimmed backdrop, a panel, labels, a button and a switch.</summary>
internal static class WindowWidgets
{
    // The menus' palette, so a window looks the same wherever it is placed.
    public static readonly Color Panel = Login.OnlineWidgets.Panel;
    public static readonly Color Accent = Login.OnlineWidgets.Accent;
    public static readonly Color Ink = Login.OnlineWidgets.Ink;

    /// <summary>A full-canvas root that dims and blocks what lies beneath it.</summary>
    public static SceneObject Backdrop(string name, SceneObject? parent, int sortingOrder)
    {
        var root = new SceneObject(name, parent) { SortingOrder = sortingOrder };
        root.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(0.6f);
        dim.RaycastTarget = true;
        return root;
    }

    public static SceneObject PanelAt(string name, SceneObject parent, Vector2 size)
    {
        var panel = new SceneObject(name, parent).Place(new Vector2(0.5f), Vector2.Zero, size);
        var image = panel.AddComponent<Image>();
        image.Color = Panel;
        image.CornerRadius = 24;
        return panel;
    }

    public static Text Label(string name, SceneObject parent, string value, Vector2 offset, Vector2 size, float fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f, 0), offset, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = Ink;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    public static Button ButtonAt(string name, SceneObject parent, string caption, Vector2 offset, Vector2 size)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f, 0), offset, size);
        var image = obj.AddComponent<Image>();
        image.Color = Accent;
        image.CornerRadius = size.Y / 2;
        var button = obj.AddComponent<Button>();
        var label = new SceneObject(name + "Label", obj);
        label.Stretch();
        var text = label.AddComponent<Text>();
        text.Value = caption;
        text.FontSize = TypeScale.Button;
        text.Bold = true;
        text.Color = Panel;
        return button;
    }

    /// <summary>A labelled on/off switch, on unless the window's controller says otherwise.</summary>
    public static Toggle Switch(string name, SceneObject parent, string caption, float y)
    {
        Label(name + "Label", parent, caption, new Vector2(-70, y), new Vector2(380, 56), TypeScale.Body, TextAnchor.MiddleLeft);
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f, 0), new Vector2(170, y), new Vector2(96, 48));
        var track = obj.AddComponent<Image>();
        track.Color = Color.FromHex(0x55607A);
        track.CornerRadius = 24;
        var toggle = obj.AddComponent<Toggle>();
        // The knob stands at the left while off; the lit layer, shown while on, covers it with its own at the right.
        var offKnob = new SceneObject(name + "OffKnob", obj).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(40, 40));
        var offKnobImage = offKnob.AddComponent<Image>();
        offKnobImage.Color = Color.FromHex(0xD8DCE4);
        offKnobImage.CornerRadius = 20;
        offKnobImage.RaycastTarget = false;
        var lit = new SceneObject(name + "On", obj);
        lit.Stretch();
        var litImage = lit.AddComponent<Image>();
        litImage.Color = Color.FromHex(0x49B86B);
        litImage.CornerRadius = 24;
        litImage.RaycastTarget = false;
        var knob = new SceneObject(name + "Knob", lit).Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(40, 40));
        var knobImage = knob.AddComponent<Image>();
        knobImage.Color = Color.White;
        knobImage.CornerRadius = 20;
        knobImage.RaycastTarget = false;
        toggle.Checkmark = lit;
        return toggle;
    }
}
