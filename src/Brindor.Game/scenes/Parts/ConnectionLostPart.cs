using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras;

namespace Brindor.Game.Scenes.Parts;

/// <summary>The connection watchdog and its no-connection window, hidden until the watchdog shows it.</summary>
public static class ConnectionLostPart
{
    public const string WatchdogName = "ConnectionLost";
    public const string CanvasName = "NoConnectionCanvas";
    public const string CloseButton = "CloseAppButton";

    public static ConnectionLostController Build(int sortingOrder = 2000)
    {
        var root = new SceneObject(WatchdogName) { SortingOrder = sortingOrder };
        root.Stretch();
        var controller = root.AddComponent<ConnectionLostController>();

        var canvas = WindowWidgets.Backdrop(CanvasName, root, 0);
        var panel = WindowWidgets.PanelAt("NoConnectionPanel", canvas, new Vector2(620, 340));
        WindowWidgets.Label("NoConnectionTitle", panel, "No connection", new Vector2(0, 60), new Vector2(560, 60), 38, bold: true);
        WindowWidgets.Label("NoConnectionMessage", panel, "Brindor needs the internet. Check your connection and start the game again.",
            new Vector2(0, 150), new Vector2(540, 100), 24);
        var close = WindowWidgets.ButtonAt(CloseButton, panel, "Close", new Vector2(0, 270), new Vector2(220, 64));
        close.OnClick.AddListener(controller.closeApp);

        controller.canvas = canvas;
        canvas.SetActive(false);
        return controller;
    }
}
