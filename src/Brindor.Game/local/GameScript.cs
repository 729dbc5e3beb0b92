using System.Collections;
using Brindor.Engine;
using Brindor.Rules.Board;
using Brindor.Rules.Dice;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Game.Local;

/// <summary>
/// The local match: the turn, the dice and its chain of up to three rolls, the highlighting of movable pawns,
/// the automatic move, finished colours, captures, the end of the match and its dialogs. The pawn routines
/// live in the other parts of this class.
/// </summary>
public sealed partial class GameScript : Component
{
    public const float HighlightDelay = 0.8f;
    public const float GameCompletedDelay = 1.5f;

    public int totalBlueInHouse, totalRedInHouse, totalGreenInHouse, totalYellowInHouse;
    public SceneObject frameRed = null!, frameGreen = null!, frameBlue = null!, frameYellow = null!;
    public SceneObject blueScreen = null!, greenScreen = null!, redScreen = null!, yellowScreen = null!;
    public SceneObject diceRoll = null!;
    public Button DiceRollButton = null!;
    public SceneObject redDiceRollPos = null!, greenDiceRollPos = null!, blueDiceRollPos = null!, yellowDiceRollPos = null!;
    public string currentPlayer = "none";
    public string currentPlayerName = "none";
    public int selectDiceNumAnimation;
    public SceneObject dice1_Roll_Animation = null!, dice2_Roll_Animation = null!, dice3_Roll_Animation = null!,
        dice4_Roll_Animation = null!, dice5_Roll_Animation = null!, dice6_Roll_Animation = null!;
    public List<SceneObject> redMovementBlocks = new(), greenMovementBlocks = new(), yellowMovementBlocks = new(), blueMovementBlocks = new();
    public IRandomSource randomNo = null!;
    public SceneObject confirmScreen = null!;
    public SceneObject gameCompletedScreen = null!;
    public bool turncase;
    public SceneObject[] tochange = new SceneObject[4];
    public SceneObject change = null!;
    public int[] values = new int[3];
    public int countroll;
    public SceneObject[] buttons = new SceneObject[3];
    public int myvalues;
    public bool[] myval = new bool[16];

    private readonly LocalPawn[] pawns = Enumerable.Range(0, 16).Select(i => new LocalPawn(i)).ToArray();

    // Each roll's highlight runs for the value that roll gave, and only while that value is still waiting in
    // its chain: a highlight left over from a chain that ended, or for a value already used, must not judge
    // the turn (least of all the next colour's, which has not rolled yet).
    private readonly Queue<(int Chain, string Turn, int Value)> pendingHighlights = new();
    private int chain;
    private bool matchOverShown;

    public IReadOnlyList<LocalPawn> Pawns => pawns;

    public static int Players => MainMenuScript.howManyPlayers;

    protected override void Start()
    {
        Time.VSyncCount = 1;
        Time.TargetFrameRate = 30;
        if (Players is not (2 or 3 or 4))
        {
            // The board opened without a choice in the local menu: play the full table.
            Log.Log($"No player count chosen ({Players}); playing with 4 players.");
            MainMenuScript.howManyPlayers = 4;
        }
        randomNo = Device.Random;
        StartRules();
        HideDiceFaces();
        for (int i = 0; i < 16; i++) PieceScript.SetBlockOf(i, PieceScript.NoBlock);
        foreach (var pawn in pawns) pawn.YardPosition = pawn.Piece.Position;
        foreach (var pawn in pawns) pawn.Border.SetActive(false);
        foreach (var colour in LocalColour.All) ScreenOf(colour).SetActive(false);

        switch (Players)
        {
            case 2:
                shownTurn = "RED";
                ShowOnlyFrame(LocalColour.Red);
                foreach (var i in LocalColour.Blue.PawnIndices.Concat(LocalColour.Yellow.PawnIndices)) pawns[i].Piece.SetActive(false);
                break;
            case 3:
                shownTurn = "YELLOW";
                ShowOnlyFrame(LocalColour.Yellow);
                diceRoll.Position = yellowDiceRollPos.Position;
                foreach (var i in LocalColour.Green.PawnIndices) pawns[i].Piece.SetActive(false);
                break;
            default:
                shownTurn = "RED";
                ShowOnlyFrame(LocalColour.Red);
                diceRoll.Position = redDiceRollPos.Position;
                break;
        }
    }

    protected override void Update()
    {
        if (LocalColour.ByTurn(playerTurn) is { } turn && change.Position != tochange[turn.MarkerAnchor].Position)
            change.Position = tochange[turn.MarkerAnchor].Position;
        if (turncase) AutomaticMove();
        PulseHighlights();
    }

    // ---- rolling ----

    public void DiceRoll()
    {
        if (countroll >= values.Length) return;
        // The dice can still be in hand for a six the rules have already passed on: until its wait is over
        // the tap rolls nothing.
        if (LocalColour.ByTurn(shownTurn) is not { } colour || SeatOf(colour) is not int seat
            || rules.IsOver || rules.CurrentSeat != seat || rules.Phase != TurnPhase.AwaitRoll) return;
        turncase = false;
        SoundManagerScript.diceAudioSource?.Play();
        DiceRollButton.Interactable = false;
        // The third roll of a chain is never a six, so a chain holds at most three values.
        int r = MatchDice.IsPossible(in rules, 6) ? randomNo.Range(1, 7) : randomNo.Range(1, 6);
        if (!TryApply(Move.Roll(seat, r), out _))
        {
            Log.Log($"{DisagreementLine}: {shownTurn} rolled {r}; rules: {rules}");
            return;
        }
        ShowDiceFace(r);
        if (r == 6) DiceRollButton.Interactable = true;
        values[countroll] = r;
        ShowValueButton(countroll, r);
        countroll++;
        selectDiceNumAnimation = r;
        DiceRollButton.GetComponent<Animator>()?.Play("roll");
        if (DiceRollButton.Interactable)
        {
            SetValueButtonsInteractable(false);
        }
        else
        {
            SetValueButtonsInteractable(true);
            for (int slot = 0; slot < values.Length; slot++)
                if (values[slot] != 0) ShowValueButton(slot, values[slot]);
            turncase = true;
        }
        pendingHighlights.Enqueue((chain, playerTurn, r));
        StartCoroutine("PlayersNotInitialized");
    }

    /// <summary>Waits, then highlights the pawns that can use the roll it was started for.</summary>
    public IEnumerator PlayersNotInitialized()
    {
        var (forChain, turn, value) = pendingHighlights.Count > 0 ? pendingHighlights.Dequeue() : (chain, playerTurn, selectDiceNumAnimation);
        return HighlightAfterWait(forChain, turn, value);
    }

    private IEnumerator HighlightAfterWait(int forChain, string turn, int value)
    {
        yield return new WaitForSeconds(HighlightDelay);
        if (forChain != chain || turn != playerTurn || !values.Contains(value)) yield break;
        HighlightStep(value);
    }

    /// <summary>Shows the rings of the current colour's pawns that can move by r; shows the turn passing once the rules passed it.</summary>
    internal void HighlightStep(int r)
    {
        if (LocalColour.ByTurn(shownTurn) is not { } colour || SeatOf(colour) is not int seat) return;
        foreach (var i in colour.PawnIndices)
        {
            var pawn = pawns[i];
            if (!BoardGeometry.CanMove(rules.ProgressOf(seat, i % 4), r)) continue;
            pawn.Border.SetActive(true);
            pawn.Button.Interactable = true;
            pawn.Piece.SetAsLastSibling();
        }
        if (rules.IsOver || rules.CurrentSeat != seat) ShowTurnPassed(colour);
    }

    private void ShowTurnPassed(LocalColour colour)
    {
        chain++;
        EmptySlots();
        countroll = 0;
        foreach (var i in colour.PawnIndices) pawns[i].Button.Interactable = false;
        shownTurn = colour.Next(Players).Turn;
        InitializeDice();
    }

    // ---- choosing ----

    public void setval(int i)
    {
        Array.Clear(myval);
        if (i >= 0 && i < myval.Length) myval[i] = true;
    }

    /// <summary>
    /// A tap on a pawn: selects it, and when the chain holds a single value and no roll is owed, applies
    /// that value at once (there is nothing to choose, so no value button needs a tap).
    /// </summary>
    public void TapPawn(int i)
    {
        setval(i);
        if (DiceRollButton.Interactable) return;
        int only = -1;
        for (int slot = 0; slot < values.Length; slot++)
        {
            if (values[slot] == 0) continue;
            if (only >= 0) return;
            only = slot;
        }
        if (only >= 0 && i >= 0 && i < pawns.Length && pawns[i].Border.ActiveSelf) playme(only);
    }

    public void playme(int value)
    {
        if (value < 0 || value >= values.Length || values[value] == 0) return;
        myvalues = value;
        selectDiceNumAnimation = values[value];
        int chosen = Array.IndexOf(myval, true);
        if (chosen >= 0) RunPawnRoutine(chosen);
        Array.Clear(myval);
        for (int slot = 0; slot < values.Length; slot++)
        {
            if (values[slot] == 0) continue;
            selectDiceNumAnimation = values[slot];
            HighlightStep(values[slot]);
        }
    }

    private void AutomaticMove()
    {
        if (LocalColour.ByTurn(playerTurn) is not { } colour) return;
        LocalPawn? only = null;
        foreach (var i in colour.PawnIndices)
        {
            if (!pawns[i].Border.ActiveSelf) continue;
            if (only != null) return;
            only = pawns[i];
        }
        if (only == null || values.Contains(6)) return;
        for (int slot = 0; slot < values.Length; slot++)
        {
            if (values[slot] == 0) continue;
            setval(only.Index);
            playme(slot);
        }
    }

    // ---- turn set-up ----

    public void InitializeDice()
    {
        // A set-up waits for every pawn still walking, so it judges the board as it will stand.
        if (WalkUnderWay()) { setUpWaiting = true; return; }
        setUpWaiting = false;
        // The walk that kept the turn has ended: what is left of its chain is given up for a fresh one.
        if (!rules.IsOver && rules.Phase == TurnPhase.AwaitMove) TryApply(Move.Pass(rules.CurrentSeat), out _);
        chain++;
        pendingHighlights.Clear();
        countroll = 0;
        EmptySlots();
        DiceRollButton.Interactable = true;
        HideDiceFaces();
        Array.Clear(myval);

        FinishedColours();
        Captures();
        PlaceDiceAndFrame();

        foreach (var colour in LocalColour.InPlay(Players))
            foreach (var i in colour.PawnIndices)
            {
                pawns[i].Button.Interactable = false;
                pawns[i].Border.SetActive(false);
            }
        selectDiceNumAnimation = 0;
        CheckAgreement();
    }

    public void mykutta()
    {
        // A yard exit ends without a set-up of its own, unless one waited for this pawn to arrive.
        if (setUpWaiting && !WalkUnderWay()) InitializeDice();
    }

    private static readonly Dictionary<(LocalColour, LocalColour), string> PairLines = new()
    {
        [(LocalColour.Red, LocalColour.Blue)] = "RED & BLUE - ALREADY WON",
        [(LocalColour.Blue, LocalColour.Green)] = "GREEN & BLUE - ALREADY WON",
        [(LocalColour.Green, LocalColour.Yellow)] = "GREEN & YELLOW - ALREADY WON",
        [(LocalColour.Red, LocalColour.Yellow)] = "YELLOW & RED - ALREADY WON",
        [(LocalColour.Blue, LocalColour.Yellow)] = "BLUE & YELLOW - ALREADY WON",
        [(LocalColour.Red, LocalColour.Green)] = "RED & GREEN - ALREADY WON",
    };

    // Finished colours as the rules count them; a finished colour whose turn the board reached is skipped
    // with its line, and the turn is the one the rules hold.
    private void FinishedColours()
    {
        int players = Players;
        var finished = LocalColour.InPlay(players).Where(c => HouseTotal(c) > 3).ToList();
        if (rules.IsOver)
        {
            foreach (var c in finished) ShowScreen(c);
            if (players == 3) Log.Log("GAME ENDED");
            EndMatch();
            return;
        }
        var turn = LocalColour.ByTurn(shownTurn);
        if (turn != null && finished.Contains(turn))
        {
            foreach (var c in finished) ShowScreen(c);
            if (finished.Count == 1) Log.Log($"{turn.Name} Player WON");
            else Log.Log(PairLines[(finished[0], finished[1])]);
        }
    }

    private void EndMatch()
    {
        shownTurn = LocalColour.None;
        if (matchOverShown) return;
        matchOverShown = true;
        StartCoroutine("GameCompletedRoutine");
    }

    public IEnumerator GameCompletedRoutine()
    {
        yield return new WaitForSeconds(GameCompletedDelay);
        gameCompletedScreen.SetActive(true);
    }

    // The pawns the rules captured since the last set-up go back to their yards now that the walks have ended;
    // the turn is then the rules' own (a capture keeps it with the mover).
    private void Captures()
    {
        if (pawns.FirstOrDefault(p => p.Name == currentPlayerName) is { } last) currentPlayer = PieceScript.BlockOf(last.Index);
        foreach (var i in pendingCaptures) Capture(pawns[i]);
        pendingCaptures.Clear();
        if (shownTurn != LocalColour.None) shownTurn = RulesTurn;
    }

    private void Capture(LocalPawn pawn)
    {
        SoundManagerScript.dismissalAudioSource?.Play();
        Device.Tweens.KillFor(pawn.Piece);
        pawn.Piece.Position = pawn.YardPosition;
        PieceScript.SetBlockOf(pawn.Index, PieceScript.NoBlock);
        pawn.Steps = 0;
    }

    private void PlaceDiceAndFrame()
    {
        if (LocalColour.ByTurn(playerTurn) is not { } colour) return;
        diceRoll.Position = DicePosOf(colour).Position;
        ShowOnlyFrame(colour);
    }

    // ---- dialogs ----

    public void ExitMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirmScreen.SetActive(true);
    }

    public void yesMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Device.Scenes.LoadScene("Main Menu");
    }

    public void noMethod()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        confirmScreen.SetActive(false);
    }

    public void yesGameCompleted()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Device.Scenes.LoadScene("Ludo");
    }

    public void noGameCompleted()
    {
        SoundManagerScript.buttonAudioSource?.Play();
        Device.Scenes.LoadScene("Main Menu");
    }

    // ---- controls ----

    private SceneObject[] DiceFaces => new[] { dice1_Roll_Animation, dice2_Roll_Animation, dice3_Roll_Animation, dice4_Roll_Animation, dice5_Roll_Animation, dice6_Roll_Animation };

    private void HideDiceFaces()
    {
        foreach (var face in DiceFaces) face.SetActive(false);
    }

    private void ShowDiceFace(int r)
    {
        var faces = DiceFaces;
        for (int i = 0; i < faces.Length; i++) faces[i].SetActive(i == r - 1);
    }

    private static Text? LabelOf(SceneObject button) =>
        button.Children.Count > 0 ? button.Children[0].GetComponent<Text>() : null;

    private void ShowValueButton(int slot, int value)
    {
        buttons[slot].SetActive(true);
        if (LabelOf(buttons[slot]) is { } label) label.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void HideValueButton(int slot)
    {
        buttons[slot].SetActive(false);
        if (LabelOf(buttons[slot]) is { } label) label.Value = "";
    }

    private void SetValueButtonsInteractable(bool interactable)
    {
        foreach (var b in buttons)
            if (b.GetComponent<Button>() is { } button) button.Interactable = interactable;
    }

    private void EmptySlots()
    {
        for (int slot = 0; slot < values.Length; slot++)
        {
            values[slot] = 0;
            HideValueButton(slot);
        }
    }

    private void ShowOnlyFrame(LocalColour colour)
    {
        foreach (var c in LocalColour.All) FrameOf(c).SetActive(c == colour);
    }

    private void ShowScreen(LocalColour colour)
    {
        var screen = ScreenOf(colour);
        if (screen.ActiveSelf) return;
        screen.SetActive(true);
        SoundManagerScript.winAudioSource?.Play();
    }

    private void PulseHighlights()
    {
        float wave = 1f + 0.07f * MathF.Sin((float)Time.Time * 7f);
        foreach (var pawn in pawns)
        {
            if (!pawn.Border.ActiveSelf) continue;
            float scale = myval[pawn.Index] ? 1.18f : wave;
            pawn.Border.LocalScale = new System.Numerics.Vector2(scale);
        }
    }

    // ---- per colour ----

    public List<SceneObject> PathOf(LocalColour colour) =>
        colour == LocalColour.Red ? redMovementBlocks : colour == LocalColour.Blue ? blueMovementBlocks : colour == LocalColour.Green ? greenMovementBlocks : yellowMovementBlocks;

    public int HouseTotal(LocalColour colour) =>
        colour == LocalColour.Red ? totalRedInHouse : colour == LocalColour.Blue ? totalBlueInHouse : colour == LocalColour.Green ? totalGreenInHouse : totalYellowInHouse;

    private void AddToHouse(LocalColour colour)
    {
        if (colour == LocalColour.Red) totalRedInHouse++;
        else if (colour == LocalColour.Blue) totalBlueInHouse++;
        else if (colour == LocalColour.Green) totalGreenInHouse++;
        else totalYellowInHouse++;
    }

    public SceneObject FrameOf(LocalColour colour) =>
        colour == LocalColour.Red ? frameRed : colour == LocalColour.Blue ? frameBlue : colour == LocalColour.Green ? frameGreen : frameYellow;

    public SceneObject ScreenOf(LocalColour colour) =>
        colour == LocalColour.Red ? redScreen : colour == LocalColour.Blue ? blueScreen : colour == LocalColour.Green ? greenScreen : yellowScreen;

    public SceneObject DicePosOf(LocalColour colour) =>
        colour == LocalColour.Red ? redDiceRollPos : colour == LocalColour.Blue ? blueDiceRollPos : colour == LocalColour.Green ? greenDiceRollPos : yellowDiceRollPos;
}
