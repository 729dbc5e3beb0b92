/*
 * Builds the reconnecting window as a hidden backdrop under an active root that carries the
 * controller, so hiding the window does not deactivate the controller's object. Build returns the
 * controller, through which the window is reached.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras;

namespace Brindor.Game.Scenes.Parts;

/// <summary>The "reconnecting" window, registered in the session and hidden until something shows it.</summary>
public static class ReconnectWindowPart
{
    public const string ControllerName = "ReconnectWindow";
    public const string WindowName = "ReconnectingWindow";

    public static ReconnectWindowController Build(int sortingOrder = 1900)
    {
        var root = new SceneObject(ControllerName) { SortingOrder = sortingOrder };
        root.Stretch();
        var controller = root.AddComponent<ReconnectWindowController>();

        var window = WindowWidgets.Backdrop(WindowName, root, 0);
        var panel = WindowWidgets.PanelAt("ReconnectingPanel", window, new Vector2(480, 180));
        WindowWidgets.Label("ReconnectingText", panel, "Reconnecting…", new Vector2(0, 90), new Vector2(440, 60), 34, bold: true);

        // The controller gets its reference before the window is hidden, and needs no other
        // widget.
        controller.window = window;
        window.SetActive(false);
        return controller;
    }
}
