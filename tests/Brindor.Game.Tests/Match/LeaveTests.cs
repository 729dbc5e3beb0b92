/*
 * Clicks through the leave question on a two-seat table and checks the window, the room and the
 * active scene after each answer. Asking must not give up the seat; only the confirming button
 * leaves the room and opens the menu.
 */
using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>Walking out of a match still on asks first, with the mouse or with Escape.</summary>
public sealed class LeaveTests
{
    [Fact]
    public void Leave_asks_first_stay_keeps_the_seat_and_leave_goes_to_the_menu()
    {
        var world = new MatchWorld(["amy"]);
        world.Host.Click("LeaveButton");
        Assert.True(world.Host.CanClick("LeaveConfirmStay"));
        Assert.True(world.Room.InRoom);
        world.Host.Click("LeaveConfirmStay");
        Assert.Null(world.Device.Scenes.Find("LeaveConfirmWindow"));
        Assert.Equal(Scenes.Match.GameScene.Name, world.Device.Scenes.ActiveSceneName);

        // Asking again after staying shows that the first answer left the button usable.
        world.Host.Click("LeaveButton");
        world.Host.Click("LeaveConfirmYes");
        Assert.False(world.Room.InRoom);
        Assert.Equal(GameGUIController.MenuSceneName, world.Device.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_asks_and_a_second_escape_stays()
    {
        var world = new MatchWorld(["amy"]);
        world.Host.PressKey(Key.Escape);
        Assert.NotNull(world.Device.Scenes.Find("LeaveConfirmWindow"));
        // The same key that opened the question now closes it and counts as staying, so pressing
        // Escape twice never leaves the match.
        world.Host.PressKey(Key.Escape);
        Assert.Null(world.Device.Scenes.Find("LeaveConfirmWindow"));
        Assert.True(world.Room.InRoom);
    }
}

