/*
 * Goes to the local menu and back by loading scene 0, once from the menu as a signed-in player and
 * once from the sign-in buttons. After the return exactly one PlayFabManager may exist, and an
 * online game must still start. The signed-in player is expected to pass through to the menu with
 * the same account and coins, while the fresh device signs in only after the trip.
 */
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Login;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

/// <summary>From the menu to the game on this device and back: its back control opens the first scene, the login scene.</summary>
public sealed class LocalGameTripTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Inactive objects are counted too, so a switched-off duplicate would also raise the number.
    /// </summary>
    private int Managers => _world.Device.Run(() => Device.Current.Scenes.FindObjectsOfType<PlayFabManager>(includeInactive: true).Count);

    [Fact]
    public void Back_from_the_local_game_a_signed_in_player_lands_in_the_menu_and_can_play_online()
    {
        _world.SignIn();
        _world.SetCoins(250);
        // Kept to show that the way back did not sign in a different guest.
        string account = _world.Device.AccountId;

        _world.Host.Click("LocalGameButton");
        _world.Device.RunUntil(() => _world.Device.Scene == LoginScene.LocalMenuScene, 5, "the local menu");
        // What the local menu's back control does.
        _world.Device.Run(() => Device.Current.Scenes.LoadScene(0));
        _world.Device.RunUntil(() => _world.Device.Scene == Brindor.Game.Scenes.Menu.MenuScene.Name && _world.Shows("MenuCanvas"), 10, "the menu again");
        _world.Host.Step();

        Assert.Equal(1, Managers);
        Assert.Equal(account, _world.Device.AccountId);
        // The balance is compared in the player data and then in the label, since either could be
        // stale alone.
        Assert.Equal(250, _world.Coins);
        Assert.Equal("250", _world.TextOf("CoinsText"));

        _world.Device.Play("TwoPlayerButton");
        _world.Device.RunFor(1);
        Assert.True(_world.Device.InRoom);
        Assert.True(_world.Shows("MatchPlayersCanvas"));
    }

    [Fact]
    public void Back_from_the_local_game_before_signing_in_one_pair_of_managers_signs_in_and_finds_a_room()
    {
        // SignIn is not called here, so the world's own Device stays null and the Managers
        // property cannot be used; the counts below are taken on this device.
        var device = _world.Online.NewDevice("fresh");
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5, "the sign-in buttons");
        device.Host.Click("LocalGameButton");
        device.RunUntil(() => device.Scene == LoginScene.LocalMenuScene, 5, "the local menu");
        device.Run(() => Device.Current.Scenes.LoadScene(0));
        device.RunUntil(() => device.Shows("LoginCanvas"), 5, "the sign-in buttons again");

        Assert.Equal(1, device.Run(() => Device.Current.Scenes.FindObjectsOfType<PlayFabManager>(includeInactive: true).Count));
        Assert.Equal(1, device.Run(() => Device.Current.Scenes.FindObjectsOfType<FacebookManager>(includeInactive: true).Count));

        device.Host.Click("GuestLoginButton");
        device.ReachMenu();
        device.Play("TwoPlayerButton");
        device.RunUntil(() => device.InRoom, 5, "a room");
        device.RunFor(1);
        // Two managers answering the same press would log two room creations, so a single line
        // shows that one pair did the work.
        Assert.Single(device.Log, line => line.StartsWith("Create Room: ", StringComparison.Ordinal));
        Assert.DoesNotContain("Failed to create room", device.Log);
    }
}
