namespace Brindor.Rules.Computer;

/// <summary>
/// The room's shared lists the computer seats play from: dice values and think delays, read cyclically
/// from the state's bot counter. Indices run modulo the number of delays, as every device reads them.
/// </summary>
public readonly struct BotLists
{
    private readonly int[] _diceValues;

    /// <summary>The lists as the room holds them; the values are copied.</summary>
    public BotLists(IReadOnlyList<int> diceValues, int delayCount) : this(diceValues.ToArray(), delayCount)
    {
    }

    /// <summary>Reads the given array as it is, also after the caller refills it.</summary>
    public BotLists(int[] diceValues, int delayCount)
    {
        if (diceValues.Length == 0) throw new ArgumentException("A computer seat needs shared dice values.", nameof(diceValues));
        if (delayCount < 1) throw new ArgumentOutOfRangeException(nameof(delayCount), "A computer seat needs shared delays.");
        _diceValues = diceValues;
        DelayCount = delayCount;
    }

    public int DelayCount { get; }

    public int DiceValue(int counter)
    {
        int i = Index(counter);
        return _diceValues[i < _diceValues.Length ? i : i % _diceValues.Length];
    }

    /// <summary>The delay entry read at a counter.</summary>
    public int Index(int counter) => (int)((uint)counter % (uint)DelayCount);
}
