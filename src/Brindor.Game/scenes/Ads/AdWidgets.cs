using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Scenes.Ads;

/// <summary>What the house-ad screens share: the root that covers and outlives the scene, the card, labels, buttons.</summary>
internal static class AdWidgets
{
    /// <summary>Full-screen ads draw above everything.</summary>
    public const int ScreenSortingOrder = 30000;
    /// <summary>
    /// A banner lies over a scene's own screen (sorting order 10 and below) and under every window or
    /// screen opened on it (20 and above), so it never hides a window's controls.
    /// </summary>
    public const int BannerSortingOrder = 15;

    public static readonly Color Ink = Color.FromHex(0xF7F4EC);
    public static readonly Color Control = Color.FromHex(0x101820);

    /// <summary>A root over the whole canvas that blocks what lies beneath and survives scene loads while it shows.</summary>
    public static SceneObject Screen(Device device, string name)
    {
        var root = new SceneObject(device, name) { SortingOrder = ScreenSortingOrder };
        root.Stretch();
        var dim = root.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(0.85f);
        dim.RaycastTarget = true;
        root.DontDestroyOnLoad();
        return root;
    }

    /// <summary>The promotional card: backdrop, emblem, headline and line.</summary>
    public static SceneObject Card(string name, SceneObject parent, HouseAdCard card, Vector2 offset, Vector2 size)
    {
        var frame = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, size);
        var backdrop = frame.AddComponent<Image>();
        backdrop.Sprite = HouseAdPictures.Backdrop(card);
        backdrop.CornerRadius = 28;

        float emblemSize = Math.Min(size.Y * 0.55f, 260);
        var emblem = new SceneObject(name + "Emblem", frame).Place(new Vector2(0, 0.5f), new Vector2(emblemSize / 2 + 40, -10), new Vector2(emblemSize));
        emblem.AddComponent<Image>().Sprite = HouseAdPictures.Emblem(card);
        emblem.GetComponent<Image>()!.RaycastTarget = false;

        float textLeft = emblemSize + 80;
        var title = Label(name + "Title", frame, card.Title, 40, bold: true);
        title.GameObject.AnchorMin = new Vector2(0, 0.5f);
        title.GameObject.AnchorMax = new Vector2(1, 0.5f);
        title.GameObject.Pivot = new Vector2(0.5f);
        title.GameObject.SizeDelta = new Vector2(-textLeft - 40, 110);
        title.GameObject.AnchoredPosition = new Vector2(textLeft / 2 - 20, -60);
        title.Alignment = TextAnchor.LowerLeft;

        var line = Label(name + "Line", frame, card.Line, 26);
        line.GameObject.AnchorMin = new Vector2(0, 0.5f);
        line.GameObject.AnchorMax = new Vector2(1, 0.5f);
        line.GameObject.Pivot = new Vector2(0.5f);
        line.GameObject.SizeDelta = new Vector2(-textLeft - 40, 100);
        line.GameObject.AnchoredPosition = new Vector2(textLeft / 2 - 20, 50);
        line.Alignment = TextAnchor.UpperLeft;
        line.Color = card.Accent.Lighter(0.5f);
        return frame;
    }

    public static Text Label(string name, SceneObject parent, string value, float fontSize, bool bold = false)
    {
        var obj = new SceneObject(name, parent);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = Ink;
        text.Bold = bold;
        return text;
    }

    public static Button RoundButton(string name, SceneObject parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick)
    {
        var obj = new SceneObject(name, parent).Place(anchor, offset, size);
        var image = obj.AddComponent<Image>();
        image.Color = Control.WithAlpha(0.85f);
        image.CornerRadius = size.Y / 2;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var label = Label(name + "Label", obj, caption, Math.Min(size.Y * 0.45f, 28), bold: true);
        label.GameObject.Stretch();
        return button;
    }

    /// <summary>A small "TEST AD" mark for networks started in test mode.</summary>
    public static void TestMark(SceneObject parent)
    {
        var mark = Label("TestAdMark", parent, "TEST AD", 18, bold: true);
        mark.GameObject.Place(new Vector2(0, 0), new Vector2(70, 18), new Vector2(120, 28));
        mark.Color = Color.Yellow;
    }
}
