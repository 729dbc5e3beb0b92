using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// One pawn: its route over the squares, the walk square by square, leaving base on a six, captures on
/// arrival and the way home. Every device runs this for every pawn, so all apply the same rules.
/// </summary>
public sealed class LudoPawnController : Component
{
    public const string LocalTag = "playerpawns";

    /// <summary>The route: entry 0 is the seat's start square, the last entry its home square.</summary>
    public SceneObject[] path = Array.Empty<SceneObject>();
    public int currentPosition = -1;
    public bool isOnBoard;
    public int playerIndex;
    public int index;
    public bool playerpawn;
    public bool myTurn;
    public bool myhome;
    public Vector2 initPosition;
    public Vector2 initScale = Vector2.One;
    public float singlePathSpeed = 0.13f;
    public float MoveToStartPositionSpeed = 0.25f;
    public AudioSource[] sound = Array.Empty<AudioSource>();
    public int currentAudioSource;
    public AudioSource? killedPawnSound;
    public AudioSource? inHomeSound;
    public SceneObject? highlight;
    public SceneObject? pawnTop;
    public SceneObject? pawnTopMultiple;
    /// <summary>How many of this seat's pawns stand on its square, shown on the top one of them.</summary>
    public SceneObject? stackBadge;
    public Text? stackCountText;
    public SceneObject? dice;
    public LudoPawnController? pawnInJoint;
    public bool mainInJoint;
    /// <summary>Scratch value of the dice's test whether every rolled value can be used.</summary>
    public int myway;

    private LudoPathObjectController[] _squares = Array.Empty<LudoPathObjectController>();
    // The pawns the rules core captured with the move under way (a bit per seat x 4 + pawn); null: the board decides.
    private ulong? _rulesCaptures;
    private GameDiceController? _dice;
    private LudoGameController? _ludo;
    private GameGUIController? _gui;
    private Button? _button;
    private Action<Vector2>? _updatePosition;
    private Action? _moveFinished;

    public int LastIndex => path.Length - 1;
    /// <summary>Where the pawn stands as the rules core counts it: its route entry, -1 in its base.</summary>
    public int Progress => isOnBoard ? currentPosition : -1;
    public bool IsHome => currentPosition >= 0 && currentPosition == LastIndex;
    public bool IsLocal => GameObject.Tag == LocalTag;
    public LudoPathObjectController? CurrentSquare => currentPosition >= 0 && currentPosition < _squares.Length ? _squares[currentPosition] : null;
    public LudoPathObjectController SquareAt(int position) => _squares[position];
    /// <summary>Between the start of a walk (a move, or back to base) and its end.</summary>
    public bool IsWalking { get; private set; }
    internal GameDiceController? DiceController => _dice;

    /// <summary>The turn logic, when the scene already knows it (otherwise the pawn looks for "GameSpecific").</summary>
    public void UseTurnLogic(LudoGameController turnLogic) => _ludo = turnLogic;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _updatePosition = UpdatePosition;
        _moveFinished = MoveFinished;
        CacheSquares();
    }

    protected override void Start()
    {
        _dice = dice?.GetComponent<GameDiceController>();
        _ludo ??= Device.Scenes.Find("GameSpecific")?.GetComponent<LudoGameController>();
        _gui = _ludo?.gUIController;
        initScale = GameObject.LocalScale;
        initPosition = GameObject.AnchoredPosition;
        if (_button != null) _button.Interactable = false;
    }

    /// <summary>Re-reads the squares of the route; the scene sets the route before the pawn wakes.</summary>
    public void CacheSquares()
    {
        _squares = new LudoPathObjectController[path.Length];
        for (int i = 0; i < path.Length; i++)
            _squares[i] = path[i].GetComponent<LudoPathObjectController>()
                ?? throw new InvalidOperationException($"Square '{path[i].Name}' on the route of '{Name}' has no square component.");
    }

    private LudoGameController Ludo => _ludo ??= Device.Scenes.Find("GameSpecific")?.GetComponent<LudoGameController>()
        ?? throw new InvalidOperationException("The turn logic 'GameSpecific' is missing from the scene.");
    private GameGUIController Gui => _gui ??= Ludo.gUIController ?? throw new InvalidOperationException("The turn logic has no table.");

    private bool CurrentSeatIsHuman => Gui.CurrentSeat is { isBot: false };

    /// <summary>Whether this pawn may move the given number of squares; highlights it when it may.</summary>
    public bool CheckIfCanMove(int steps)
    {
        if (!CanMove(steps)) return false;
        Highlight(true);
        return true;
    }

    /// <summary>The move rule alone, without touching the highlight.</summary>
    public bool CanMove(int steps)
    {
        if (steps <= 0) return false;
        if (!isOnBoard) return steps == 6;
        if (currentPosition >= LastIndex) return false;
        if (currentPosition + steps > LastIndex) return false;
        var session = GameManager.Instance;
        if (session.needToKillOpponentToEnterHome)
        {
            var gui = Gui;
            var owner = playerIndex >= 0 && playerIndex < gui.playerObjects.Count ? gui.playerObjects[playerIndex] : null;
            if (owner != null && !owner.canEnterHome)
            {
                int s = owner.isBot ? steps : Ludo.value[0] + Ludo.value[1] + Ludo.value[2];
                if (currentPosition + s > path.Length - 7) return false;
            }
        }
        return true;
    }

    public void Highlight(bool active)
    {
        bool on = active && CurrentSeatIsHuman;
        if (_button != null) _button.Interactable = on;
        if (highlight != null && highlight.ActiveSelf != on) highlight.SetActive(on);
    }

    /// <summary>Commits a move of the local player and announces it to the room.</summary>
    public void MakeMove()
    {
        var gui = Gui;
        var ludo = Ludo;
        bool human = CurrentSeatIsHuman;
        if (human && !playerpawn) return;
        // Out of base only on a six, never past home: the other devices would refuse the move.
        if (ludo.steps <= 0 || (isOnBoard ? currentPosition + ludo.steps > LastIndex : ludo.steps != 6)) return;
        if (IsLocal && human && _dice != null)
        {
            if (_dice.gembutton?.GetComponent<Button>() is { } gem) gem.Interactable = false;
            _dice.CancelPendingWindows();
        }
        gui.Channel.RaiseEvent(MatchEvents.PawnMove, MatchEvents.Join(index, gui.currentPlayerIndex, ludo.steps));
        GameManager.Instance.diceShot = true;
        myTurn = true;
        _rulesCaptures = gui.RulesMove(this, ludo.steps);
        gui.PauseTimers();
        ludo.Unhighlight();
        if (isOnBoard) MoveBySteps(ludo.steps);
        else GoToStartPosition();
        playerpawn = false;
        isOnBoard = true;
    }

    /// <summary>A move that is not the local player's own: a replayed remote move or a computer seat's.</summary>
    public void MakeMovePC()
    {
        var gui = Gui;
        if (CurrentSeatIsHuman && !playerpawn) return;
        myTurn = false;
        _rulesCaptures = gui.RulesMove(this, Ludo.steps);
        gui.PauseTimers();
        if (isOnBoard) MoveBySteps(Ludo.steps);
        else GoToStartPosition();
        playerpawn = false;
        isOnBoard = true;
    }

    public void GoToStartPosition()
    {
        GameObject.SetAsLastSibling();
        currentPosition = 0;
        Walk(initPosition, 0, 1, MoveToStartPositionSpeed, withSound: true);
    }

    public void MoveBySteps(int steps)
    {
        var left = CurrentSquare;
        if (left != null)
        {
            left.RemovePawn(this);
            if (left.pawns.Count > 0) left.pawns[0].RepositionPawns(left.pawns.Count, currentPosition);
        }
        ShowStacked(false);
        ShowCount(0);
        GameObject.SetAsLastSibling();
        int from = currentPosition;
        currentPosition += steps;
        Walk(path[from].AnchoredPosition, from + 1, steps, singlePathSpeed, withSound: true);
    }

    /// <summary>Sent back to base (captured, or the seat left the table).</summary>
    public void GoToInitPosition(bool callEnd)
    {
        killedPawnSound?.Play();
        GameObject.SetAsLastSibling();
        isOnBoard = false;
        currentPosition = -1;
        pawnTop?.SetActive(true);
        pawnTopMultiple?.SetActive(false);
        ShowCount(0);
        _walkFrom = GameObject.AnchoredPosition;
        Walk(_walkFrom, -1, 1, MoveToStartPositionSpeed, withSound: false);
    }

    // The walk in progress: where it began, its first route entry (-1: back to base), steps, step sound.
    private Vector2 _walkFrom;
    private int _walkFirst;
    private int _walkSteps;
    private bool _walkSound;
    private int _walkSounded;
    private Action<float>? _walkUpdate;
    private Tween? _walkTween;

    /// <summary>
    /// One move, square by square: step d runs from the previous square to the next one during
    /// [d, d + 1] step times, linearly, with its step sound at its start; the pawn is drawn at 120 % until
    /// it settles, and the end of the last step calls MoveFinished. One tween carries all steps.
    /// </summary>
    private void Walk(Vector2 start, int firstEntry, int steps, float stepSeconds, bool withSound)
    {
        GameObject.LocalScale = initScale * 1.2f;
        IsWalking = true;
        _walkFrom = start;
        _walkFirst = firstEntry;
        _walkSteps = steps;
        _walkSound = withSound;
        _walkSounded = 0;
        _walkUpdate ??= WalkAt;
        // A walk cut short (the seat left the table mid-move) must not end a second time.
        if (_walkTween is { IsDone: false }) _walkTween.Kill();
        WalkAt(0);
        _walkTween = Device.Tweens.Value(0f, steps, stepSeconds * steps, Ease.Linear, _walkUpdate, GameObject).OnCompleted(_moveFinished!);
    }

    private Vector2 WalkPoint(int k)
    {
        if (k == 0) return _walkFrom;
        if (_walkFirst < 0) return initPosition;
        return path[_walkFirst + k - 1].AnchoredPosition;
    }

    private void WalkAt(float progress)
    {
        int d = Math.Min((int)progress, _walkSteps - 1);
        while (_walkSound && _walkSounded <= d)
        {
            if (sound.Length > 0)
            {
                sound[currentAudioSource % sound.Length].Play();
                currentAudioSource++;
            }
            _walkSounded++;
        }
        UpdatePosition(Vector2.Lerp(WalkPoint(d), WalkPoint(d + 1), progress - d));
    }

    /// <summary>Stands the pawn on a route entry at once (-1: its base), as the room master's state has it.</summary>
    public void SettleAt(int entry)
    {
        if (_walkTween is { IsDone: false }) _walkTween.Kill();
        IsWalking = false;
        var left = CurrentSquare;
        if (left != null)
        {
            left.RemovePawn(this);
            if (left.pawns.Count > 0) left.pawns[0].RepositionPawns(left.pawns.Count, currentPosition);
        }
        resetScale();
        isOnBoard = entry >= 0;
        currentPosition = entry;
        if (entry < 0 || entry >= _squares.Length)
        {
            currentPosition = -1;
            isOnBoard = false;
            GameObject.AnchoredPosition = initPosition;
            ShowStacked(false);
            ShowCount(0);
            return;
        }
        var square = _squares[entry];
        square.AddPawn(this);
        RepositionPawns(square.pawns.Count, entry);
    }

    public void setPlayerIndex(int index) => playerIndex = index;

    public void UpdatePosition(Vector2 pos) => GameObject.AnchoredPosition = pos;

    public void resetScale() => GameObject.LocalScale = initScale;

    /// <summary>Lays out the pawns on the square at the given route entry, the local player's drawn last.</summary>
    public void RepositionPawns(int count, int position)
    {
        if (position < 0 || position >= _squares.Length || count < 1) return;
        var square = _squares[position];
        var occupants = square.pawns;
        int myIndex = GameManager.Instance.myPlayerIndex;
        Span<int> order = stackalloc int[occupants.Count];
        int front = 0;
        for (int i = 0; i < occupants.Count; i++)
            if (occupants[i].playerIndex != myIndex) order[front++] = i;
        int back = front;
        for (int i = 0; i < occupants.Count; i++)
            if (occupants[i].playerIndex == myIndex) order[back++] = i;

        float spacing = 20f / count;
        Vector2 centre = path[position].AnchoredPosition;
        float scale = 1.05f - 0.05f * count;
        for (int i = 0; i < occupants.Count; i++)
        {
            var pawn = occupants[order[i]];
            pawn.GameObject.AnchoredPosition = new Vector2(centre.X + spacing * (i + 0.5f - count / 2f), centre.Y);
            pawn.GameObject.LocalScale = pawn.initScale * scale;
            pawn.ShowStacked(count > 1);
            pawn.GameObject.SetAsLastSibling();
        }
        // The count of each seat's pawns goes on the last drawn of them, the one on top.
        for (int i = 0; i < occupants.Count; i++)
        {
            var pawn = occupants[order[i]];
            int same = 0;
            bool topmost = true;
            for (int j = 0; j < occupants.Count; j++)
            {
                if (occupants[order[j]].playerIndex != pawn.playerIndex) continue;
                same++;
                if (j > i) topmost = false;
            }
            pawn.ShowCount(topmost ? same : 0);
        }
    }

    internal void ShowCount(int n)
    {
        if (stackBadge == null) return;
        bool shown = n > 1;
        if (stackBadge.ActiveSelf != shown) stackBadge.SetActive(shown);
        if (shown && stackCountText != null) stackCountText.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal void ShowStacked(bool stacked)
    {
        if (pawnTopMultiple == null || pawnTop == null) return;
        if (pawnTopMultiple.ActiveSelf != stacked) pawnTopMultiple.SetActive(stacked);
        if (pawnTop.ActiveSelf == stacked) pawnTop.SetActive(!stacked);
    }

    /// <summary>The end of a move: captures, home arrival, then the turn logic's after-move step.</summary>
    public void MoveFinished()
    {
        IsWalking = false;
        resetScale();
        if (currentPosition == -1) return;
        var gui = Gui;
        var ludo = Ludo;
        var square = _squares[currentPosition];
        square.AddPawn(this);
        var current = gui.CurrentSeat;
        bool moverCounts = myTurn || (current?.isBot ?? false);

        var byRules = _rulesCaptures;
        _rulesCaptures = null;
        if (square.pawns.Count >= 2 && (byRules != null || !square.isProtectedPlace))
        {
            for (int j = square.pawns.Count - 2; j >= 0; j--)
            {
                if (j >= square.pawns.Count) continue;
                var other = square.pawns[j];
                if (other.playerIndex == playerIndex) continue;
                // The rules core says who is captured; the square's own count is the check on it.
                bool byBoard = !square.isProtectedPlace && CountOfSeat(square, other.playerIndex) == 1;
                bool captured = byRules is { } mask ? (mask & (1UL << (other.playerIndex * 4 + other.index))) != 0 : byBoard;
                if (captured != byBoard)
                    Log.Warning($"The rules and the board differ on seat {other.playerIndex}'s pawn {other.index} at {Name}'s arrival; the rules hold");
                if (!captured) continue;
                if (moverCounts) GrantExtraRoll(current, ludo);
                if (playerIndex >= 0 && playerIndex < gui.playerObjects.Count)
                {
                    var mover = gui.playerObjects[playerIndex];
                    mover.canEnterHome = true;
                    mover.homeLockObjects?.SetActive(false);
                }
                CountCapture(Device.Store);
                other.GoToInitPosition(false);
                gui.Channel.RaiseEvent(MatchEvents.Capture, MatchEvents.Join(gui.currentPlayerIndex, other.index));
                square.RemovePawn(other);
            }
        }

        if (pawnInJoint == null) RepositionPawns(square.pawns.Count, currentPosition);
        bool home = currentPosition == LastIndex;
        if (home) inHomeSound?.Play();
        if (moverCounts && home && current != null)
        {
            current.finishedPawns++;
            if (current.finishedPawns >= 4)
            {
                gui.FinishedGame();
                return;
            }
            myhome = true;
            GrantExtraRoll(current, ludo);
        }
        AfterMove();
    }

    private static int CountOfSeat(LudoPathObjectController square, int seat)
    {
        int n = 0;
        foreach (var p in square.pawns)
            if (p.playerIndex == seat) n++;
        return n;
    }

    private static void GrantExtraRoll(PlayerObject? current, LudoGameController ludo)
    {
        if (current is { isBot: true }) ludo.nextShotPossible = true;
        else GameGUIController.kuta = true;
    }

    /// <summary>The device's capture counter: every 20 captures seen on this device earn 10 gems.</summary>
    internal static void CountCapture(KeyValueStore store)
    {
        int killer = store.GetInt("gemkiller") + 1;
        if (killer >= 20)
        {
            store.SetInt("gems", store.GetInt("gems") + 10);
            killer = 0;
        }
        store.SetInt("gemkiller", killer);
    }

    /// <summary>The pawn button of the local player: spend an open value on this pawn.</summary>
    public void mypawn()
    {
        var ludo = Ludo;
        // The value is known only once the dice has stopped rolling; and one move at a time, as every
        // other device replays them: a second walk started mid-walk lands the pawn on its square twice.
        if (ludo.nextShotPossible || ludo.dcl is { IsRolling: true } || Gui.BoardBusy) return;
        ludo.ShowChooserAt(GameObject);
        foreach (var p in ludo.AllPawns) p.playerpawn = false;
        if (IsLocal) playerpawn = true;
        var dcl = ludo.dcl;
        if (ludo.OpenSlotCount() == 1)
        {
            ludo.HideChooser();
            int slot = ludo.FirstOpenSlot();
            // A pawn still lit from a value already spent (a six) cannot use what is left.
            if (!CanMove(ludo.value[slot])) return;
            ludo.steps = ludo.value[slot];
            ludo.value[slot] = 0;
            if (dcl != null) { dcl.k = 0; dcl.botk = 0; }
            MakeMove();
            return;
        }
        if (!isOnBoard)
        {
            for (int i = 0; i < 3; i++)
            {
                if (ludo.value[i] != 6) continue;
                ludo.HideChooser();
                ludo.steps = 6;
                ludo.value[i] = 0;
                MakeMove();
                return;
            }
        }
    }

    /// <summary>After a move: roll again, spend another value or pass the turn.</summary>
    public void AfterMove()
    {
        var ludo = Ludo;
        var gui = Gui;
        var current = gui.CurrentSeat;
        bool bot = current?.isBot ?? false;
        if (!(myTurn && GameManager.Instance.diceShot) && !bot)
        {
            gui.restartTimer();
            return;
        }
        if (ludo.nextShotPossible)
        {
            gui.CurrentDice?.EnableShot();
            gui.restartTimer();
            return;
        }
        if (bot)
        {
            ludo.EndTurnAfterWait();
            return;
        }
        int a = ludo.MovableForSingleOpenValue();
        bool started = false;
        if (a == 1)
        {
            for (int i = 0; i < 3; i++)
            {
                int v = ludo.value[i];
                if (v <= 0) continue;
                foreach (var p in ludo.LocalPawns)
                {
                    if (!p.isOnBoard || !p.CanMove(v)) continue;
                    ludo.steps = v;
                    p.playerpawn = true;
                    ludo.value[i] = 0;
                    p.MakeMove();
                    started = true;
                    break;
                }
            }
            if (!started) a = ludo.MovableForSingleOpenValue();
        }
        // A value no pawn can use any more (a three with the last pawn one square from home) is lost:
        // kept, it would hold up the bonus roll for good.
        ludo.DropUnusableValues();
        if (GameGUIController.kuta)
        {
            if (ludo.OpenSlotCount() > 0)
            {
                AwaitChoice(gui, started);
                return;
            }
            var dcl = ludo.dcl;
            if (dcl != null) { dcl.k = 0; dcl.botk = 0; }
            ludo.nextShotPossible = true;
            dcl?.EnableShot();
            gui.restartTimer();
            GameGUIController.kuta = false;
            ludo.ClearSlots();
            return;
        }
        if (a > 0)
        {
            AwaitChoice(gui, started);
            return;
        }
        ludo.ClearSlots();
        ludo.EndTurnAfterWait();
    }

    // The move paused the clock; a value left for the player is a new decision with its own time, and
    // without a running clock auto play never takes over from a player who walked away.
    private static void AwaitChoice(GameGUIController gui, bool moveStarted)
    {
        if (!moveStarted) gui.restartTimer();
    }
}
