using System.Collections;
using Brindor.Engine;
using Brindor.Game.Session;
using Brindor.Rules.Computer;

namespace Brindor.Game.Match;

/// <summary>
/// The turn logic between the dice, the pawns and the table: the local player's value slots, moving by
/// itself when only one choice exists, the computer seats' rolls and move choice, and the replay of the
/// remote players' rolls and moves.
/// </summary>
public sealed class LudoGameController : Component, IMiniGame
{
    /// <summary>The local player's rolled values not yet spent; 0 is an empty slot.</summary>
    public readonly int[] value = new int[3];
    public int steps = 5;
    public bool nextShotPossible;
    public int SixStepsCount;
    public int botCounter;
    public readonly List<LudoPawnController> botPawns = new(4);
    public SceneObject? gmcs;
    public SceneObject[] objs = Array.Empty<SceneObject>();
    public SceneObject[] dice = Array.Empty<SceneObject>();
    public GameDiceController? dcl;
    public SceneObject? GameGui;
    public GameGUIController? gUIController;
    public SceneObject[] Pawns1 = Array.Empty<SceneObject>();
    public SceneObject[] Pawns2 = Array.Empty<SceneObject>();
    public SceneObject[] Pawns3 = Array.Empty<SceneObject>();
    public SceneObject[] Pawns4 = Array.Empty<SceneObject>();
    public bool jun;
    public bool runme;
    public bool nextturn;

    private LudoPawnController[] _allPawns = Array.Empty<LudoPawnController>();
    private LudoPawnController[] _localPawns = Array.Empty<LudoPawnController>();
    private Button[] _valueButtons = Array.Empty<Button>();
    private IMatchChannel? _channel;
    private readonly Action<byte, object?, int> _onEvent;
    private readonly int[] _fields = new int[3];

    public LudoGameController() => _onEvent = OnEvent;

    /// <summary>Every pawn of the board.</summary>
    public LudoPawnController[] AllPawns => _allPawns;

    /// <summary>The local player's pawns (tag "playerpawns"), in scene order.</summary>
    public LudoPawnController[] LocalPawns => _localPawns;

    protected override void Awake()
    {
        GameManager.Instance.miniGame = this;
        gUIController ??= GameGui?.GetComponent<GameGUIController>();
        CollectPawns();
        _channel = MatchRoom.OrSolo();
        _channel.EventReceived += _onEvent;
    }

    protected override void OnDestroy()
    {
        if (_channel != null) _channel.EventReceived -= _onEvent;
    }

    protected override void Start()
    {
        gUIController ??= GameGui?.GetComponent<GameGUIController>() ?? Device.Scenes.FindObjectOfType<GameGUIController>();
        _valueButtons = new Button[objs.Length];
        for (int i = 0; i < objs.Length; i++) _valueButtons[i] = objs[i].RequireComponent<Button>();
        if (dcl == null && dice.Length > 0) dcl = dice[0].GetComponent<GameDiceController>();
        CollectPawns();
        if (Online.OnlineServices.Current?.Rooms is { IsConnected: true, CurrentRoom: not null }) Invoke(nameof(joinme), 2f);
    }

    /// <summary>The table's voice button: joins the voice channel named after the current room.</summary>
    public void joinme()
    {
        var voice = Device.Scenes.FindObjectOfType<Extras.Voice.TestSceneScript>();
        voice?.JoinChannel(Online.OnlineServices.Current?.Rooms.CurrentRoom?.Name ?? "");
    }

    /// <summary>Re-reads the pawn lists; the local tag is given by the table once seats are known.</summary>
    public void CollectPawns()
    {
        var all = new List<LudoPawnController>(16);
        foreach (var group in new[] { Pawns1, Pawns2, Pawns3, Pawns4 })
            foreach (var obj in group)
                if (obj.GetComponent<LudoPawnController>() is { } p) all.Add(p);
        _allPawns = all.ToArray();
        _localPawns = all.Where(p => p.IsLocal).ToArray();
    }

    private GameGUIController Gui => gUIController ?? throw new InvalidOperationException("The turn logic has no table.");

    // ---- the board-game contract ----

    public void setMyTurn()
    {
        SixStepsCount = 0;
        GameManager.Instance.diceShot = false;
        dcl?.EnableShot();
    }

    public void setOpponentTurn()
    {
        SixStepsCount = 0;
        GameManager.Instance.diceShot = false;
        dcl?.DisableShot();
        Unhighlight();
    }

    public void CheckShot() => throw new NotImplementedException();

    public void BotTurn(bool first)
    {
        var session = GameManager.Instance;
        int n = session.botDelays.Count;
        if (n == 0)
        {
            Log.Error("No shared bot delays: a computer seat cannot act.");
            return;
        }
        if (first)
        {
            SixStepsCount = 0;
            // A computer seat's roll counter counts within its own turn.
            if (Gui.CurrentDice is { } botDice) botDice.botk = 0;
        }
        Invoke(nameof(RollDiceWithDelay), session.botDelays[(botCounter + 1) % n]);
        botCounter++;
    }

    public void RollDiceWithDelay()
    {
        var session = GameManager.Instance;
        int n = session.botDelays.Count;
        if (n == 0 || session.botDiceValues.Count == 0) return;
        int v = session.botDiceValues[(botCounter + 1) % n % session.botDiceValues.Count];
        // The rules core's roll for the seat, from the same shared lists: the one every device shows.
        if (Gui.RulesComputerRoll() is { } rules)
        {
            int shown = v > 5 && Gui.CurrentDice is { botk: 1 } ? SharedReplacementValue() : v;
            if (shown != rules) Log.Warning($"The rules and the table differ on a computer seat's roll ({rules}, not {shown}); the rules hold");
            v = rules;
        }
        Gui.CurrentDice?.RollDiceBot(v);
    }

    /// <summary>
    /// The value that replaces a computer seat's second six: the next entry of the shared dice list
    /// folded into 1 to 3, so that every device of the room reads the same one.
    /// </summary>
    public int SharedReplacementValue()
    {
        var list = GameManager.Instance.botDiceValues;
        int n = Math.Max(GameManager.Instance.botDelays.Count, 1);
        if (list.Count == 0) return 1;
        int raw = list[(botCounter + 2) % n % list.Count];
        return (Math.Abs(raw - 1) % 3) + 1;
    }

    // ---- using a value ----

    public void HighlightPawnsToMove(int player, int steps)
    {
        var gui = Gui;
        var current = gui.CurrentSeat;
        if (current == null) return;
        bool bot = current.isBot;
        if (!bot && nextShotPossible) return;

        botPawns.Clear();
        gui.restartTimer();
        this.steps = steps;
        bool nothing = false;
        if (steps == 6)
        {
            if (bot) nextShotPossible = true;
            SixStepsCount++;
            if (bot && SixStepsCount >= 3)
            {
                nextShotPossible = false;
                HideChooser();
                if (dcl != null) dcl.k = 0;
                gui.SendFinishTurn();
                return;
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
            if (steps >= 4000) nothing = true;
        }

        if (!nothing)
        {
            // A computer seat's movable pawns are the ones the rules core lets move this roll.
            ulong byRules = bot ? gui.RulesMovablePawns(steps) : ulong.MaxValue;
            foreach (var pawn in gui.PawnsOf(gui.currentPlayerIndex))
            {
                bool onBoard = pawn.CheckIfCanMove(steps);
                bool movable = byRules == ulong.MaxValue ? onBoard : (byRules & (1UL << pawn.index)) != 0;
                if (movable != onBoard)
                    Log.Warning($"The rules and the table differ on whether pawn {pawn.index} of seat {pawn.playerIndex} may move {steps}; the rules hold");
                if (movable) botPawns.Add(pawn);
            }
        }

        if (botPawns.Count == 2 && botPawns[1].pawnInJoint is { } partner)
        {
            var chosen = botPawns[1].mainInJoint ? partner : botPawns[1];
            Commit(chosen, bot, delay: false);
            return;
        }
        if (botPawns.Count == 1)
        {
            Commit(botPawns[0], bot, delay: false);
            return;
        }
        if (botPawns.Count >= 2)
        {
            if (!bot) return;
            var best = ChooseBotPawn(steps);
            if (best != null) StartCoroutine(movePawn(best, true));
            return;
        }

        // Nothing can move.
        if (!bot) jun = value[0] > 0 || value[1] > 0 || value[2] > 0;
        if (!(value[0] == 6 || value[1] > 0 || value[2] > 0)) jun = false;
        if (jun) return;
        if (bot)
        {
            ClearSlots();
            nextShotPossible = false;
            gui.PauseTimers();
            if (dcl != null) dcl.k = 0;
            HideChooser();
            Invoke(nameof(sendFinishTurnWithDelay), 1f);
        }
        else if (!nextShotPossible)
        {
            ClearSlots();
            if (nextturn) return;
            nextShotPossible = false;
            gui.PauseTimers();
            if (dcl != null) dcl.k = 0;
            HideChooser();
            Invoke(nameof(sendFinishTurnWithDelay), 1f);
        }
    }

    private void Commit(LudoPawnController pawn, bool bot, bool delay)
    {
        if (bot)
        {
            StartCoroutine(movePawn(pawn, delay));
            return;
        }
        pawn.playerpawn = true;
        pawn.MakeMove();
    }

    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            var delays = GameManager.Instance.botDelays;
            if (delays.Count > 0) yield return DelayWait(delays, (botCounter + 1) % delays.Count);
            botCounter++;
        }
        pawn.MakeMovePC();
    }

    private WaitForSeconds?[] _delayWaits = Array.Empty<WaitForSeconds?>();

    // One wait object per shared delay, made once: a computer seat's think time costs no allocation.
    private WaitForSeconds DelayWait(List<float> delays, int i)
    {
        if (_delayWaits.Length != delays.Count) _delayWaits = new WaitForSeconds?[delays.Count];
        var wait = _delayWaits[i];
        if (wait == null || wait.Seconds != delays[i]) _delayWaits[i] = wait = new WaitForSeconds(delays[i]);
        return wait;
    }

    /// <summary>The computer seats' move choice among this roll's movable pawns, as the rules core makes it.</summary>
    private LudoPawnController? ChooseBotPawn(int steps)
    {
        var gui = Gui;
        var position = gui.RulesPosition() ?? TablePosition.Of(gui, GameManager.Instance.mode, gui.currentPlayerIndex);
        Span<int> candidates = stackalloc int[botPawns.Count];
        for (int i = 0; i < botPawns.Count; i++) candidates[i] = botPawns[i].index;
        int chosen = ComputerSeat.ChooseAmong(in position, steps, candidates);
        foreach (var pawn in botPawns)
            if (pawn.index == chosen) return pawn;
        return null;
    }

    /// <summary>The computer seats' score of a candidate move: first matching rule wins.</summary>
    public int GetMoveScore(LudoPawnController pawn, int steps)
    {
        var position = TablePosition.Of(Gui, GameManager.Instance.mode, pawn.playerIndex);
        return ComputerSeat.GetMoveScore(in position, pawn.index, steps);
    }

    // ---- the local player's choice ----

    public void mynumber(int i)
    {
        if (i < 0 || i >= 3 || dcl is { IsRolling: true } || Gui.BoardBusy) return;
        int v = value[i];
        HideChooser();
        foreach (var pawn in _localPawns)
        {
            if (!pawn.playerpawn || !pawn.CanMove(v)) continue;
            steps = v;
            pawn.MakeMove();
            // The value is spent only by a move; a pawn that cannot use it leaves it for another.
            value[i] = 0;
            return;
        }
    }

    public void sendFinishTurnWithDelay()
    {
        HideChooser();
        ClearSlots();
        Gui.SendFinishTurn();
    }

    /// <summary>The end of a turn after a move: one second's pause, then the turn passes.</summary>
    public void EndTurnAfterWait()
    {
        if (dcl != null)
        {
            dcl.botk = 0;
            dcl.k = 0;
            dcl.CancelPendingWindows();
        }
        HideChooser();
        Invoke(nameof(passTurnAfterWait), 1f);
    }

    public void passTurnAfterWait() => Gui.SendFinishTurn();

    public void Unhighlight()
    {
        foreach (var pawn in _allPawns) pawn.Highlight(false);
    }

    /// <summary>Not called by the game: spend a lone value below six on the lone pawn on the board.</summary>
    public void sutostart()
    {
        LudoPawnController? only = null;
        int onBoard = 0;
        foreach (var p in _localPawns)
            if (p.isOnBoard) { onBoard++; only = p; }
        if (onBoard != 1 || only == null || OpenSlotCount() != 1) return;
        int slot = FirstOpenSlot();
        if (value[slot] is < 1 or > 5) return;
        steps = value[slot];
        value[slot] = 0;
        only.playerpawn = true;
        only.MakeMove();
    }

    // ---- slots and chooser ----

    public int OpenSlotCount() => (value[0] > 0 ? 1 : 0) + (value[1] > 0 ? 1 : 0) + (value[2] > 0 ? 1 : 0);

    public int FirstOpenSlot()
    {
        for (int i = 0; i < 3; i++)
            if (value[i] > 0) return i;
        return -1;
    }

    /// <summary>Empties the slots whose value none of the local player's pawns can move.</summary>
    public void DropUnusableValues()
    {
        for (int i = 0; i < 3; i++)
        {
            int v = value[i];
            if (v <= 0) continue;
            bool usable = false;
            foreach (var p in _localPawns)
                if (p.CanMove(v)) { usable = true; break; }
            if (!usable) value[i] = 0;
        }
    }

    public void ClearSlots()
    {
        value[0] = value[1] = value[2] = 0;
    }

    /// <summary>Local pawns that may move the only open value; 0 unless exactly one slot is open.</summary>
    public int MovableForSingleOpenValue()
    {
        if (OpenSlotCount() != 1) return 0;
        int v = value[FirstOpenSlot()];
        int n = 0;
        foreach (var p in _localPawns)
            if (p.CheckIfCanMove(v)) n++;
        return n;
    }

    public void ShowChooserAt(SceneObject pawn)
    {
        if (gmcs == null) return;
        gmcs.AnchoredPosition = pawn.AnchoredPosition + new System.Numerics.Vector2(0, -56);
        gmcs.SetActive(true);
        gmcs.SetAsLastSibling();
    }

    public void HideChooser()
    {
        if (gmcs != null && gmcs.ActiveSelf) gmcs.SetActive(false);
    }

    protected override void Update()
    {
        var current = gUIController?.CurrentSeat;
        if (current == null || current.isBot) return;
        bool any = false;
        for (int i = 0; i < _valueButtons.Length && i < 3; i++)
        {
            bool show = value[i] > 0;
            any |= show;
            var obj = objs[i];
            if (obj.ActiveSelf != show) obj.SetActive(show);
            _valueButtons[i].Interactable = !nextShotPossible;
        }
        runme = any;
    }

    // ---- replayed remote actions ----

    /// <summary>A remote player's roll, once the table is on that seat's turn.</summary>
    public void ReplayRoll(int seat, int v)
    {
        var gui = Gui;
        gui.PauseTimers();
        steps = v;
        gui.DiceOf(seat)?.RollDiceStart(v);
    }

    /// <summary>A remote player's move, once the table is on that seat's turn and nothing walks.</summary>
    public void ReplayMove(int seat, int p, int d)
    {
        var pawns = Gui.PawnsOf(seat);
        if (p < 0 || p >= pawns.Length) return;
        var pawn = pawns[p];
        // A move this board cannot make (past home, out of base without a six) would walk off the route.
        if (!pawn.CanMove(d))
        {
            Log.Warning("Ignored a move this board cannot make: seat " + seat + ", pawn " + p + ", " + d + " steps.");
            return;
        }
        steps = d;
        Log.Log("pawnmoveevent");
        pawn.playerpawn = true;
        pawn.MakeMovePC();
    }

    private void OnEvent(byte code, object? payload, int sender)
    {
        if (code is not (MatchEvents.DiceRoll or MatchEvents.PawnMove or MatchEvents.Capture)) return;
        Log.Log("Received event Ludo: " + code);
        var gui = gUIController;
        if (gui == null || _channel == null) return;
        var f = _fields.AsSpan();
        switch (code)
        {
            case MatchEvents.DiceRoll:
            {
                if (!MatchEvents.TryInts(payload, 2, f)) return;
                int v = f[0], s = f[1];
                if (v is < 1 or > 6 || !gui.IsSeatFrom(s, sender)) return;
                gui.remoteTurns.Enqueue(new RemoteTurnQueue.Entry(code, s, v));
                gui.ReplayRemoteTurns();
                break;
            }
            case MatchEvents.PawnMove:
            {
                if (!MatchEvents.TryInts(payload, 3, f)) return;
                int p = f[0], s = f[1], d = f[2];
                if (p is < 0 or > 3 || d is < 1 or > 6 || !gui.IsSeatFrom(s, sender)) return;
                if (p >= gui.PawnsOf(s).Length) return;
                gui.remoteTurns.Enqueue(new RemoteTurnQueue.Entry(code, s, p, d));
                gui.ReplayRemoteTurns();
                break;
            }
            case MatchEvents.Capture:
                if (MatchEvents.TryInts(payload, 2, f)) Log.Log(f[0] + "=" + f[1]);
                break;
        }
    }
}
