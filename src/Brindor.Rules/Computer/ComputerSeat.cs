using System.Numerics;
using Brindor.Rules.Board;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Computer;

/// <summary>
/// How a computer seat plays, from the state and the shared lists alone, so every device of a room makes
/// the same roll and the same choice.
/// </summary>
public static class ComputerSeat
{
    /// <summary>
    /// The seat's next roll: the shared value one past the delay the roll waits for. A six where the dice
    /// cannot show one becomes the following shared value folded into 1-3.
    /// </summary>
    public static int NextRoll(in MatchState s, in BotLists lists)
    {
        int v = lists.DiceValue(s.BotCounter + 2);
        if (v > 5 && !Dice.MatchDice.IsPossible(in s, 6)) v = (Math.Abs(lists.DiceValue(s.BotCounter + 3) - 1) % 3) + 1;
        return Math.Clamp(v, 1, 6);
    }

    /// <summary>The bot move score of moving this pawn of the current seat; the first matching rule wins.</summary>
    public static int GetMoveScore(in MatchState s, int pawn, int steps) =>
        GetMoveScore(in s, pawn, steps, new Occupancy(in s, s.CurrentSeat));

    private static int GetMoveScore(in MatchState s, int pawn, int steps, in Occupancy board)
    {
        int seat = s.CurrentSeat;
        int progress = s.ProgressOf(seat, pawn);
        if (progress == BoardGeometry.InBase) return steps == 6 ? 300 : 0;
        if (s.Mode == GameMode.Quick && s.CanEnterHome(seat)) return 500;
        int target = progress + steps;
        if (target == BoardGeometry.HomeEntry) return 1000;
        bool hereSafe = BoardGeometry.IsSafeProgress(progress);
        if (!hereSafe && BoardGeometry.IsSafeProgress(target)) return 400;
        // The moving pawn never stands on its own target, so any pawn of its seat there is another one.
        int standing = board.On(target);
        int mine = Occupancy.SeatLanes(seat);
        if ((standing & mine) != 0) return 700;
        if ((standing & ~mine) != 0) return 500;
        return hereSafe ? -100 : 0;
    }

    /// <summary>
    /// The current seat's move: roll when a roll is due; otherwise, for the first open value, the first
    /// movable pawn in seat order whose score beats every earlier one (ties go to the earlier pawn).
    /// </summary>
    public static Move ChooseMove(in MatchState s, in BotLists lists)
    {
        int seat = s.CurrentSeat;
        if (s.Phase == TurnPhase.AwaitRoll) return Move.Roll(seat, NextRoll(in s, in lists));
        for (int slot = 0; slot < MatchState.SlotCount; slot++)
        {
            int steps = s.SlotValue(slot);
            if (steps == 0) continue;
            int best = ChoosePawn(in s, steps);
            if (best >= 0) return Move.MovePawn(seat, best, slot);
        }
        return Move.Pass(seat);
    }

    /// <summary>The pawn of the current seat a computer seat moves by this value; -1 when none can.</summary>
    public static int ChoosePawn(in MatchState s, int steps)
    {
        int movable = s.MovablePawns(s.CurrentSeat, steps);
        if ((movable & (movable - 1)) == 0) return movable == 0 ? -1 : BitOperations.TrailingZeroCount(movable);
        var board = new Occupancy(in s, s.CurrentSeat);
        int best = -1, bestScore = int.MinValue;
        for (; movable != 0; movable &= movable - 1)
        {
            int p = BitOperations.TrailingZeroCount(movable);
            int score = GetMoveScore(in s, p, steps, in board);
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    /// <summary>
    /// Among candidate pawns of the current seat, in seat order: the first whose score is strictly greater
    /// than every earlier one's. -1 when there is none.
    /// </summary>
    public static int ChooseAmong(in MatchState s, int steps, ReadOnlySpan<int> candidates)
    {
        if (candidates.Length <= 1) return candidates.Length == 0 ? -1 : candidates[0];
        var board = new Occupancy(in s, s.CurrentSeat);
        int best = -1, bestScore = int.MinValue;
        foreach (int p in candidates)
        {
            int score = GetMoveScore(in s, p, steps, in board);
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }
}
