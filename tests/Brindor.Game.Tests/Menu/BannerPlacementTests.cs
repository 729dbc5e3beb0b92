using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Scenes.Ads;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

/// <summary>The menu's banner keeps to the menu: under every window opened on it, and gone before the table is drawn.</summary>
public sealed class BannerPlacementTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    private SceneObject ShownBanner()
    {
        _world.SignIn(houseDisplayAds: true);
        _world.Device.RunUntil(() => _world.Shows(BannerAdStrip.RootName), 5, "the banner");
        return _world.Host.Find(BannerAdStrip.RootName);
    }

    private static SceneObject RootOf(SceneObject o)
    {
        while (o.Parent != null) o = o.Parent;
        return o;
    }

    private static bool Overlaps((Vector2 Min, Vector2 Size) a, (Vector2 Min, Vector2 Size) b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;

    [Theory]
    [InlineData("SettingsButton", "SettingsWindow")]
    [InlineData("TablesButton", "TablesCanvas")]
    [InlineData("TournamentsButton", "TournamentWindow")]
    [InlineData("TwoPlayerButton", "GameConfiguration")]
    [InlineData("PrivateRoomButton", "GameConfiguration")]
    [InlineData("ChangeNameButton", "ChangeNameDialog")]
    [InlineData("FortuneWheelButton", "FortuneWheelWindow")]
    [InlineData("ShopButton", "ShopWindow")]
    public void Nothing_of_a_window_lies_under_the_banner(string opener, string window)
    {
        var banner = ShownBanner();
        _world.Host.Click(opener);
        _world.Device.RunFor(0.5);
        var root = _world.Host.Find(window);
        var order = _world.Device.Run(() => _world.Device.Device.Scenes.RootsInDrawOrder().ToList());
        // Every picture and text of the window, its controls among them, and the panel they sit on.
        var shown = _world.Device.Run(() => root.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && (o.GetComponent<Image>() != null || o.GetComponent<Text>() != null)).ToList());
        Assert.Contains(shown, o => o.GetComponent<Selectable>() != null);
        foreach (var part in shown)
        {
            bool covered = Overlaps(part.WorldRect, banner.WorldRect) && order.IndexOf(banner) > order.IndexOf(RootOf(part));
            Assert.False(covered, $"{part.Name} of {window} lies under the banner");
        }
        // It still shows over the menu itself.
        var menu = _world.Device.Run(() => _world.Device.Device.Scenes.FindIncludingInactive("MenuCanvas"))!;
        Assert.True(order.IndexOf(banner) > order.IndexOf(menu), "the banner is hidden under the menu");
    }

    [Fact]
    public void The_banner_is_gone_from_the_first_frame_of_the_table()
    {
        ShownBanner();
        _world.Device.Play("TwoPlayerButton");
        _world.Device.RunUntil(() => _world.Device.Scene == Scenes.Match.GameScene.Name, 30, "the table");
        Assert.Null(_world.Device.Run(() => _world.Device.Device.Scenes.FindIncludingInactive(BannerAdStrip.RootName)));
    }
}
