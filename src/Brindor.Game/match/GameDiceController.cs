using System.Collections;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// One seat's dice. The local player's dice draws and announces its rolls; a remote player's dice replays
/// the announced values; a computer seat's dice rolls the shared values, the same on every device.
/// </summary>
public sealed class GameDiceController : Component
{
    public const string RollAnimation = "RollDiceAnimation";

    public bool isMyDice;
    public LudoGameController? controller;
    public Button? button;
    public SceneObject? notInteractable;
    public SceneObject? arrowObject;
    public SceneObject? diceAnim;
    public SceneObject? diceValueObject;
    public Sprite[] diceValueSprites = Array.Empty<Sprite>();
    public SceneObject? gembutton;
    public autoturn? ats;
    public AudioSource? rollSound;
    public int steps;
    public int k;
    public int botk;
    public int player = 1;
    public bool autome;
    public Routine? cs;
    public Routine? ds;
    public bool g;
    public int b;

    private GameGUIController? _gui;
    private Button? _gemButton;
    private Image? _face;
    private Animator? _animator;
    private static readonly WaitForSeconds ThreeSeconds = new(3f);

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
    }

    protected override void Start()
    {
        controller ??= Device.Scenes.Find("LudoController")?.GetComponentInParent<LudoGameController>();
        _gui = controller?.gUIController;
        _gemButton = gembutton?.GetComponent<Button>();
        _face = diceValueObject?.GetComponent<Image>();
        _animator = diceAnim?.GetComponent<Animator>();
    }

    // A dice is hidden when its seat leaves or finishes; a roll it was showing then never ends, and the
    // board would wait for it for good.
    protected override void OnDisable()
    {
        if (!IsRolling) return;
        IsRolling = false;
        Show(diceAnim, false);
    }

    private LudoGameController Controller => controller ?? throw new InvalidOperationException($"Dice '{Name}' has no turn logic.");
    private GameGUIController Gui => _gui ??= Controller.gUIController ?? throw new InvalidOperationException("The turn logic has no table.");
    private Button? GemButton => _gemButton ??= gembutton?.GetComponent<Button>();

    /// <summary>Whether the turn is the local player's own.</summary>
    private bool LocalSeatIsCurrent => Gui.CurrentSeat is { isBot: false } seat && seat.id == Gui.myId;

    /// <summary>Between the start of a roll's presentation and its result.</summary>
    public bool IsRolling { get; private set; }

    /// <summary>The local player may roll this dice now.</summary>
    public bool RollIsOwed => isMyDice && button is { Interactable: true } && !IsRolling && _gui != null && LocalSeatIsCurrent
        && ats is not { auto: true };

    // Face and animation are shown and hidden by their pictures: they swap on every roll, and their
    // objects stay awake so the animation can run.
    private static void Show(SceneObject? obj, bool shown)
    {
        if (obj == null) return;
        if (!obj.ActiveSelf) obj.SetActive(true);
        if (obj.GetComponent<Image>() is { } picture) picture.Enabled = shown;
    }

    /// <summary>The local player's tap on the dice.</summary>
    public void RollDice()
    {
        if (!isMyDice) return;
        var ludo = Controller;
        var gui = Gui;
        // A late tap or auto-play call after the turn moved on must not roll for another seat.
        if (!LocalSeatIsCurrent) return;
        ludo.nextShotPossible = false;
        gui.PauseTimers();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);

        var random = Device.Random;
        int v = random.Range(1, 7);
        // No two sixes in one series, and auto play never rolls a six.
        if (v == 6 && k == 1) v = random.Range(1, 4);
        if (ats is { auto: true } && v == 6) v = random.Range(1, 4);
        ludo.value[k] = v;
        if (g) v = b;
        RollDiceStart(v);
        gui.Channel.RaiseEvent(MatchEvents.DiceRoll, MatchEvents.Join(v, gui.currentPlayerIndex));
        if (gui.CurrentSeat is { isBot: false })
        {
            ludo.value[k] = v;
            if (GemButton != null) GemButton.Interactable = true;
            k = (k + 1) % 3;
        }
    }

    /// <summary>
    /// A computer seat's roll of a shared value. A second six in a row is replaced by a value read from the
    /// shared list, so every device of the room shows the same roll.
    /// </summary>
    public void RollDiceBot(int value)
    {
        var ludo = Controller;
        ludo.nextShotPossible = false;
        Gui.PauseTimers();
        if (value > 5 && botk == 1) value = ludo.SharedReplacementValue();
        RollDiceStart(value);
        botk = (botk + 1) % 3;
    }

    /// <summary>Starts the roll presentation of a value; also replays a remote player's roll.</summary>
    public void RollDiceStart(int steps)
    {
        if (steps == 6)
        {
            Controller.nextShotPossible = true;
            if (button != null) button.Interactable = true;
        }
        rollSound?.Play();
        this.steps = steps;
        Gui.RulesRoll(steps);
        IsRolling = true;
        Show(diceValueObject, false);
        Show(diceAnim, true);
        if (_animator == null && diceAnim != null) _animator = diceAnim.GetComponent<Animator>();
        if (_animator != null) _animator.Play(RollAnimation);
        else SetDiceValue();
    }

    /// <summary>The end of the roll animation: show the face and hand the value on.</summary>
    public void SetDiceValue()
    {
        var ludo = Controller;
        var gui = Gui;
        if (diceValueObject != null)
        {
            if (_face == null) _face = diceValueObject.GetComponent<Image>();
            if (_face != null && steps >= 1 && steps <= diceValueSprites.Length) _face.Sprite = diceValueSprites[steps - 1];
            Show(diceValueObject, true);
        }
        Show(diceAnim, false);
        IsRolling = false;
        gui.restartTimer();

        if (gui.CurrentSeat is { isBot: true })
        {
            ludo.HighlightPawnsToMove(player, steps);
            return;
        }
        if (!isMyDice || !LocalSeatIsCurrent) return;

        if (!checkcanmove())
        {
            ludo.nextShotPossible = false;
            if (button != null) button.Interactable = false;
            ds = StartCoroutine(NoMoveWait());
            return;
        }

        // A six asks for the next roll before any choice: the pawns wait unlit, the dice is pointed at.
        if (ludo.nextShotPossible)
            foreach (var pawn in ludo.LocalPawns) pawn.Highlight(false);

        int movable = 0;
        foreach (var pawn in ludo.LocalPawns)
            if (pawn.isOnBoard && !pawn.IsHome && pawn.CanMove(ludo.value[0])) movable++;
        if (movable <= 1 && ludo.value[0] != 6)
        {
            cs = StartCoroutine(GemWindow());
            return;
        }
        if (movable > 1 && ats is { auto: true }) StartAutomaticMover();
    }

    /// <summary>
    /// Auto play took over (the local clock ran out) while rolled values wait for the player's choice:
    /// the automatic mover spends them, or the turn would never pass.
    /// </summary>
    public void TakeOverWaitingChoice()
    {
        if (!isMyDice || IsRolling || !LocalSeatIsCurrent || Controller.OpenSlotCount() == 0) return;
        StartAutomaticMover();
    }

    private Routine? _mover;

    private void StartAutomaticMover()
    {
        if (_mover != null) return;
        _mover = StartCoroutine(AutomaticMover());
    }

    private IEnumerator NoMoveWait()
    {
        yield return ThreeSeconds;
        ds = null;
        if (!LocalSeatIsCurrent) yield break;
        var ludo = Controller;
        ludo.ClearSlots();
        ludo.nextShotPossible = false;
        k = 0;
        ludo.HighlightPawnsToMove(player, 5000);
    }

    /// <summary>Three seconds in which the player may re-roll with a gem or move by hand; then the value is used.</summary>
    private IEnumerator GemWindow()
    {
        yield return ThreeSeconds;
        cs = null;
        if (!LocalSeatIsCurrent) yield break;
        var ludo = Controller;
        int v = ludo.value[0];
        ludo.value[0] = 0;
        ludo.HighlightPawnsToMove(player, v);
        k = 0;
    }

    private static readonly WaitForSeconds OneSecond = new(1f);

    /// <summary>Auto play with several candidates: every second, spend the next open value on the first pawn that can use it.</summary>
    private IEnumerator AutomaticMover()
    {
        var ludo = Controller;
        while (ludo.OpenSlotCount() > 0 && Gui.CurrentSeat is { isBot: false } seat && seat.id == Gui.myId)
        {
            yield return OneSecond;
            // A six must be rolled again before any pawn moves; and no move starts while another walks.
            if (ludo.nextShotPossible || Gui.BoardBusy) continue;
            for (int i = 0; i < 3; i++)
            {
                int v = ludo.value[i];
                if (v <= 0) continue;
                foreach (var pawn in ludo.LocalPawns)
                {
                    if (!pawn.CanMove(v)) continue;
                    ludo.steps = v;
                    pawn.playerpawn = true;
                    ludo.value[i] = 0;
                    pawn.MakeMove();
                    break;
                }
                break;
            }
        }
        _mover = null;
    }

    /// <summary>Cancels the gem window and the no-move wait.</summary>
    public void CancelPendingWindows()
    {
        if (cs != null) { StopCoroutine(cs); cs = null; }
        if (ds != null) { StopCoroutine(ds); ds = null; }
    }

    /// <summary>Whether every rolled value of the local player can be used; highlights the pawns it finds.</summary>
    public bool checkcanmove()
    {
        var ludo = Controller;
        var pawns = ludo.LocalPawns;
        foreach (var p in pawns) p.myway = 0;
        for (int i = 0; i < 3; i++)
        {
            int v = ludo.value[i];
            if (v < 1)
            {
                if (i == 0) return false;
                continue;
            }
            bool satisfied = false;
            foreach (var p in pawns)
            {
                if (!p.CheckIfCanMove(p.myway + v)) continue;
                p.myway = v;
                satisfied = true;
                break;
            }
            if (!satisfied) return false;
        }
        return true;
    }

    /// <summary>This dice's seat may roll now (turn start or an extra roll).</summary>
    public void EnableShot()
    {
        if (k == 0) autome = true;
        var gui = Gui;
        if (gui.CurrentSeat is { isBot: true })
        {
            GameManager.Instance.miniGame?.BotTurn(false);
            DisableDiceShadow();
            return;
        }
        if (DeviceSwitches.IsOn(Device.Store, StaticStrings.VibrationsKey)) Device.Platform.Vibrate();
        gui.myTurnSource?.Play();
        DisableDiceShadow();
        if (button != null) button.Interactable = true;
        arrowObject?.SetActive(true);
    }

    public void DisableShot()
    {
        EnableDiceShadow();
        if (button != null) button.Interactable = false;
        arrowObject?.SetActive(false);
    }

    public void EnableDiceShadow()
    {
        if (notInteractable != null && !notInteractable.ActiveSelf) notInteractable.SetActive(true);
    }

    public void DisableDiceShadow()
    {
        if (notInteractable != null && notInteractable.ActiveSelf) notInteractable.SetActive(false);
    }

    /// <summary>The gem button: replace the last value with a new roll, paid with a free re-roll or a gem.</summary>
    public void restartme()
    {
        var store = Device.Store;
        int free = ats?.k ?? 0;
        if (store.GetInt("gems") + free <= 0) return;
        var ludo = Controller;
        CancelPendingWindows();
        ludo.value[k] = 0;
        foreach (var p in ludo.LocalPawns) p.Highlight(false);
        k = (k + 2) % 3;
        ludo.nextShotPossible = true;
        if (button != null) button.Interactable = true;
        RollDice();
        if (ats == null || ats.k <= 0) store.SetInt("gems", store.GetInt("gems") - 1);
        else ats.k--;
        if (GemButton != null) GemButton.Interactable = false;
    }

    public void exitme()
    {
        RollDice();
        Invoke(nameof(seton), 1f);
    }

    public void seton() => autome = true;

    protected override void Update()
    {
        if (!isMyDice || _gui == null) return;
        var current = _gui.CurrentSeat;
        if (current == null || current.isBot) return;
        if (button != null && button.Interactable && ats is { auto: true } && autome)
        {
            autome = false;
            button.Interactable = false;
            Invoke(nameof(exitme), 1f);
        }
        var ludo = controller;
        if (ludo == null || ludo.nextShotPossible) return;
        var value = ludo.value;
        if (value[0] <= 0 && value[1] <= 0 && value[2] <= 0) return;
        foreach (var pawn in ludo.LocalPawns)
            for (int i = 0; i < 3; i++)
                if (value[i] > 0) pawn.CheckIfCanMove(value[i]);
    }
}
