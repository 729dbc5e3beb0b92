/*
 * Turns one settings switch off in a first run of the game and expects to find it off in a second.
 * Both runs use the same store file, but each builds its own KeyValueStore, so the value can
 * travel only through the file. The stored number is the reverse of the switch: 1 stands for off
 * and 0 for on.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Scenes.Parts;
using Brindor.Game.Tests.Online.Support;

// Not "Menu": that name would hide the game's own Menu namespace from the other tests.
namespace Brindor.Game.Tests.MainMenu;

/// <summary>The settings window against a device store kept in a file, read again by a new run of the game.</summary>
public sealed class SettingsRestartTests : IDisposable
{
    private readonly OnlineWorld _world = new();
    /// <summary>
    /// Each test has its own folder, so a switch saved by one row is not seen by the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-settings-").FullName;

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string StorePath => Path.Combine(_folder, "store.json");

    /// <summary>
    /// Starts a device on the file store, signs in and leaves the settings window open, ready for
    /// its switches to be pressed or read.
    /// </summary>
    private OnlineDevice Run(string name)
    {
        var device = _world.NewDevice(name, store: new KeyValueStore(StorePath));
        device.SignInAsGuest();
        device.Host.Click("SettingsButton");
        device.Host.Step();
        return device;
    }

    private static bool IsOn(OnlineDevice device, string toggle) => device.Run(() => device.Host.Get<Toggle>(toggle).IsOn);

    [Theory]
    [InlineData(SettingsWindowPart.SoundsToggle, StaticStrings.SoundsKey)]
    [InlineData(SettingsWindowPart.VibrationsToggle, StaticStrings.VibrationsKey)]
    [InlineData(SettingsWindowPart.NotificationsToggle, StaticStrings.NotificationsKey)]
    [InlineData(SettingsWindowPart.FriendsRequestsToggle, StaticStrings.FriendsRequestesKey)]
    [InlineData(SettingsWindowPart.PrivateRoomRequestsToggle, StaticStrings.PrivateRoomKey)]
    public void A_switch_turned_off_is_still_off_after_a_restart_and_the_others_stay_on(string toggle, string key)
    {
        var first = Run("first");
        first.Host.Click(toggle);
        first.RunFor(1);

        var store = new KeyValueStore(StorePath);
        // The fallback is 0, so a key that was never written fails here; the last check uses 1 for
        // the same reason.
        Assert.Equal(1, store.GetInt(key, 0));

        var second = Run("second");
        // other != toggle is false only for the switch that was pressed, so that one must be off
        // and the other four on.
        foreach (var other in new[] { SettingsWindowPart.SoundsToggle, SettingsWindowPart.VibrationsToggle, SettingsWindowPart.NotificationsToggle,
                     SettingsWindowPart.FriendsRequestsToggle, SettingsWindowPart.PrivateRoomRequestsToggle })
            Assert.Equal(other != toggle, IsOn(second, other));
        // Only the sounds row silences the new run, which shows that the saved value is applied
        // and not just displayed.
        Assert.Equal(toggle == SettingsWindowPart.SoundsToggle ? 0f : 1f, second.Device.Audio.MasterVolume);

        // Turning it back on is kept too.
        second.Host.Click(toggle);
        second.RunFor(1);
        Assert.Equal(0, new KeyValueStore(StorePath).GetInt(key, 1));
    }
}
