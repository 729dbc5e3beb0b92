using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Platform.Notifications;

namespace Brindor.Game.Extras;

/// <summary>
/// The settings window: five toggles, each the on/off view of one inverted switch in the device store.
/// The features read their switch themselves when they act; only sound takes effect here at once.
/// </summary>
public sealed class SettingsWindowController : Component
{
    public Toggle? Sounds;
    public Toggle? Vibrations;
    public Toggle? Notifications;
    public Toggle? FriendsRequests;
    public Toggle? PrivateRoomRequests;

    protected override void Start()
    {
        foreach (var (toggle, key) in Switches())
        {
            if (toggle is null) continue;
            if (Device.Store.GetInt(key, 0) == 1) toggle.IsOn = false;
        }

        Listen(Sounds, on =>
        {
            DeviceSwitches.Store(StaticStrings.SoundsKey, on);
            Device.Audio.MasterVolume = on ? 1f : 0f;
        });
        Listen(Notifications, on =>
        {
            DeviceSwitches.Store(StaticStrings.NotificationsKey, on);
            if (!on)
            {
                Log.Log("Clear notifications!");
                LocalNotifications.Service.Cancel(LocalNotifications.FreeSpinIdentifier);
            }
        });
        Listen(Vibrations, on => DeviceSwitches.Store(StaticStrings.VibrationsKey, on));
        Listen(FriendsRequests, on => DeviceSwitches.Store(StaticStrings.FriendsRequestesKey, on));
        Listen(PrivateRoomRequests, on => DeviceSwitches.Store(StaticStrings.PrivateRoomKey, on));
    }

    private (Toggle? Toggle, string Key)[] Switches() =>
    [
        (Sounds, StaticStrings.SoundsKey),
        (Vibrations, StaticStrings.VibrationsKey),
        (Notifications, StaticStrings.NotificationsKey),
        (FriendsRequests, StaticStrings.FriendsRequestesKey),
        (PrivateRoomRequests, StaticStrings.PrivateRoomKey),
    ];

    private static void Listen(Toggle? toggle, Action<bool> listener)
    {
        if (toggle is null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(listener);
    }

    /// <summary>The settings window's five switches, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required Toggle Sounds { get; init; }
        public required Toggle Vibrations { get; init; }
        public required Toggle Notifications { get; init; }
        public required Toggle FriendsRequests { get; init; }
        public required Toggle PrivateRoomRequests { get; init; }
    }

    /// <summary>Takes the settings window's switches from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        Sounds = widgets.Sounds;
        Vibrations = widgets.Vibrations;
        Notifications = widgets.Notifications;
        FriendsRequests = widgets.FriendsRequests;
        PrivateRoomRequests = widgets.PrivateRoomRequests;
    }
}
