using System.Globalization;

namespace Brindor.Game.Match;

/// <summary>The ";"-joined payloads of the room events, and the match's codes by their old names.</summary>
public static class MatchEvents
{
    // The codes under the names the match and result scene have always used; the values live in RoomEventCodes.
    public const byte DiceRoll = RoomEventCodes.DiceRoll;
    public const byte PawnMove = RoomEventCodes.PawnMove;
    public const byte Capture = RoomEventCodes.Capture;
    public const byte TurnPassed = RoomEventCodes.TurnPassed;
    public const byte ChatPhrase = RoomEventCodes.ChatPhrase;
    public const byte Emoji = RoomEventCodes.Emoji;
    public const byte FriendRequest = RoomEventCodes.FriendRequest;
    public const byte Finished = RoomEventCodes.Finished;
    public const byte Ready = RoomEventCodes.Ready;
    public const byte ResultPhrase = RoomEventCodes.ResultPhrase;
    public const byte NotPlayingAgain = RoomEventCodes.NotPlayingAgain;
    public const byte Rematch = RoomEventCodes.Rematch;

    public static string Join(int a, int b) =>
        string.Create(CultureInfo.InvariantCulture, $"{a};{b}");

    public static string Join(int a, int b, int c) =>
        string.Create(CultureInfo.InvariantCulture, $"{a};{b};{c}");

    /// <summary>Reads exactly <paramref name="count"/> integer fields; false for anything else.</summary>
    public static bool TryInts(object? payload, int count, Span<int> into)
    {
        if (payload is not string text) return false;
        var rest = text.AsSpan();
        for (int i = 0; i < count; i++)
        {
            int cut = rest.IndexOf(';');
            var field = i == count - 1 ? rest : cut < 0 ? ReadOnlySpan<char>.Empty : rest[..cut];
            if (i < count - 1 && cut < 0) return false;
            if (!int.TryParse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out into[i])) return false;
            if (i < count - 1) rest = rest[(cut + 1)..];
        }
        return true;
    }

    /// <summary>
    /// Splits a "text;name" payload at its last ";": a player's name never holds one, while a phrase may
    /// (";D", or a typed line), and must still reach the bubble whole.
    /// </summary>
    public static bool TryTextAndName(object? payload, out string text, out string name)
    {
        text = name = "";
        if (payload is not string s) return false;
        int cut = s.LastIndexOf(';');
        if (cut < 0) return false;
        text = s[..cut];
        name = s[(cut + 1)..];
        return name.Length > 0;
    }

    /// <summary>An integer payload (sent as an integer, or as its decimal text).</summary>
    public static bool TryInt(object? payload, out int value)
    {
        switch (payload)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case string s: return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
            default: value = 0; return false;
        }
    }
}
