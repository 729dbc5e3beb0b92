using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules;

public static partial class MatchRules
{
    /// <summary>
    /// A person's paid re-roll online (the dice's gem button): the last value of the series is rolled again.
    /// Refused unless the seat's values wait for a move; the new value follows the dice's rules for its slot.
    /// </summary>
    public static MoveOutcome Reroll(in MatchState state, int seat, int value)
    {
        var outcome = new MoveOutcome { State = state };
        var s = state;
        if (s.phase == TurnPhase.Over) { outcome.Refusal = Refusal.MatchOver; return outcome; }
        if ((uint)seat >= s.seatCount) { outcome.Refusal = Refusal.NoSuchSeat; return outcome; }
        if (seat != s.current) { outcome.Refusal = Refusal.NotYourTurn; return outcome; }
        if (s.variant != RuleVariant.Online || s.IsComputer(seat) || s.phase != TurnPhase.AwaitMove)
        {
            outcome.Refusal = Refusal.RollFirst;
            return outcome;
        }
        int last = MatchState.SlotCount - 1;
        while (last > 0 && s.slots[last] == 0) last--;
        s.slots[last] = 0;
        s.rollsInSeries = (byte)last;
        s.phase = TurnPhase.AwaitRoll;
        var refusal = ApplyInPlace(ref s, Move.Roll(seat, value), ref outcome.Events);
        outcome.Refusal = refusal;
        if (refusal == Refusal.None) outcome.State = s;
        return outcome;
    }
}
