using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class MatchmakingBackButtonTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_back_button_hidden_by_a_full_room_comes_back_with_the_next_random_game()
    {
        _world.SignIn();
        // A room that filled up hid it.
        _world.Device.Run(() => GameManager.Instance.backButtonMatchPlayers!.SetActive(false));
        _world.Host.Click("QuickPlayButton");
        _world.Host.Step();
        Assert.True(_world.Shows("MatchPlayersBackButton"));
    }
}
