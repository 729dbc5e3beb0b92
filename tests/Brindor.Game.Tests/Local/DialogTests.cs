/*
 * Checks the leave dialog through real clicks: while open it blocks the dice, "no" closes it with
 * the board intact, and "yes" loads the main menu scene.
 */
namespace Brindor.Game.Tests.Local;

public sealed class DialogTests
{
    [Fact]
    public void The_leave_dialog_covers_the_board_and_can_be_dismissed()
    {
        var table = LocalTable.Open(2);
        table.Host.Click("ExitButton");
        Assert.True(table.Game.confirmScreen.ActiveSelf);
        Assert.False(table.Host.CanClick("DiceRollButton"));
        table.Host.Click("confirmNoButton");
        Assert.False(table.Game.confirmScreen.ActiveSelf);
        Assert.True(table.Host.CanClick("DiceRollButton"));
        // Opening and dismissing the dialog play the button sound once each.
        Assert.Equal(2, table.Played("button"));
        Assert.Equal("Ludo", table.Device.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Leaving_returns_to_the_local_menu()
    {
        var table = LocalTable.Open(3);
        table.Host.Click("ExitButton");
        table.Host.Click("confirmYesButton");
        Assert.Equal("Main Menu", table.Device.Scenes.ActiveSceneName);
    }
}
