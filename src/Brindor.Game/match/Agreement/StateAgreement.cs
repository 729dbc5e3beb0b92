using Brindor.Rules.State;

namespace Brindor.Game.Match.Agreement;

/// <summary>
/// Keeps the devices of a room on one state. After each turn pass a device announces, it sends its state
/// hash at that pass (<see cref="RoomEventCodes.TurnCheck"/>); every other device compares it with its own
/// at the same pass, as soon as it has got there. A device whose state parted logs it, reports it once per
/// match, and the room takes the master's state at that pass (<see cref="RoomEventCodes.MasterState"/>):
/// the master sends it when it sees the difference itself or is asked for it
/// (<see cref="RoomEventCodes.StateAsked"/>), and the others take it and replay their moves since.
/// </summary>
public sealed class StateAgreement
{
    private readonly MatchLedger _ledger;
    private readonly IAgreementSide _side;
    // Checks and master states for passes this device has not made yet.
    private readonly Dictionary<int, (ulong Hash, string From)> _checks = new();
    private readonly Dictionary<int, MatchState> _masterStates = new();
    private readonly HashSet<int> _answered = new();
    private readonly HashSet<int> _asked = new();

    private readonly Func<MatchState, Rules.Moves.Move>? _computerMove;

    /// <param name="computerMove">How a computer seat moves on a given state, for the moves it makes again on a taken state.</param>
    public StateAgreement(MatchLedger ledger, IAgreementSide side, Func<MatchState, Rules.Moves.Move>? computerMove = null)
    {
        _ledger = ledger;
        _side = side;
        _computerMove = computerMove;
        _ledger.Passed += OnPassed;
    }

    /// <summary>Passes at which this device found its state parted from another's.</summary>
    public int Mismatches { get; private set; }

    /// <summary>Times this device took the master's state.</summary>
    public int Taken { get; private set; }

    public bool Reported { get; private set; }

    /// <summary>This device announced that the seat's turn passed: the hash at that pass goes with it.</summary>
    public void AnnouncePass(int seat)
    {
        if (!_ledger.TryLastPassOf(seat, out var point)) return;
        _side.Send(RoomEventCodes.TurnCheck, RoomEventReader.TurnCheck(seat, point.Turn, point.State.Hash()));
    }

    /// <summary>A state check, master state or request from another device (sender already checked by the caller).</summary>
    public void Receive(in RoomAction action, string from, bool fromMaster)
    {
        switch (action.Kind)
        {
            case RoomActionKind.TurnCheck:
                if (_ledger.TryPassPoint(action.Turn, out var point)) Compare(point, action.Hash, from);
                else if (action.Turn > _ledger.State.Turn) _checks[action.Turn] = (action.Hash, from);
                break;
            case RoomActionKind.StateAsked:
                if (_side.IsMaster) Answer(action.Turn);
                break;
            case RoomActionKind.MasterState:
                if (!fromMaster || _side.IsMaster || action.State is null || !StateLayout.TryRead(action.State, out var master)) return;
                if (_ledger.TryPassPoint(action.Turn, out var mine)) Take(mine, master, from);
                else if (action.Turn > _ledger.State.Turn) _masterStates[action.Turn] = master;
                break;
        }
    }

    private void OnPassed(int turn)
    {
        if (!_ledger.TryPassPoint(turn, out var point)) return;
        if (_masterStates.Remove(turn, out var master)) Take(point, master, "the room master");
        if (_checks.Remove(turn, out var check)) Compare(point, check.Hash, check.From);
        // Anything for passes behind this one can no longer be compared at its moment.
        Forget(_checks, turn);
        Forget(_masterStates, turn);
    }

    private static void Forget<T>(Dictionary<int, T> pending, int turn)
    {
        if (pending.Count == 0) return;
        foreach (var key in pending.Keys.Where(k => k < turn).ToList()) pending.Remove(key);
    }

    private void Compare(in MatchLedger.PassPoint point, ulong theirs, string from)
    {
        ulong ours = point.State.Hash();
        if (ours == theirs) return;
        Mismatches++;
        string line = $"State hash differs after turn {point.Turn}: {from} has {theirs}, this device {ours}: {point.State}; it came from {point.LedThere}";
        _side.Warning(line);
        ReportOnce(line);
        if (_side.IsMaster) Answer(point.Turn);
        else if (_asked.Add(point.Turn)) _side.Send(RoomEventCodes.StateAsked, point.Turn);
    }

    private void Answer(int turn)
    {
        if (!_answered.Add(turn)) return;
        var state = _ledger.TryPassPoint(turn, out var point) ? point.State : _ledger.State;
        // A pass this device no longer remembers is answered with its latest one: the others take that when they get there.
        if (state.Turn != turn && _ledger.TryPassPoint(_ledger.State.Turn, out var latest)) state = latest.State;
        _side.Send(RoomEventCodes.MasterState, RoomEventReader.MasterState(in state));
    }

    private void Take(in MatchLedger.PassPoint mine, in MatchState master, string from)
    {
        if (mine.State.Hash() == master.Hash()) return;
        Mismatches++;
        _side.Warning($"Taking the room master's state after turn {mine.Turn}: this device had {mine.State}; it came from {mine.LedThere}");
        _side.Warning($"The room master's state after turn {master.Turn} ({from}): {master}");
        ReportOnce($"Match state parted from the room master's after turn {mine.Turn}; took the master's state");
        if (!_ledger.Rebase(mine.Turn, in master, _computerMove)) return;
        Taken++;
        _side.Show(_ledger.State);
    }

    private void ReportOnce(string line)
    {
        if (Reported) return;
        Reported = true;
        _side.Report(line);
    }
}
