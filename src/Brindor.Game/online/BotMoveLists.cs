using System.Globalization;
using Brindor.Engine;

namespace Brindor.Game.Online;

/// <summary>
/// The room property "bt": 100 bot dice values and 100 think delays that the room's creator draws once, so
/// every device plays the computer seats the same way.
/// </summary>
public static class BotMoveLists
{
    public const int Count = 100;

    /// <summary>"v,v,…,v;d,d,…,d" with dice 1 to 6 and delays between max(turn/10, 1.5) and turn × 0.125.</summary>
    public static string Generate(IRandomSource random, Func<float> playerTime)
    {
        var dice = new string[Count];
        for (int i = 0; i < Count; i++) dice[i] = random.Range(1, 7).ToString(CultureInfo.InvariantCulture);
        var delays = new string[Count];
        for (int i = 0; i < Count; i++)
        {
            float time = playerTime();
            delays[i] = random.Range(Math.Max(time / 10f, 1.5f), time * 0.125f).ToString("G7", CultureInfo.InvariantCulture);
        }
        return string.Join(",", dice) + ";" + string.Join(",", delays);
    }

    /// <summary>
    /// Reads a "bt" text. The text comes from another device, so anything but two lists of the same
    /// non-zero length, dice 1 to 6 and finite non-negative delays, is refused as a whole: a half-read
    /// list would make this device play the bots differently from the others.
    /// </summary>
    public static bool TryRead(string? text, out List<int> diceValues, out List<float> delays)
    {
        diceValues = new List<int>();
        delays = new List<float>();
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(';');
        if (parts.Length != 2) return false;
        var dice = new List<int>();
        foreach (var item in parts[0].Split(','))
        {
            if (!int.TryParse(item, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value is < 1 or > 6) return false;
            dice.Add(value);
        }
        var waits = new List<float>();
        foreach (var item in parts[1].Split(','))
        {
            if (!float.TryParse(item, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value) || value < 0) return false;
            waits.Add(value);
        }
        if (dice.Count == 0 || dice.Count != waits.Count) return false;
        diceValues = dice;
        delays = waits;
        return true;
    }
}
