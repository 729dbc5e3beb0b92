/*
 * Drops the room connection of a signed-in device outside a match and follows the reconnecting
 * window from the login scene until the menu returns, when it must be gone and exist only once.
 */
using Brindor.Game.Scenes.Login;
using Brindor.Game.Scenes.Menu;
using Brindor.Game.Scenes.Parts;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

public sealed class ReconnectWindowTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Losing_the_room_network_shows_the_reconnecting_window_until_the_menu_is_back()
    {
        var device = _world.NewDevice("drop");
        device.SignInAsGuest();
        // Without this check a window that was showing from the start would also satisfy the test
        // below.
        Assert.False(device.Shows(ReconnectWindowPart.WindowName));

        device.Rooms.Drop();
        device.RunUntil(() => device.Scene == LoginScene.Name, 5, "the login scene");
        Assert.True(device.Shows(ReconnectWindowPart.WindowName));
        Assert.Equal("Reconnecting…", device.TextOf("ReconnectingText"));

        // Both conditions must hold at the same moment, as the window may outlast the menu's
        // loading.
        device.RunUntil(() => device.Scene == MenuScene.Name && !device.Shows(ReconnectWindowPart.WindowName), 60, "the menu again");
        // One window for the device, however often the login scene was loaded.
        Assert.Single(device.Device.Scenes.FindObjectsOfType<Brindor.Game.Extras.ReconnectWindowController>(true));
    }
}
