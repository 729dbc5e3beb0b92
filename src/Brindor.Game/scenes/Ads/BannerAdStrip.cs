using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Platform.Ads;

namespace Brindor.Game.Scenes.Ads;

/// <summary>
/// The banner strip: a standard banner (320 by 50, drawn at twice that) centred on the top or bottom edge.
/// It survives scene loads while it shows and lets the pointer through to the scene beneath it.
/// </summary>
public static class BannerAdStrip
{
    public const string RootName = "HouseBanner";
    public static readonly Vector2 Size = new(640, 100);

    public static SceneObject Build(Device device, HouseAdCard card, bool top, bool testMode)
    {
        var root = new SceneObject(device, RootName) { SortingOrder = AdWidgets.BannerSortingOrder };
        root.Place(new Vector2(0.5f, top ? 0 : 1), Vector2.Zero, Size);
        root.Pivot = new Vector2(0.5f, top ? 0 : 1);
        var backdrop = root.AddComponent<Image>();
        backdrop.Sprite = HouseAdPictures.Backdrop(card);
        backdrop.RaycastTarget = false;

        var emblem = new SceneObject(RootName + "Emblem", root).Place(new Vector2(0, 0.5f), new Vector2(52, 0), new Vector2(84));
        var emblemImage = emblem.AddComponent<Image>();
        emblemImage.Sprite = HouseAdPictures.Emblem(card);
        emblemImage.RaycastTarget = false;

        var title = AdWidgets.Label(RootName + "Title", root, card.Title, 26, bold: true);
        title.GameObject.Stretch(left: 110, top: 8, right: 16, bottom: 46);
        title.Alignment = TextAnchor.MiddleLeft;
        title.BestFit = true;
        var line = AdWidgets.Label(RootName + "Line", root, card.Line, 18);
        line.GameObject.Stretch(left: 110, top: 54, right: 16, bottom: 8);
        line.Alignment = TextAnchor.MiddleLeft;
        line.BestFit = true;
        line.Color = card.Accent.Lighter(0.5f);

        if (testMode) AdWidgets.TestMark(root);
        root.DontDestroyOnLoad();
        return root;
    }
}
