/*
 * Builds the connection watchdog and the window it controls as two levels: a root that stays
 * active and holds the controller, and a canvas beneath it that is switched off at the end. Hiding
 * the window therefore leaves the controller's own object active. The controller is added first
 * because the buttons call its methods, and it is bound once the widgets exist.
 */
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
    public const string RetryButton = "RetryConnectionButton";
    public const string StatusText = "NoConnectionStatus";

    /// <summary>
    /// The default order is above the 1900 of the reconnecting window and the 500 of the settings
    /// window.
    /// </summary>
    public static ConnectionLostController Build(int sortingOrder = 2000)
    {
        var root = new SceneObject(WatchdogName) { SortingOrder = sortingOrder };
        root.Stretch();
        var controller = root.AddComponent<ConnectionLostController>();

        var canvas = WindowWidgets.Backdrop(CanvasName, root, 0);
        var panel = WindowWidgets.PanelAt("NoConnectionPanel", canvas, new Vector2(620, 360));
        WindowWidgets.Label("NoConnectionTitle", panel, "No connection", new Vector2(0, 60), new Vector2(560, 60), 38, bold: true);
        WindowWidgets.Label("NoConnectionMessage", panel, "Brindor needs the internet. Check your connection: the game looks again by itself, or press Retry.",
            new Vector2(0, 140), new Vector2(540, 90), 24);
        // Starts empty and goes to the controller through Bind, unlike the fixed title and message
        // above.
        var status = WindowWidgets.Label(StatusText, panel, "", new Vector2(0, 210), new Vector2(540, 32), 20);
        var retry = WindowWidgets.ButtonAt(RetryButton, panel, "Retry", new Vector2(-125, 280), new Vector2(220, 64));
        retry.OnClick.AddListener(controller.retry);
        retry.Submits();
        var close = WindowWidgets.ButtonAt(CloseButton, panel, "Close", new Vector2(125, 280), new Vector2(220, 64));
        close.OnClick.AddListener(controller.closeApp);

        controller.Bind(new ConnectionLostController.Widgets { canvas = canvas, status = status });
        canvas.SetActive(false);
        return controller;
    }
}
