using Brindor.Rules.State;

namespace Brindor.Rules.Dice;

/// <summary>
/// What the dice may show, and the state's own seeded draw. Every applied roll steps the random state once,
/// whoever drew the value, so devices that applied the same rolls hold the same random state.
/// </summary>
public static class MatchDice
{
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;

    /// <summary>
    /// Online the second roll of a series never shows a six (so a person never holds two sixes);
    /// locally the third roll of a chain never does (so a chain holds at most three values).
    /// </summary>
    public static bool IsPossible(in MatchState s, int value)
    {
        if (value is < 1 or > 6) return false;
        if (value != 6) return true;
        return s.Variant == RuleVariant.Online ? s.RollsInSeries != 1 : s.RollsInSeries < 2;
    }

    /// <summary>
    /// The value the state's random gives the current roll: 1-6, where a six is impossible 1-3 online
    /// and 1-5 locally, as the tables' own dice draw it.
    /// </summary>
    public static int Draw(in MatchState s)
    {
        ulong a = Mix(s.RandomState);
        int v = Uniform(a, 6);
        if (v == 6 && !IsPossible(in s, 6)) v = Uniform(Mix(s.RandomState ^ a), s.Variant == RuleVariant.Online ? 3 : 5);
        return v;
    }

    internal static ulong NextRandom(ulong state) => state + Gamma;

    // SplitMix64's output function.
    private static ulong Mix(ulong z)
    {
        z += Gamma;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    private static int Uniform(ulong bits, int n) => (int)(((bits >> 32) * (ulong)n) >> 32) + 1;
}
