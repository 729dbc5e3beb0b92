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

    private int Managers => _world.Device.Run(() => Device.Current.Scenes.FindObjectsOfType<PlayFabManager>(includeInactive: true).Count);

    [Fact]
    public void Back_from_the_local_game_a_signed_in_player_lands_in_the_menu_and_can_play_online()
    {
        _world.SignIn();
        _world.SetCoins(250);
        string account = _world.Device.AccountId;

        _world.Host.Click("LocalGameButton");
        _world.Device.RunUntil(() => _world.Device.Scene == LoginScene.LocalMenuScene, 5, "the local menu");
        // What the local menu's back control does.
        _world.Device.Run(() => Device.Current.Scenes.LoadScene(0));
        _world.Device.RunUntil(() => _world.Device.Scene == Brindor.Game.Scenes.Menu.MenuScene.Name && _world.Shows("MenuCanvas"), 10, "the menu again");
        _world.Host.Step();

        Assert.Equal(1, Managers);
        Assert.Equal(account, _world.Device.AccountId);
        Assert.Equal(250, _world.Coins);
        Assert.Equal("250", _world.TextOf("CoinsText"));

        _world.Device.Play("TwoPlayerButton");
        _world.Device.RunFor(1);
        Assert.True(_world.Device.InRoom);
        Assert.True(_world.Shows("MatchPlayersCanvas"));
    }
}
