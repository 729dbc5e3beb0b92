using Brindor.Engine;

namespace Brindor.Game.Platform.Notifications;

/// <summary>
/// The machine's local notifications. A scheduled one is shown after its delay even when the game is not
/// running; the message doubles as the ticker text and the small icon is "notify_icon_small".
/// </summary>
public interface ILocalNotifications
{
    /// <summary>Schedules a notification and returns its identifier.</summary>
    int Schedule(int identifier, long delayMs, string title, string message, Color background,
        bool sound, bool vibration, bool lights, string largeIcon);

    /// <summary>Removes a scheduled notification that has not been shown yet.</summary>
    void Cancel(int identifier);

    /// <summary>Removes every notification the game has shown.</summary>
    void Clear();
}
