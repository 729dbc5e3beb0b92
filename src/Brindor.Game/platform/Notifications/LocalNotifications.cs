using Brindor.Engine;

namespace Brindor.Game.Platform.Notifications;

/// <summary>Where the game finds the device's notification service. Headless devices keep a <see cref="RecordedNotifications"/>.</summary>
public static class LocalNotifications
{
    /// <summary>The free-spin notification's identifier.</summary>
    public const int FreeSpinIdentifier = 1;
    public const string SmallIcon = "notify_icon_small";
    public const string AppIcon = "app_icon";

    private static readonly DeviceLocal<ILocalNotifications> service = new(() => new RecordedNotifications());

    public static ILocalNotifications Service
    {
        get => service.Value;
        set => service.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
