using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

/// <summary>Controls that used to do nothing visible, or gave no reason: each now says what it did or why not.</summary>
public sealed class ExplainedControlsTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_rule_modes_are_explained_as_they_are_picked_and_a_single_stake_says_why()
    {
        _world.SignIn();
        _world.Host.Click("TwoPlayerButton");
        _world.Host.Step();
        Assert.Equal(GameConfigrationController.ModeDescription(MyGameMode.Classic), _world.TextOf("ModeText"));
        _world.Host.Click("QuickToggle");
        Assert.Equal(GameConfigrationController.ModeDescription(MyGameMode.Quick), _world.TextOf("ModeText"));
        _world.Host.Click("MasterToggle");
        Assert.Equal(GameConfigrationController.ModeDescription(MyGameMode.Master), _world.TextOf("ModeText"));
        Assert.Distinct(new[] { MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master }.Select(GameConfigrationController.ModeDescription));
        // Rank 0 has one stake: both stake buttons are off, and the screen says why.
        Assert.False(_world.Host.CanClick("PlusButton"));
        Assert.Equal("At your rank every table is played for 5 coins", _world.TextOf("StakeHint"));
    }

    [Fact]
    public void The_camera_says_where_the_picture_went()
    {
        _world.SignIn();
        _world.Host.Click("ScreenshotButton");
        var saved = Assert.Single(_world.Host.Recorded!.Screenshots);
        Assert.True(_world.Shows("MenuNotice"));
        Assert.Equal("Screenshot saved: " + saved, _world.TextOf("MenuNoticeText"));
        _world.Device.RunFor(4);
        Assert.False(_world.Shows("MenuNotice"));
    }

    [Fact]
    public void A_guest_s_share_at_the_table_goes_to_the_share_sheet_and_says_so()
    {
        _world.Online.MatchScene = Scenes.Match.GameScene.Build;
        _world.SignIn();
        _world.Device.Play("TwoPlayerButton");
        _world.Device.RunUntil(() => _world.Device.Scene == Scenes.Match.GameScene.Name, 30, "the table");
        _world.Host.Step();
        _world.Host.Click("ShareButton");
        Assert.Contains(Config.StaticStrings.ShareScreenShotText, Assert.Single(_world.Device.Shared.Shares).Text);
        Assert.True(_world.Shows("TableNotice"));
    }
}
