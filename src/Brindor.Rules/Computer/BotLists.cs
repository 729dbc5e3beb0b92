namespace Brindor.Rules.Computer;

/// <summary>
/// The room's shared lists the computer seats play from: dice values and think delays, read cyclically
/// from the state's bot counter. Indices run modulo the number of delays, as every device reads them.
/// </summary>
public readonly struct BotLists
{
    private readonly IReadOnlyList<int> _diceValues;

    public BotLists(IReadOnlyList<int> diceValues, int delayCount)
    {
        if (diceValues.Count == 0) throw new ArgumentException("A computer seat needs shared dice values.", nameof(diceValues));
        if (delayCount < 1) throw new ArgumentOutOfRangeException(nameof(delayCount), "A computer seat needs shared delays.");
        _diceValues = diceValues;
        DelayCount = delayCount;
    }

    public int DelayCount { get; }

    public int DiceValue(int counter) => _diceValues[Index(counter) % _diceValues.Count];

    /// <summary>The delay entry read at a counter.</summary>
    public int Index(int counter) => (int)((uint)counter % (uint)DelayCount);
}
