/*
 * Checks the settings window's five switches against the device's key-value store, its sound
 * volume and its local notifications. Open starts a headless host whose only scene is the window,
 * if needed on a given store or data folder; the tests then click toggles and read the effects
 * back. Stored values run opposite to the toggles: 1 means off, while 0 or a missing key means on.
 * Rows pairs each toggle with its key, and the tests that use a row number or an expected list
 * rely on its order.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Platform.Notifications;
using Brindor.Game.Scenes.Parts;

namespace Brindor.Game.Tests.Extras;

public class SettingsWindowTests
{
    private static readonly (string Toggle, string Key)[] Rows =
    [
        (SettingsWindowPart.SoundsToggle, StaticStrings.SoundsKey),
        (SettingsWindowPart.VibrationsToggle, StaticStrings.VibrationsKey),
        (SettingsWindowPart.NotificationsToggle, StaticStrings.NotificationsKey),
        (SettingsWindowPart.FriendsRequestsToggle, StaticStrings.FriendsRequestesKey),
        (SettingsWindowPart.PrivateRoomRequestsToggle, StaticStrings.PrivateRoomKey),
    ];

    /// <summary>
    /// Passing the same data folder to two calls gives the second host what the first one stored,
    /// which is how a restart is played out.
    /// </summary>
    private static HeadlessHost Open(KeyValueStore? store = null, string? dataFolder = null)
    {
        var scenes = new SceneCatalog().Add("Menu", _ => SettingsWindowPart.Build(open: true));
        var host = HeadlessHost.Create(scenes, new DeviceOptions { Store = store, DataFolder = dataFolder });
        host.LoadScene("Menu");
        host.Step();
        return host;
    }

    [Fact]
    public void A_fresh_install_shows_every_switch_on_and_plays_sound()
    {
        var host = Open();
        Assert.All(Rows, row => Assert.True(host.Get<Toggle>(row.Toggle).IsOn, row.Toggle));
        Assert.Equal(1f, host.Device.Audio.MasterVolume);
        // Showing the window must not write defaults, since a missing key already reads as on.
        Assert.Empty(host.Device.Store.Keys);
    }

    [Fact]
    public void A_switch_keeps_a_knob_on_either_side()
    {
        var host = Open();
        string toggle = SettingsWindowPart.SoundsToggle;
        // Find gives null for the knob that is not showing, so it serves as a visibility check.
        bool Shown(string name) => host.Device.Scenes.Find(name) != null;
        Assert.True(Shown(toggle + "Knob"));
        host.Click(toggle);
        Assert.False(host.Get<Toggle>(toggle).IsOn);
        Assert.True(Shown(toggle + "OffKnob"));
        Assert.False(Shown(toggle + "Knob"));
        var (track, _) = host.Find(toggle).WorldRect;
        Assert.True(host.Find(toggle + "OffKnob").WorldRect.Min.X < track.X + 20, "the knob stands at the left while off");
    }

    [Fact]
    public void The_window_shows_switches_stored_off_as_off()
    {
        var store = new KeyValueStore();
        store.SetInt(StaticStrings.VibrationsKey, 1);
        store.SetInt(StaticStrings.PrivateRoomKey, 1);
        store.SetInt(StaticStrings.SoundsKey, 0);
        var host = Open(store);
        // In the order of Rows: sounds holds 0 and is on, vibrations holds 1 and is off,
        // notifications and friend requests have no key and are on, private rooms holds 1 and is
        // off.
        Assert.Equal([true, false, true, true, false], Rows.Select(r => host.Get<Toggle>(r.Toggle).IsOn));
        // Showing the stored state writes nothing new.
        Assert.Equal(0, store.GetInt(StaticStrings.SoundsKey, -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_switch_stores_the_inverse_of_its_toggle(int row)
    {
        var (toggle, key) = Rows[row];
        var host = Open();
        host.Click(toggle);
        // The fallback of -1 tells a missing key from a stored 0. This matters after the second
        // click, which has to write 0 and not just leave the key out.
        Assert.Equal(1, host.Device.Store.GetInt(key, -1));
        host.Click(toggle);
        Assert.Equal(0, host.Device.Store.GetInt(key, -1));
        // A click may write only its own key; the other four must still be absent.
        Assert.All(Rows.Where(r => r.Key != key), other => Assert.False(host.Device.Store.HasKey(other.Key)));
    }

    [Fact]
    public void Switching_notifications_off_cancels_the_pending_free_spin_and_switching_on_schedules_nothing()
    {
        var host = Open();
        var notifications = new RecordedNotifications();
        host.Device.RunOutsideFrame(() =>
        {
            LocalNotifications.Service = notifications;
            // Number 1 is the notification the switch has to cancel; number 7 is there to show
            // that others stay pending.
            notifications.Schedule(1, 3_600_000, StaticStrings.notificationTitle, StaticStrings.notificationMessage, Color.Blue, true, true, true, "app_icon");
            notifications.Schedule(7, 1000, "other", "other", Color.Blue, false, false, false, "app_icon");
        });

        host.Click(SettingsWindowPart.NotificationsToggle);
        Assert.False(notifications.IsPending(1));
        Assert.True(notifications.IsPending(7));
        Assert.Contains("Clear notifications!", host.Device.Log.Lines);

        host.Click(SettingsWindowPart.NotificationsToggle);
        Assert.False(notifications.IsPending(1));
        // The list still holds a single entry after both clicks, so switching on cancelled nothing
        // further.
        Assert.Equal([1], notifications.Cancelled);
    }

    [Fact]
    public void Switching_sound_off_silences_at_once_and_stays_off_after_a_restart()
    {
        // A new folder name for each run keeps switches stored by another run out of this one.
        string folder = Path.Combine(Path.GetTempPath(), "brindor-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Open(dataFolder: folder);
            host.Click(SettingsWindowPart.SoundsToggle);
            Assert.Equal(0f, host.Device.Audio.MasterVolume);

            var restarted = Open(dataFolder: folder);
            Assert.False(restarted.Get<Toggle>(SettingsWindowPart.SoundsToggle).IsOn);
            // Works the volume out from the restarted device's store, so it shows that the switch
            // itself was saved and not only the volume in use.
            Assert.Equal(0f, DeviceSwitches.MasterVolume(restarted.Device.Store));

            restarted.Click(SettingsWindowPart.SoundsToggle);
            Assert.Equal(1f, restarted.Device.Audio.MasterVolume);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_close_button_hides_the_window()
    {
        var host = Open();
        host.Click(SettingsWindowPart.CloseButton);
        Assert.Null(host.Device.Scenes.Find(SettingsWindowPart.WindowName));
    }
}
