using Brindor.Engine;
using Brindor.Game.Match.Agreement;
using Brindor.Game.Session;
using Brindor.Rules;
using Brindor.Rules.Computer;
using Brindor.Rules.State;

namespace Brindor.Game.Match;

/// <summary>
/// The table's match in the rules core: every seat's rolls, moves, passes and leaves applied as moves, the
/// state hash sent with each turn pass this device announces, and the room master's state taken when this
/// device's parted from it.
/// </summary>
public sealed partial class GameGUIController
{
    /// <summary>The match in the rules core, from the moment every seat is ready.</summary>
    public MatchLedger? ledger;
    public StateAgreement? agreement;
    private bool _showPending;
    private BotLists? _botLists;
    // Since the last take of the master's state: remote moves still waiting may be ones the taken state holds.
    private bool _tookState;

    /// <summary>The room master: as the room says, or the first person's name in ordinal order.</summary>
    public bool IsRoomMaster
    {
        get
        {
            string? master = Channel.MasterPlayerName;
            if (master == null)
                foreach (var name in Channel.PlayerNames)
                    if (master == null || string.CompareOrdinal(name, master) < 0) master = name;
            return master == myId;
        }
    }

    private bool IsMasterName(string? name) =>
        name != null && (Channel.MasterPlayerName is { } master ? master == name : Channel.PlayerNames.All(n => string.CompareOrdinal(name, n) <= 0));

    /// <summary>The seats as they sit down: people and computer seats, the first seat, and who is already gone.</summary>
    private void StartRules()
    {
        int n = playerObjects.Count;
        if (n is < 2 or > MatchState.MaxSeats) return;
        Span<bool> computer = stackalloc bool[n];
        for (int i = 0; i < n; i++) computer[i] = playerObjects[i].isBot;
        ledger = MatchLedger.Online(n, (GameMode)(byte)GameManager.Instance.mode, computer, currentPlayerIndex);
        for (int i = 0; i < n; i++)
            if (CardOf(i) is { Active: false, finished: false }) ledger.Leave(i);
        var session = GameManager.Instance;
        // The room's lists stay as matchmaking drew them for the whole match.
        _botLists = session.botDiceValues.Count > 0 && session.botDelays.Count > 0
            ? new BotLists(session.botDiceValues, session.botDelays.Count) : null;
        agreement = new StateAgreement(ledger, new TableSide(this), _botLists is { } l ? state => ComputerSeat.ChooseMove(in state, in l) : null);
    }

    /// <summary>The current seat rolled (its own dice, a replayed roll, or a computer seat's).</summary>
    public void RulesRoll(int value)
    {
        if (ledger == null) return;
        TakeBoard(turnStart: true);
        Refused(ledger.Roll(currentPlayerIndex, value));
    }

    /// <summary>
    /// A pawn starts a move of the given steps. The pawns the rules capture with it (a bit per seat x 4 + pawn),
    /// or null when the rules did not take the move and the board decides alone.
    /// </summary>
    public ulong? RulesMove(LudoPawnController pawn, int steps)
    {
        if (ledger == null) return null;
        TakeBoard(turnStart: false);
        var outcome = ledger.MovePawn(pawn.playerIndex, pawn.index, steps);
        Refused(outcome);
        if (!outcome.Applied) return null;
        ulong captured = 0;
        foreach (var e in outcome.EventSpan)
            if (e.Kind == Rules.Events.MatchEventKind.Captured) captured |= 1UL << (e.Seat * MatchState.PawnsPerSeat + e.Pawn);
        return captured;
    }

    /// <summary>The rules core's state with the board as it stands, or null before the seats are ready.</summary>
    public MatchState? RulesPosition()
    {
        if (ledger == null) return null;
        TakeBoard(turnStart: false);
        return ledger.State;
    }

    /// <summary>The current computer seat's next roll by the rules core, or null when the core cannot say.</summary>
    public int? RulesComputerRoll()
    {
        if (ledger == null || _botLists is not { } lists) return null;
        TakeBoard(turnStart: true);
        var s = ledger.State;
        if (s.IsOver || !s.IsComputer(s.CurrentSeat) || s.Phase != TurnPhase.AwaitRoll) return null;
        return ComputerSeat.NextRoll(in s, in lists);
    }

    /// <summary>
    /// The current seat's pawns the rules core lets move the roll just made (a bit per pawn), or all bits when
    /// the core holds no such roll (before the seats are ready, or it already passed the turn for it).
    /// </summary>
    public ulong RulesMovablePawns(int steps)
    {
        if (ledger == null) return ulong.MaxValue;
        ref readonly var s = ref ledger.State;
        if (s.IsOver || s.CurrentSeat != currentPlayerIndex || s.Phase != TurnPhase.AwaitMove) return s.CurrentSeat == currentPlayerIndex ? 0 : ulong.MaxValue;
        ulong movable = 0;
        for (int slot = 0; slot < MatchState.SlotCount; slot++)
        {
            if (s.SlotValue(slot) != steps) continue;
            for (int p = 0; p < MatchState.PawnsPerSeat; p++)
                if (MatchRules.Check(in s, Rules.Moves.Move.MovePawn(currentPlayerIndex, p, slot)) == Rules.Moves.Refusal.None) movable |= 1UL << p;
            return movable;
        }
        return 0;
    }

    private void RulesPass(int seat) => ledger?.Pass(seat);

    private void RulesLeave(int seat) => ledger?.Leave(seat);

    private void Refused(in MoveOutcome outcome)
    {
        if (!outcome.Applied) Log.Log("Rules core refused " + ledger!.LastRefusal + "; the table goes on");
    }

    /// <summary>
    /// The pawns where the board has them: a move starts from what the board shows, also where a pawn was
    /// put there outside any move.
    /// </summary>
    private void TakeBoard(bool turnStart)
    {
        if (BoardDiffersFromRules())
        {
            var s = ledger!.State;
            for (int seat = 0; seat < s.SeatCount && seat < _pawns.Length; seat++)
            {
                var pawns = _pawns[seat];
                for (int p = 0; p < pawns.Length && p < MatchState.PawnsPerSeat; p++)
                {
                    int shown = pawns[p].Progress;
                    if (shown != s.ProgressOf(seat, p) && shown <= Rules.Board.BoardGeometry.HomeEntry) s = s.WithPawn(seat, p, shown);
                }
                var flags = s.FlagsOf(seat);
                s = s.WithFlags(seat, playerObjects[seat].canEnterHome ? flags | SeatFlags.CanEnterHome : flags & ~SeatFlags.CanEnterHome);
            }
            Log.Log("Rules core took the board as it stands: " + s);
            ledger.Adopt(in s);
        }
        // The table passed a turn the rules still hold (one with no move in it): passed here too, so the turns
        // passed count the same on every device.
        for (int guard = 0; turnStart && guard < MatchState.MaxSeats; guard++)
        {
            ref readonly var now = ref ledger!.State;
            if (now.IsOver || now.CurrentSeat == currentPlayerIndex || !now.IsPlaying(currentPlayerIndex)) break;
            Log.Log("Rules core passes the turn of seat " + now.CurrentSeat + " as the table did");
            ledger.Apply(Rules.Moves.Move.Pass(now.CurrentSeat));
        }
    }

    // Read-only, so the common case (the board is what the rules hold) costs no copy of the state.
    private bool BoardDiffersFromRules()
    {
        ref readonly var s = ref ledger!.State;
        for (int seat = 0; seat < s.SeatCount && seat < _pawns.Length; seat++)
        {
            var pawns = _pawns[seat];
            for (int p = 0; p < pawns.Length && p < MatchState.PawnsPerSeat; p++)
            {
                int shown = pawns[p].Progress;
                if (shown != s.ProgressOf(seat, p) && shown <= Rules.Board.BoardGeometry.HomeEntry) return true;
            }
            if (playerObjects[seat].canEnterHome != s.CanEnterHome(seat)) return true;
        }
        return false;
    }

    private void OnStateEvent(byte code, object? payload, int sender)
    {
        if (agreement == null || !RoomEventReader.TryRead(code, payload, out var action)) return;
        string? from = Channel.PlayerNameOf(sender);
        if (from == null) return;
        if (action.Kind == RoomActionKind.TurnCheck)
        {
            if (!IsSeatFrom(action.Seat, sender)) return;
            // Also kept in line with the seat's moves: it tells which pass ended the turn they were made in.
            remoteTurns.Enqueue(new RemoteTurnQueue.Entry(code, action.Seat, action.Turn));
        }
        agreement.Receive(in action, from, IsMasterName(from));
    }

    /// <summary>The board shows the ledger's state once nothing walks: pawns, home locks, pawns home, the bot counter.</summary>
    private void ShowRulesState()
    {
        if (!_showPending || ledger == null || BoardBusy) return;
        _showPending = false;
        var s = ledger.State;
        for (int seat = 0; seat < s.SeatCount && seat < _pawns.Length; seat++)
        {
            var pawns = _pawns[seat];
            for (int p = 0; p < pawns.Length && p < MatchState.PawnsPerSeat; p++)
            {
                int shown = pawns[p].Progress;
                if (shown != s.ProgressOf(seat, p)) pawns[p].SettleAt(s.ProgressOf(seat, p));
            }
            var player = playerObjects[seat];
            player.canEnterHome = s.CanEnterHome(seat);
            if (player.canEnterHome) player.homeLockObjects?.SetActive(false);
            player.finishedPawns = s.PawnsHome(seat);
        }
        var ludo = GameManager.Instance.miniGame as LudoGameController;
        if (ludo != null) ludo.botCounter = s.BotCounter;
        Log.Log("Board set to the room master's state: " + s);
    }

    private sealed class TableSide(GameGUIController table) : IAgreementSide
    {
        public bool IsMaster => table.IsRoomMaster;
        public void Send(byte code, object payload) => table.Channel.RaiseEvent(code, payload);
        public void Warning(string line) => table.Log.Warning(line);
        public void Report(string line) => table.Log.Error(line);

        public void Show(in MatchState state)
        {
            table._showPending = true;
            table._tookState = true;
            table.ShowRulesState();
        }
    }
}
