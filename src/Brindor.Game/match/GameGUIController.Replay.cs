using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>The replay of the remote players' turns, one action at a time, once this table has caught up.</summary>
public sealed partial class GameGUIController
{
    /// <summary>Remote rolls, moves, turn passes and finishes not yet applied.</summary>
    public readonly RemoteTurnQueue remoteTurns = new();

    // Whether a seat rolled since its last turn pass: a pass with no roll before it repeats the previous one.
    private bool[] _rolledSincePass = Array.Empty<bool>();

    protected override void Update()
    {
        ReplayRemoteTurns();
        ShowRulesState();
    }

    /// <summary>Whether a pawn is still walking or a dice still rolling on this device.</summary>
    public bool BoardBusy
    {
        get
        {
            foreach (var seat in _pawns)
                foreach (var pawn in seat)
                    if (pawn.IsWalking) return true;
            foreach (var dice in _dice)
                if (dice is { IsRolling: true }) return true;
            return false;
        }
    }

    private void PassRemoteTurn(int s)
    {
        _rolledSincePass[s] = false;
        RulesPass(s);
        setCurrentPlayerIndex(s);
        SetTurn();
    }

    /// <summary>Applies waiting remote actions in arrival order while each one fits the table as it stands now.</summary>
    public void ReplayRemoteTurns()
    {
        if (!AllPlayersReady || FinishWindowActive) return;
        if (_rolledSincePass.Length != playerObjects.Count) _rolledSincePass = new bool[playerObjects.Count];
        while (remoteTurns.TryPeek(out var e))
        {
            if (BoardBusy || FinishWindowActive) return;
            int s = e.Seat;
            if (s < 0 || s >= playerObjects.Count)
            {
                remoteTurns.Drop();
                continue;
            }
            bool current = s == currentPlayerIndex;
            bool left = CardOf(s) is { Active: false, finished: false };
            switch (e.Code)
            {
                case MatchEvents.DiceRoll:
                case MatchEvents.PawnMove:
                    if (left) { remoteTurns.Drop(); continue; }
                    if (ledger != null && remoteTurns.FirstIsFromAPassedTurn(s, ledger.State.Turn))
                    {
                        Log.Warning($"Dropped a move of seat {s} from a turn this table has passed");
                        remoteTurns.Drop();
                        continue;
                    }
                    if (!current)
                    {
                        // This device is still on an earlier turn (a computer seat before this one), or the seat on
                        // turn is a remote person whose pass has not come yet.
                        if (CurrentSeat is not { isBot: false }) return;
                        // After a take of the master's state, another person's moves waiting here are in it already.
                        if (_tookState && !playerObjects[s].isBot)
                        {
                            remoteTurns.Drop();
                            continue;
                        }
                        if (currentPlayerIndex == myIndex) return;
                        switch (remoteTurns.WhenFirstIsNotCurrent(currentPlayerIndex))
                        {
                            case RemoteTurnQueue.OutOfTurn.PassCurrentFirst:
                                remoteTurns.TakePassOf(currentPlayerIndex);
                                PassRemoteTurn(currentPlayerIndex);
                                continue;
                            case RemoteTurnQueue.OutOfTurn.DropFront:
                                Log.Warning($"Dropped a move of seat {s} made out of turn (seat {currentPlayerIndex} is on turn)");
                                remoteTurns.Drop();
                                continue;
                            default:
                                return;
                        }
                    }
                    remoteTurns.Drop();
                    _tookState = false;
                    var ludo = GameManager.Instance.miniGame as LudoGameController;
                    if (e.Code == MatchEvents.DiceRoll)
                    {
                        _rolledSincePass[s] = true;
                        ludo?.ReplayRoll(s, e.First);
                    }
                    else
                    {
                        ludo?.ReplayMove(s, e.First, e.Second);
                    }
                    break;
                case MatchEvents.TurnPassed:
                    if (!current)
                    {
                        if (left || !_rolledSincePass[s]) { remoteTurns.Drop(); continue; }
                        return;
                    }
                    remoteTurns.Drop();
                    PassRemoteTurn(s);
                    break;
                case MatchEvents.Finished:
                    remoteTurns.Drop();
                    SetFinishGame(playerObjects[s].id, false);
                    break;
                case RoomEventCodes.TurnCheck:
                    remoteTurns.Drop();
                    break;
                case RemoteTurnQueue.LeftTable:
                    remoteTurns.Drop();
                    setPlayerDisconnected(s);
                    CheckPlayersIfShouldFinishGame();
                    break;
                default:
                    remoteTurns.Drop();
                    break;
            }
        }
    }
}
