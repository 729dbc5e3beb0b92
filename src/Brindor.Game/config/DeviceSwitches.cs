using Brindor.Engine;

namespace Brindor.Game.Config;

/// <summary>
/// The five player switches in the device store. They are stored inverted: a missing key or 0 means the
/// feature is on, anything else means the player switched it off.
/// </summary>
public static class DeviceSwitches
{
    public static readonly IReadOnlyList<string> AllKeys =
    [
        StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey,
        StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey,
    ];

    public static bool IsOn(string key) => IsOn(Device.Current.Store, key);

    public static bool IsOn(KeyValueStore store, string key) => store.GetInt(key, 0) == 0;

    public static void Store(string key, bool on) => Device.Current.Store.SetInt(key, on ? 0 : 1);

    /// <summary>The master volume the sound switch asks for: 1 when on, 0 when off.</summary>
    public static float MasterVolume(KeyValueStore store) => IsOn(store, StaticStrings.SoundsKey) ? 1f : 0f;
}
