using Brindor.Rules;
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Game.Match.Agreement;

/// <summary>
/// The table's match as the rules core keeps it: every roll, pawn move, turn pass and leave of every seat
/// goes through <see cref="MatchRules.Apply"/>, whoever made it. It remembers the state at each of the last
/// turn passes and the moves since, so a device can compare itself with another at the same moment and take
/// another's state over, keeping the moves it has played since.
/// </summary>
public sealed class MatchLedger
{
    /// <summary>Turn passes remembered at least; a state check older than that may no longer be answered.</summary>
    public const int KeptPasses = 32;

    /// <summary>One remembered turn pass: the state right after it, and the move and events that led to it.</summary>
    public readonly record struct PassPoint(int Turn, MatchState State, int MovesBefore, LedgerEntry Last)
    {
        public string LedThere => Last.ToString();
    }

    /// <summary>A move and what it did, written out only when a log asks for it.</summary>
    public readonly record struct LedgerEntry(Move Move, EventList Events, bool Any)
    {
        public override string ToString() => Any ? Move + " (" + Events + ")" : "the start of the match";
    }

    private MatchState _state;
    // Sized for the batches it is forgotten in, so it never grows during a match.
    private readonly List<PassPoint> _passes = new(2 * KeptPasses);
    private readonly List<Move> _moves = new();
    private int _movesTrimmed;
    // The passes of moves played again on a taken state are not news to anyone.
    private bool _replaying;

    public MatchLedger(MatchState start)
    {
        _state = start;
        _passes.Add(new PassPoint(start.Turn, start, 0, default));
    }

    public static MatchLedger Online(int seats, GameMode mode, ReadOnlySpan<bool> computer, int firstSeat) =>
        new(MatchState.NewOnline(seats, mode, seed: 0, computer, firstSeat));

    public ref readonly MatchState State => ref _state;

    private LedgerEntry _last;

    /// <summary>The last move applied and what it did, for the logs.</summary>
    public string LastMove => _last.ToString();

    private Move _refused;
    private Refusal _refusal;
    private string? _refusedText;

    /// <summary>Moves the core refused (the table made them anyway); the last one, for the logs.</summary>
    public int Refusals { get; private set; }
    public string LastRefusal => Refusals == 0 ? "" : (_refusedText ?? _refused.ToString()) + ": " + _refusal;

    /// <summary>A turn passed: the turns passed now (the state is at that moment).</summary>
    public event Action<int>? Passed;

    public MoveOutcome Apply(Move move)
    {
        var outcome = MatchRules.Apply(in _state, move);
        Took(move, outcome);
        return outcome;
    }

    /// <summary>
    /// A roll of the current seat. A roll while a person's values wait for a move is the dice's paid re-roll
    /// of the last value.
    /// </summary>
    public MoveOutcome Roll(int seat, int value)
    {
        var move = Move.Roll(seat, value);
        var outcome = MatchRules.Apply(in _state, move);
        if (outcome.Refusal == Refusal.MoveFirst && !_state.IsComputer(seat))
        {
            var reroll = MatchRules.Reroll(in _state, seat, value);
            if (reroll.Applied) outcome = reroll;
        }
        Took(move, outcome);
        return outcome;
    }

    /// <summary>A pawn moved by a number of steps: the move spends the value slot that holds them.</summary>
    public MoveOutcome MovePawn(int seat, int pawn, int steps)
    {
        var read = new RoomAction(RoomActionKind.PawnMove, seat, Value: steps, Pawn: pawn);
        if (!read.TryMove(in _state, out var move))
        {
            var none = new MoveOutcome { State = _state, Refusal = Refusal.NoSuchValue };
            Took(Move.MovePawn(seat, pawn, 0), none, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"move seat={seat} pawn={pawn} steps={steps}"));
            return none;
        }
        return Apply(move);
    }

    /// <summary>
    /// The table passed the seat's turn; nothing to do when the rules already passed it after the last move.
    /// A pass for a turn with no move in it yet is a late one for the seat's turn before (with two seats left,
    /// the seat may be current again by the time it arrives).
    /// </summary>
    public void Pass(int seat)
    {
        if (_state.IsOver || _state.CurrentSeat != seat || !_state.IsPlaying(seat)) return;
        if (_passes[^1].MovesBefore == _movesTrimmed + _moves.Count) return;
        Apply(Move.Pass(seat));
    }

    public void Leave(int seat)
    {
        if (_state.IsOver || seat < 0 || seat >= _state.SeatCount || !_state.IsPlaying(seat)) return;
        Apply(Move.Leave(seat));
    }

    /// <summary>Takes a state as it is (the board's own positions, set outside any move).</summary>
    public void Adopt(in MatchState state) => _state = state;

    /// <summary>The state right after the pass that made <paramref name="turn"/> turns, if still remembered.</summary>
    public bool TryPassPoint(int turn, out PassPoint point)
    {
        for (int i = _passes.Count - 1; i >= 0; i--)
            if (_passes[i].Turn == turn)
            {
                point = _passes[i];
                return true;
            }
        point = default;
        return false;
    }

    /// <summary>The latest remembered pass at which the given seat's turn ended.</summary>
    public bool TryLastPassOf(int seat, out PassPoint point)
    {
        for (int i = _passes.Count - 1; i > 0; i--)
            if (_passes[i - 1].State.CurrentSeat == seat)
            {
                point = _passes[i];
                return true;
            }
        point = default;
        return false;
    }

    /// <summary>
    /// Takes another device's state at the pass that made <paramref name="turn"/> turns, and plays on top of it
    /// the people's moves this device applied since (those the new state refuses are dropped). Computer seats
    /// chose their moves from the old state; on the new one they choose again, through
    /// <paramref name="computerMove"/>, before each person's move. False when that pass is no longer remembered.
    /// </summary>
    public bool Rebase(int turn, in MatchState taken, Func<MatchState, Move>? computerMove = null)
    {
        int at = _passes.FindIndex(p => p.Turn == turn);
        if (at < 0) return false;
        var point = _passes[at];
        int first = point.MovesBefore - _movesTrimmed;
        var replay = _moves.GetRange(first, _moves.Count - first);
        _moves.RemoveRange(first, replay.Count);
        _passes.RemoveRange(at, _passes.Count - at);
        _passes.Add(point with { State = taken });
        _state = taken;
        _replaying = true;
        try
        {
            foreach (var move in replay)
            {
                if (move.Kind != MoveKind.Leave && _state.IsComputer(move.Seat)) continue;
                // Never more computer moves than a match could hold: a chooser that stalls cannot hang the device.
                for (int guard = 0; computerMove != null && guard < 10_000 && !_state.IsOver && _state.IsComputer(_state.CurrentSeat); guard++)
                    if (!Apply(computerMove(_state)).Applied) break;
                var outcome = MatchRules.Apply(in _state, move);
                if (outcome.Applied) Took(move, outcome);
            }
        }
        finally { _replaying = false; }
        return true;
    }

    private void Took(Move move, in MoveOutcome outcome, string? described = null)
    {
        if (!outcome.Applied)
        {
            Refusals++;
            _refused = move;
            _refusal = outcome.Refusal;
            _refusedText = described;
            return;
        }
        int before = _state.Turn;
        _state = outcome.State;
        _moves.Add(move);
        _last = new LedgerEntry(move, outcome.Events, true);
        if (_state.Turn == before) return;
        _passes.Add(new PassPoint(_state.Turn, _state, _movesTrimmed + _moves.Count, _last));
        // Forgotten in batches: one shift of the lists every so many passes rather than one per pass.
        if (_passes.Count >= 2 * KeptPasses)
        {
            int forget = _passes.Count - KeptPasses;
            int drop = _passes[forget].MovesBefore - _movesTrimmed;
            _passes.RemoveRange(0, forget);
            _moves.RemoveRange(0, drop);
            _movesTrimmed += drop;
        }
        if (!_replaying) Passed?.Invoke(_state.Turn);
    }
}
