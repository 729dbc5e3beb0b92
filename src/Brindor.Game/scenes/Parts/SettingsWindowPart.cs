/*
 * Builds the settings window with its controller on the window object itself, so closing the
 * window deactivates the controller's object too. The switches are made while the controller is
 * being bound, and the close button only hides the window, leaving it ready to be opened again.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras;

namespace Brindor.Game.Scenes.Parts;

/// <summary>The settings window: five switches and a close button. The menu places it and opens it.</summary>
public static class SettingsWindowPart
{
    public const string WindowName = "SettingsWindow";
    public const string SoundsToggle = "SoundsToggle";
    public const string VibrationsToggle = "VibrationsToggle";
    public const string NotificationsToggle = "NotificationsToggle";
    public const string FriendsRequestsToggle = "FriendsRequestsToggle";
    public const string PrivateRoomRequestsToggle = "PrivateRoomRequestsToggle";
    public const string CloseButton = "SettingsCloseButton";

    /// <summary>
    /// With no parent the window becomes a root object of its own. The open flag is applied last,
    /// after the controller and its switches are bound.
    /// </summary>
    public static SettingsWindowController Build(SceneObject? parent = null, bool open = false, int sortingOrder = 500)
    {
        var window = WindowWidgets.Backdrop(WindowName, parent, sortingOrder);
        var panel = WindowWidgets.PanelAt("SettingsPanel", window, new Vector2(600, 560));
        WindowWidgets.Label("SettingsTitle", panel, "Settings", new Vector2(0, 50), new Vector2(500, 60), 38, bold: true);

        var controller = window.AddComponent<SettingsWindowController>();
        // The last argument of Switch is the distance from the panel's top; rows are 70 apart, so
        // a sixth at 480 would run into the close button at 500.
        controller.Bind(new SettingsWindowController.Widgets
        {
            Sounds = WindowWidgets.Switch(SoundsToggle, panel, "Sound", 130),
            Vibrations = WindowWidgets.Switch(VibrationsToggle, panel, "Shake the screen on your turn", 200),
            Notifications = WindowWidgets.Switch(NotificationsToggle, panel, "Free spin notification", 270),
            FriendsRequests = WindowWidgets.Switch(FriendsRequestsToggle, panel, "Friend requests in matches", 340),
            PrivateRoomRequests = WindowWidgets.Switch(PrivateRoomRequestsToggle, panel, "Private room invitations", 410),
        });

        var close = WindowWidgets.ButtonAt(CloseButton, panel, "Close", new Vector2(0, 500), new Vector2(220, 64));
        close.OnClick.AddListener(() => window.SetActive(false));
        close.Submits().Cancels();

        window.SetActive(open);
        return controller;
    }
}
