/*
 * Runs the menu through a fresh `MenuWorld` per test, covering the rate prompt, switching user,
 * screenshots and the sound setting. Each test seeds the store while signing in, presses a menu
 * button or reloads the menu scene, then reads the store, the recorded device calls or the windows
 * shown. Reloading the scene stands for a later start, so what it shows must come from stored
 * values.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Platform.Notifications;
using Brindor.Game.Session;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

public sealed class AccountTests : IDisposable
{
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Opening the prompt also moves the counter on, 8 to 9, so it is no longer a multiple of
    /// eight. Counts that do not open it stay as they were, and a missing counter is not created.
    /// </summary>
    [Theory]
    [InlineData(8, 0, true, 9)]
    [InlineData(16, 0, true, 17)]
    [InlineData(7, 0, false, 7)]
    [InlineData(9, 0, false, 9)]
    [InlineData(8, 1, false, 8)]     // rated already
    [InlineData(null, 0, false, null)]
    public void The_rate_prompt_opens_at_every_eighth_count_until_rated(int? played, int rated, bool opens, int? after)
    {
        _world.SignIn(store =>
        {
            if (played is int p) store.SetInt(InitMenuScript.GamesPlayedKey, p);
            store.SetInt(InitMenuScript.GameRatedKey, rated);
        });
        Assert.Equal(opens, _world.Shows("RateWindow"));
        // `HasKey` is asked first so that a missing counter reads as null and not as a default
        // number.
        Assert.Equal(after, _world.Store.HasKey(InitMenuScript.GamesPlayedKey) ? _world.Store.GetInt(InitMenuScript.GamesPlayedKey) : null);

        // Back in the menu, the moved counter keeps the prompt away.
        _world.Device.Run(() => Device.Current.Scenes.LoadScene(MenuSceneName));
        _world.Device.RunFor(1);
        Assert.False(_world.Shows("RateWindow"));
    }

    private const string MenuSceneName = Brindor.Game.Scenes.Menu.MenuScene.Name;

    [Fact]
    public void Rating_remembers_the_answer_and_opens_the_store_page()
    {
        _world.SignIn(store => store.SetInt(InitMenuScript.GamesPlayedKey, 8));
        _world.Host.Click("RateButton");
        _world.Host.Step();
        Assert.Equal(1, _world.Store.GetInt(InitMenuScript.GameRatedKey));
        Assert.Equal(["market://details?id=" + StaticStrings.AndroidPackageName], _world.Host.Recorded!.OpenedUrls);
        Assert.False(_world.Shows("RateWindow"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_user_goes_back_to_the_sign_in_buttons_keeping_only_the_start_grant_markers(bool firstTimeExisted)
    {
        _world.SignIn(store =>
        {
            store.SetInt(GameConfigrationController.MyRankKey, 2);
            store.SetInt(StaticStrings.SoundsKey, 1);
        });
        _world.SetCoins(321);
        // The marker is deleted only after signing in, because it exists by then, as the other
        // branch checks.
        if (!firstTimeExisted) _world.Store.DeleteKey(MyPlayerData.FirstTimeStoreKey);
        else Assert.True(_world.Store.HasKey(MyPlayerData.FirstTimeStoreKey));
        // The service is fetched before the switch so that its record of clears can still be read
        // from the same object afterwards.
        var notifications = (RecordedNotifications)_world.Device.Run(() => LocalNotifications.Service);
        _world.Device.Run(() => LocalNotifications.Service.Schedule(LocalNotifications.FreeSpinIdentifier, 60_000, "t", "m",
            Color.White, true, true, true, LocalNotifications.AppIcon));

        _world.Host.Click("SwitchUserButton");
        // The keys are copied right after the click, before the sign-in scene runs, so nothing
        // that scene stores can blur what the switch kept.
        var kept = _world.Store.Keys.ToHashSet();
        int coiner = _world.Store.GetInt(MyPlayerData.CoinerStoreKey, -1);
        _world.Device.RunUntil(() => _world.Device.Scene == Brindor.Game.Scenes.Login.LoginScene.Name && _world.Shows("LoginCanvas"), 10, "the sign-in buttons");

        if (firstTimeExisted)
        {
            // With the marker present, the balance of 321 survives under the coiner key and the
            // marker is kept as 0. Without it nothing is kept, the rank and sound settings
            // included.
            Assert.Equal(new HashSet<string> { MyPlayerData.CoinerStoreKey, MyPlayerData.FirstTimeStoreKey }, kept);
            Assert.Equal(321, coiner);
            Assert.Equal(0, _world.Store.GetInt(MyPlayerData.FirstTimeStoreKey, -1));
        }
        else
        {
            Assert.Empty(kept);
        }
        Assert.True(_world.Shows("GuestLoginButton"));
        Assert.Null(_world.Device.Session.avatarMy);
        Assert.Equal(1, notifications.Clears);
        Assert.False(notifications.IsPending(LocalNotifications.FreeSpinIdentifier));
        Assert.False(_world.Device.InRoom);
    }

    [Fact]
    public void The_screenshot_goes_to_the_data_folder()
    {
        _world.SignIn();
        _world.Host.Click("ScreenshotButton");
        var shot = Assert.Single(_world.Host.Recorded!.Screenshots);
        Assert.Equal(InitMenuScript.ScreenshotFile, Path.GetFileName(shot));
        Assert.True(Path.IsPathRooted(shot));
    }

    [Fact]
    public void Sound_switched_off_in_the_menu_settings_stays_off_at_the_next_menu_start()
    {
        _world.SignIn();
        Assert.Equal(1f, _world.Device.Device.Audio.MasterVolume);
        _world.Host.Click("SettingsButton");
        _world.Host.Step();
        _world.Host.Click("SoundsToggle");
        Assert.Equal(0f, _world.Device.Device.Audio.MasterVolume);
        // The volume is raised by hand first, so the silence after the reload can come only from
        // the saved setting.
        _world.Device.Run(() => Device.Current.Audio.MasterVolume = 1f);
        _world.Device.Run(() => Device.Current.Scenes.LoadScene(MenuSceneName));
        _world.Device.RunFor(1);
        Assert.Equal(0f, _world.Device.Device.Audio.MasterVolume);
    }
}
