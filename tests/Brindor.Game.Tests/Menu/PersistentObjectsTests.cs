/*
 * Guards the objects that stay when the menu is loaded again, and the pictures they hold. The
 * dialog layer and the picture container must remain single, the container must find its emoji by
 * pack and place, and the title sparkles must run. Each test signs in first and reads engine
 * objects inside Device.Run.
 */
using Brindor.Engine;
using Brindor.Game.Menu;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class PersistentObjectsTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Destroyed roots are left out, so a duplicate that has already removed itself does not count.
    /// </summary>
    private int CountRoots(string name) => _world.Device.Run(() =>
        Device.Current.Scenes.Roots.Count(r => r.Name == name && !r.IsDestroyed));

    [Fact]
    public void Coming_back_to_the_menu_keeps_one_dialog_layer_and_one_picture_container()
    {
        _world.SignIn();
        var layer = _world.Device.Run(() => DialogGUIController.instance);
        Assert.NotNull(layer);
        for (int i = 0; i < 2; i++)
        {
            _world.Device.Run(() => Device.Current.Scenes.LoadScene(Brindor.Game.Scenes.Menu.MenuScene.Name));
            _world.Device.RunFor(1);
        }
        Assert.Equal(1, CountRoots("DialogGUI"));
        Assert.Equal(1, CountRoots(StaticGameVariablesController.ContainerName));
        // A count of one would also fit a layer that was replaced, so the instance itself is
        // compared.
        Assert.Same(layer, _world.Device.Run(() => DialogGUIController.instance));
    }

    [Fact]
    public void The_container_holds_six_sets_of_twelve_distinct_emoji()
    {
        _world.SignIn();
        var container = _world.Device.Run(() =>
            Device.Current.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName)!.GetComponent<StaticGameVariablesController>()!);
        Assert.Equal(12, container.emojiPerPack);
        Assert.Equal(6, container.packsCount);
        Assert.Equal(72, container.emoji.Count);
        Assert.Equal(72, container.emoji.Select(e => e.Name).Distinct().Count());
        // A picture's index is pack times 12 plus its place: 5 * 12 + 11 = 71, the last of the 72.
        Assert.Same(container.emoji[5 * 12 + 11], container.Emoji(5, 11));
        Assert.Null(container.Emoji(6, 0));
        // Place 12 in pack 0 would compute to index 12, the first picture of the next pack, so the
        // place needs its own bound.
        Assert.Null(container.Emoji(0, 12));
        Assert.Null(container.Emoji(-1, 0));

        // Every picture is painted and differs from its neighbours in the set.
        var pixels = container.emoji.Select(e => Convert.ToBase64String(e.Rasterize().Pixels)).ToList();
        // The pixels were turned into text, so Distinct compares what is painted and not the array
        // references.
        Assert.Equal(72, pixels.Distinct().Count());
    }

    [Fact]
    public void Title_sparkles_appear_within_a_second_each_at_its_own_slow_pace()
    {
        _world.SignIn();
        _world.Device.RunFor(1.1);
        var speeds = _world.Device.Run(() => Enumerable.Range(0, 4).Select(i =>
        {
            var sparkle = Device.Current.Scenes.Find("MenuEffect" + i)!;
            Assert.True(sparkle.GetComponent<Image>()!.Enabled);
            var animator = sparkle.GetComponent<Animator>()!;
            Assert.Equal(MenuEffect.EffectState, animator.CurrentState);
            return animator.Speed;
        }).ToList());
        // The pace is checked as a range because each sparkle has its own.
        Assert.All(speeds, s => Assert.InRange(s, 0.1f, 0.3f));
    }
}
