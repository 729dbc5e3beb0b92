using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Local;

/// <summary>Small builders for the local scenes' texts, buttons and dialogs.</summary>
internal static class LocalWidgets
{
    public static SceneObject Label(string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string value, float fontSize, Color color, bool bold = false)
    {
        var obj = new SceneObject(name, parent).Place(anchor, offset, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.BestFit = true;
        return obj;
    }

    /// <summary>A rounded button whose first child is its label; the window tints it pressed and disabled.</summary>
    public static Button Button(string name, SceneObject? parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string label, Color fill, Action onClick, float fontSize = TypeScale.Button, Color? labelColor = null)
    {
        var obj = new SceneObject(name, parent).Place(anchor, offset, size);
        var image = obj.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = Math.Min(size.Y / 2, 18);
        var button = obj.AddComponent<Button>();
        button.PressedTint = new Color(205, 205, 215);
        button.DisabledTint = new Color(120, 120, 130, 170);
        button.OnClick.AddListener(onClick);
        var text = new SceneObject("Text", obj).Stretch(8, 4, 8, 4).AddComponent<Text>();
        text.Value = label;
        text.FontSize = fontSize;
        text.Color = labelColor ?? Color.White;
        text.Bold = true;
        text.BestFit = true;
        return button;
    }

    /// <summary>A dialog over the whole screen: a dimmed backdrop that takes every touch, and a panel.</summary>
    public static (SceneObject Screen, SceneObject Panel) Dialog(string name, int sortingOrder, string title, string message)
    {
        var screen = new SceneObject(name) { SortingOrder = sortingOrder }.Stretch();
        var dim = screen.AddComponent<Image>();
        dim.Color = new Color(4, 8, 18, 170);
        // The rim is drawn before the panel, so only its edge shows round it.
        var rim = new SceneObject("Rim", screen).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(566, 306));
        var rimImage = rim.AddComponent<Image>();
        rimImage.Color = new Color(255, 204, 64, 140);
        rimImage.CornerRadius = 27;
        rimImage.RaycastTarget = false;
        var panel = new SceneObject("Panel", screen).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 300));
        var back = panel.AddComponent<Image>();
        back.Color = LudoPictures.Panel;
        back.CornerRadius = 24;
        Label("Title", panel, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(500, 54), title, 38, LudoPictures.Gold, bold: true);
        Label("Message", panel, new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(500, 40), message, 24, new Color(220, 226, 240));
        return (screen, panel);
    }
}
