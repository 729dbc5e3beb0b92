/*
 * Plays the menu and the login form with key presses and checks which windows remain on screen.
 * The Escape tests use the MenuWorld held by the class, where SignIn has to run first because
 * Device is null until then. The e-mail test needs a player who has not signed in, so it builds
 * its own OnlineWorld and disposes it in a finally block.
 */
using Brindor.Engine;
using Brindor.Game.Scenes.Login;
using Brindor.Game.Tests.Online.Support;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

/// <summary>The keyboard as a desktop player uses it: Escape closes the front window or goes back, Enter submits, Tab moves on.</summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("SettingsButton", "SettingsWindow")]
    [InlineData("TablesButton", "TablesCanvas")]
    [InlineData("TournamentsButton", "TournamentWindow")]
    [InlineData("TwoPlayerButton", "GameConfiguration")]
    [InlineData("ChangeNameButton", "ChangeNameDialog")]
    [InlineData("FortuneWheelButton", "FortuneWheelWindow")]
    [InlineData("ShopButton", "ShopWindow")]
    public void Escape_closes_the_window_in_front_and_leaves_the_menu_as_it_was(string opener, string window)
    {
        _world.SignIn();
        _world.Host.Click(opener);
        _world.Device.RunFor(0.5);
        // Without this check an opener that did nothing would pass the later test for a closed
        // window.
        Assert.True(_world.Shows(window));
        _world.Host.PressKey(Key.Escape);
        _world.Device.RunFor(0.5);
        Assert.False(_world.Shows(window));
        Assert.True(_world.Shows("MenuCanvas"));
        // MenuCanvas can be shown and still be covered, so the opener must also take a click
        // again; WhyNotClickable supplies the failure text.
        Assert.True(_world.Host.CanClick(opener), _world.Host.WhyNotClickable(opener));
    }

    [Fact]
    public void Escape_takes_only_the_top_window_of_two()
    {
        _world.SignIn();
        _world.Host.Click("PrivateRoomButton");
        _world.Device.RunFor(0.5);
        _world.Host.Click("EnterCodeButton");
        _world.Host.PressKey(Key.Escape);
        // Checked straight after the key press: the code dialog is gone and the window beneath it
        // has not taken the same Escape.
        Assert.False(_world.Shows("EnterPrivateCodeDialog"));
        Assert.True(_world.Shows("GameConfiguration"));
        _world.Host.PressKey(Key.Escape);
        _world.Device.RunFor(0.5);
        Assert.False(_world.Shows("GameConfiguration"));
    }

    [Fact]
    public void The_e_mail_form_is_filled_with_tab_and_sent_with_enter()
    {
        var world = new OnlineWorld();
        try
        {
            var device = world.NewDevice("keys");
            device.Start();
            device.RunUntil(() => device.Shows("LoginCanvas"), 5);
            device.Host.Click("EmailLoginButton");
            device.Host.Type("LoginEmail", "nobody@example.com");
            device.Host.PressKey(Key.Tab);
            // The characters below are posted to the device and not to a named field, so they
            // reach the password only if Tab moved the focus there.
            Assert.Same(device.Host.Find("LoginPassword").GetComponent<InputField>(), device.Device.Ui.Focused);
            foreach (char c in "wrong-password") device.Device.Input.PostChar(c);
            device.Host.PressKey(Key.Enter);
            device.RunUntil(() => device.Shows("LoginInvalidEmailorPassword"), 5, "the answer to the sent form");
            Assert.Equal("", device.AccountId);

            device.Host.PressKey(Key.Escape);
            // One Escape closes the e-mail dialog only; the login canvas and the scene stay.
            Assert.False(device.Shows("IdLoginDialog"));
            Assert.True(device.Shows("LoginCanvas"));
            Assert.Equal(LoginScene.Name, device.Scene);
        }
        finally { world.Dispose(); }
    }
}
