/*
 * Checks chat arguments and throws RealtimeRequestException at the first broken limit; a plain
 * return means they passed. Names holds the shared rule for lists, which UserIds narrows to user
 * ids and PrivateMessage applies to its target. FreshWatches also reads the connection's watch
 * list, so its caller must hold that connection's Gate.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;

namespace Brindor.Services.Chat;

/// <summary>The limits every chat request is held to, wherever presence is kept.</summary>
internal static class ChatChecks
{
    /// <summary>
    /// An empty list passes. Duplicates count towards the limit here, since callers drop them only
    /// afterwards.
    /// </summary>
    public static void Names(string[]? names, int maxLength, string what)
    {
        if (names is null) throw new RealtimeRequestException($"The list of each {what} is missing.");
        if (names.Length > RealtimeLimits.MaxWatchedUsers) throw new RealtimeRequestException($"At most {RealtimeLimits.MaxWatchedUsers} names at once.");
        // The null test comes first because a client's array can hold null despite its type, and
        // Length would then fail.
        foreach (var name in names)
            if (string.IsNullOrEmpty(name) || name.Length > maxLength || TextRules.HiddenCharacterIn(name) is not null)
                throw new RealtimeRequestException($"A {what} has 1 to {maxLength} printable characters.");
    }

    public static void UserIds(string[]? ids) => Names(ids, RealtimeLimits.MaxUserIdLength, "user id");

    public static void Status(int status, string? message)
    {
        if (status < 0) throw new RealtimeRequestException("A status is a number of 0 or more.");
        // A null message passes and means the status carries none.
        if (message is { Length: > RealtimeLimits.MaxStatusMessageLength })
            throw new RealtimeRequestException($"A status message is at most {RealtimeLimits.MaxStatusMessageLength} characters.");
    }

    public static void PrivateMessage(string target, string? message)
    {
        // Wrapped as a list of one so a null, empty or overlong target meets the same rule as
        // watched ids.
        UserIds([target]);
        if (message is null) throw new RealtimeRequestException("A private message needs a text.");
        if (message.Length > RealtimeLimits.MaxPrivateMessageLength)
            throw new RealtimeRequestException($"A private message is at most {RealtimeLimits.MaxPrivateMessageLength} characters.");
    }

    /// <summary>The watched users of <paramref name="userIds"/> the connection does not watch yet, within its limit.</summary>
    public static string[] FreshWatches(ChatConnection connection, string[] userIds)
    {
        // Only new ids use up room: watching a and asking for a, b, b gives just b. ToArray fixes
        // the result before the caller adds to Watched, which the filter reads.
        var fresh = userIds.Distinct(StringComparer.Ordinal).Where(id => !connection.Watched.Contains(id)).ToArray();
        if (connection.Watched.Count + fresh.Length > RealtimeLimits.MaxWatchedUsers)
            throw new RealtimeRequestException($"At most {RealtimeLimits.MaxWatchedUsers} users may be watched.");
        return fresh;
    }
}
