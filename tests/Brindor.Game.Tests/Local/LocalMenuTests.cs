/*
 * Exercises the local main menu and the scene and storage tools on a headless device with the real
 * scene catalog. OpenMenu loads the menu and steps once, optionally over a store the test filled
 * beforehand, so what opening the menu does to saved values can be seen. The player count chosen
 * there is kept in MainMenuScript.howManyPlayers, which the Ludo scene plays by. Tests read it
 * through RunOutsideFrame because they run outside the device's own frames.
 */
using Brindor.Engine;
using Brindor.Game.Local;
using Brindor.Game.Scenes;

namespace Brindor.Game.Tests.Local;

public sealed class LocalMenuTests
{
    private static HeadlessHost OpenMenu(KeyValueStore? store = null)
    {
        var host = HeadlessHost.Create(GameScenes.Catalog(), new DeviceOptions { Store = store });
        host.LoadScene("Main Menu");
        host.Step();
        return host;
    }

    [Fact]
    public void Opening_the_local_menu_clears_the_online_tournament_flags()
    {
        var store = new KeyValueStore();
        store.SetInt("istour", 1);
        store.SetInt("istours", 1);
        store.SetString("LoggedType", "guest");
        OpenMenu(store);
        // The fallback of -1 tells a stored zero from a missing key, so the flags must be written
        // as 0 and not just deleted.
        Assert.Equal(0, store.GetInt("istour", -1));
        Assert.Equal(0, store.GetInt("istours", -1));
        Assert.Equal("guest", store.GetString("LoggedType"));
    }

    [Theory]
    [InlineData("TwoPlayerButton", 2)]
    [InlineData("ThreePlayerButton", 3)]
    [InlineData("FourPlayerButton", 4)]
    public void Choosing_a_player_count_opens_the_board_for_that_many(string button, int players)
    {
        var host = OpenMenu();
        // Nothing is chosen yet, so the count is still 0 and the value below must come from the
        // click.
        Assert.Equal(0, host.Device.RunOutsideFrame(() => MainMenuScript.howManyPlayers));
        host.Click(button);
        Assert.Equal("Ludo", host.Device.Scenes.ActiveSceneName);
        Assert.Equal(players, host.Device.RunOutsideFrame(() => MainMenuScript.howManyPlayers));
        host.Step();
        // A three-player game opens with yellow's turn, the two- and four-player games with red's.
        Assert.Equal(players == 3 ? "YELLOW" : "RED", host.Device.Scenes.FindObjectOfType<GameScript>()!.playerTurn);
        Assert.Equal(1, host.Device.Audio.CountPlayed("button"));
    }

    [Fact]
    public void Back_opens_the_first_scene_and_quit_and_escape_end_the_program()
    {
        var host = OpenMenu();
        host.Click("QuitButton");
        Assert.True(host.Recorded!.QuitRequested);

        // A new menu is opened for each way out, so one quit request cannot be mistaken for the
        // next.
        var escape = OpenMenu();
        escape.PressKey(Key.Escape);
        Assert.True(escape.Recorded!.QuitRequested);

        var back = OpenMenu();
        back.Click("BackButton");
        Assert.Equal(0, back.Device.Scenes.ActiveSceneIndex);
        Assert.False(back.Recorded!.QuitRequested);
    }

    [Fact]
    public void A_board_opened_without_a_choice_plays_with_four()
    {
        var host = HeadlessHost.Create(GameScenes.Catalog());
        host.LoadScene("Ludo");
        host.Step();
        // The Ludo scene is loaded without the menu, so no choice was made and the count must come
        // out as 4.
        Assert.Equal(4, host.Device.RunOutsideFrame(() => MainMenuScript.howManyPlayers));
        Assert.NotNull(host.Device.Scenes.Find("bluePlayerI"));
        Assert.NotNull(host.Device.Scenes.Find("greenPlayerI"));
    }

    [Fact]
    public void The_scene_loader_and_the_erase_control_do_what_their_controls_say()
    {
        var store = new KeyValueStore();
        store.SetInt("EnableSounds", 1);
        store.SetString("email_account", "a@b.c");
        var host = OpenMenu(store);
        Scenemanag loader = null!;
        ClearPlayerPrefs eraser = null!;
        // The tools are added to the running menu scene and kept in locals, so the loader can
        // still be called after it has changed scenes.
        host.Device.Scenes.Build(() =>
        {
            var tools = new SceneObject("Tools");
            loader = tools.AddComponent<Scenemanag>();
            eraser = tools.AddComponent<ClearPlayerPrefs>();
        });
        host.Device.RunOutsideFrame(eraser.clear);
        // Both the number and the text entry must be gone; clear empties the whole store.
        Assert.Empty(store.Keys);
        host.Device.RunOutsideFrame(() => loader.loadlevel("Ludo"));
        Assert.Equal("Ludo", host.Device.Scenes.ActiveSceneName);
        // loadme takes an index where loadlevel takes a name, so the menu's index is looked up in
        // the catalog rather than written in.
        int menu = host.Device.Scenes.Catalog.IndexOf("Main Menu");
        host.Device.RunOutsideFrame(() => loader.loadme(menu));
        Assert.Equal("Main Menu", host.Device.Scenes.ActiveSceneName);
        // An unknown name throws to the caller.
        Assert.Throws<ArgumentException>(() => host.Device.RunOutsideFrame(() => loader.loadlevel("No Such Scene")));
    }
}
