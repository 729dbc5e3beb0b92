using System.Numerics;
using Brindor.Engine;
using Brindor.Rules;
using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Game.Local;

// The pawn routine, written once for all sixteen pawns, and the walks it hands to the tweens.
public sealed partial class GameScript
{
    public const float WalkSpeed = 125f;

    private readonly List<Tween> walks = new();
    private readonly List<int> pendingCaptures = new();
    private bool setUpWaiting;

    private void RunPawnRoutine(int pawnIndex) => GameObject.SendMessage(RoutineName(pawnIndex));

    public static string RoutineName(int pawnIndex)
    {
        var colour = LocalColour.OfPawn(pawnIndex);
        return $"{colour.Name.ToLowerInvariant()}Player{new LocalPawn(pawnIndex).Numeral}_UI";
    }

    /// <summary>Moves one pawn by selectDiceNumAnimation, using slot myvalues, as the rules allow.</summary>
    private void MovePawn(int pawnIndex)
    {
        var pawn = pawns[pawnIndex];
        var colour = pawn.Colour;
        var path = PathOf(colour);
        int length = path.Count;
        int r = selectDiceNumAnimation;
        int s = pawn.Steps;

        SoundManagerScript.playerAudioSource?.Play();
        foreach (var i in colour.PawnIndices)
        {
            pawns[i].Border.SetActive(false);
            pawns[i].Button.Interactable = false;
        }
        if (r < 1) return;
        bool ownTurn = playerTurn == colour.Turn;
        if (ownTurn && SeatOf(colour) is int seat && TryApply(Move.MovePawn(seat, pawnIndex % 4, myvalues), out var events))
        {
            ShowMove(pawn, r, events);
            return;
        }
        // A yard pawn waits for a six without a word.
        if (ownTurn && s == 0 && r != 6) return;

        Log.Log($"You need {length - s} to enter into the house.");
        bool othersInYard = colour.PawnIndices.Where(i => i != pawnIndex).All(i => pawns[i].Steps == 0);
        if (ownTurn && othersInYard && r != 6 && SeatOf(colour) is int giving)
        {
            // Nothing of this colour is out to use the value: the colour gives up its turn.
            TryApply(Move.Pass(giving), out _);
            shownTurn = colour.Next(Players).Turn;
            InitializeDice();
        }
    }

    /// <summary>Shows a move the rules applied: the pawn's walk, the values left in hand, and whose turn it looks.</summary>
    private void ShowMove(LocalPawn pawn, int r, in EventList events)
    {
        var colour = pawn.Colour;
        var path = PathOf(colour);
        int s = pawn.Steps;
        bool restInHand = values.Where((v, slot) => slot != myvalues && v != 0).Any();
        foreach (var e in events.AsSpan())
        {
            if (e.Kind == MatchEventKind.Captured) pendingCaptures.Add(PawnIndexOf(e.Seat, e.Pawn));
            if (e.Kind == MatchEventKind.Home) AddToHouse(colour);
        }
        pawn.Steps = RulesSteps(pawn.Index);
        bool home = pawn.Steps == path.Count;
        currentPlayerName = pawn.Name;
        ShowSlotsInHand();
        if (s == 0)
        {
            // Out of the yard onto the start square; the rest of the chain stays usable.
            Walk(pawn, new[] { path[0].Position }, "mykutta");
        }
        else
        {
            Walk(pawn, Blocks(path, s, r), "InitializeDice");
            if (home)
            {
                Log.Log("Cool !!");
                pawn.Button.Enabled = false;
            }
        }
        // A walk below six hands the turn on as it starts (a capture on the way brings it back at the set-up);
        // a rest of the chain that nothing can use hands it on too.
        if (s > 0 && r != 6 && !home) shownTurn = colour.Next(Players).Turn;
        else if (restInHand && RulesTurn != colour.Turn) ShowTurnPassed(colour);
    }

    /// <summary>The value buttons show what the rules still hold in hand after a move.</summary>
    private void ShowSlotsInHand()
    {
        for (int slot = 0; slot < values.Length; slot++)
        {
            int held = rules.Phase == TurnPhase.AwaitMove ? rules.SlotValue(slot) : 0;
            if (held != 0 || values[slot] == 0) continue;
            values[slot] = 0;
            HideValueButton(slot);
        }
    }

    private static Vector2[] Blocks(List<SceneObject> path, int from, int count)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++) points[i] = path[from + i].Position;
        return points;
    }

    private bool WalkUnderWay()
    {
        walks.RemoveAll(t => t.IsDone);
        return walks.Count > 0;
    }

    /// <summary>Hands the walk to the tweens; the named method runs on this component when the pawn arrives.</summary>
    private void Walk(LocalPawn pawn, Vector2[] points, string onComplete)
    {
        if (pawn.IsWalking)
        {
            // The pawn is still on its way: go on through the squares it has not reached yet, then the new
            // ones, as one walk that ends once.
            var rest = Unreached(pawn);
            pawn.Walk!.Kill();
            points = rest.Concat(points).ToArray();
            if (pawn.WalkEnd == "InitializeDice") onComplete = "InitializeDice";
        }
        pawn.Piece.SetAsLastSibling();
        pawn.WalkFrom = pawn.Piece.Position;
        pawn.WalkPoints = points;
        pawn.WalkEnd = onComplete;
        var tween = Device.Tweens.Move(pawn.Piece, new MoveArgs
        {
            Path = points.Length > 1 ? points : null,
            Position = points.Length == 1 ? points[0] : null,
            Speed = WalkSpeed,
            Time = 2f,
            EaseType = "elastic",
            LoopType = "none",
            OnComplete = onComplete,
            OnCompleteTarget = GameObject,
        });
        // Only a walking pawn can enter a square, so only a walking pawn's area looks for squares.
        var area = pawn.Piece.GetComponent<Trigger2D>();
        if (area != null)
        {
            area.Watches = true;
            tween.OnCompleted(() => area.Watches = false);
        }
        pawn.Walk = tween;
        walks.Add(tween);
    }

    private Vector2[] Unreached(LocalPawn pawn)
    {
        var tween = pawn.Walk!;
        float eased = Math.Clamp(tween.EasedAt(Device.Time.Time), 0f, 1f);
        var nodes = new List<Vector2> { pawn.WalkFrom };
        nodes.AddRange(pawn.WalkPoints);
        float total = 0;
        var at = new float[nodes.Count];
        for (int i = 1; i < nodes.Count; i++) at[i] = total += Vector2.Distance(nodes[i - 1], nodes[i]);
        float reached = eased * total;
        return pawn.WalkPoints.Where((_, i) => at[i + 1] > reached + 0.01f).ToArray();
    }

    /// <summary>
    /// Puts a pawn straight at a step count, as if it had walked there (yard at 0, house at L); for setting up
    /// positions that would take long to play up to.
    /// </summary>
    internal void PlacePawn(int pawnIndex, int steps)
    {
        var pawn = pawns[pawnIndex];
        var path = PathOf(pawn.Colour);
        if (steps < 0 || steps > path.Count) throw new ArgumentOutOfRangeException(nameof(steps), $"A step count is 0 to {path.Count}.");
        Device.Tweens.KillFor(pawn.Piece);
        // Let the area find the square it now stands on, as a walk there would have.
        if (pawn.Piece.GetComponent<Trigger2D>() is { } area) area.Watches = true;
        if (pawn.Steps == path.Count && steps != path.Count) throw new InvalidOperationException($"{pawn.Name} is already in the house.");
        pawn.Steps = steps;
        if (SeatOf(pawn.Colour) is int seat) rules = MatchRules.Place(in rules, seat, pawnIndex % 4, steps - 1);
        if (steps == 0)
        {
            pawn.Piece.Position = pawn.YardPosition;
            PieceScript.SetBlockOf(pawnIndex, PieceScript.NoBlock);
            return;
        }
        var block = path[steps - 1];
        pawn.Piece.Position = block.Position;
        PieceScript.SetBlockOf(pawnIndex, block.Name);
        if (steps == path.Count)
        {
            AddToHouse(pawn.Colour);
            pawn.Button.Enabled = false;
        }
    }
}
