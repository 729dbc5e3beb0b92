using System.Numerics;
using Brindor.Engine;
using Brindor.Rules;
using Brindor.Rules.Moves;

namespace Brindor.Game.Local;

// The pawn routine, written once for all sixteen pawns, and the walks it hands to the tweens.
public sealed partial class GameScript
{
    public const float WalkSpeed = 125f;

    private readonly List<Tween> walks = new();
    private readonly List<int> movedSinceSetUp = new();
    private bool setUpWaiting;

    private void RunPawnRoutine(int pawnIndex) => GameObject.SendMessage(RoutineName(pawnIndex));

    public static string RoutineName(int pawnIndex)
    {
        var colour = LocalColour.OfPawn(pawnIndex);
        return $"{colour.Name.ToLowerInvariant()}Player{new LocalPawn(pawnIndex).Numeral}_UI";
    }

    /// <summary>Moves one pawn by selectDiceNumAnimation, using slot myvalues.</summary>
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
        int seat = SeatOf(colour) ?? -1;
        bool applied = ownTurn && TryApply(Move.MovePawn(seat, pawnIndex % 4, myvalues), out _);
        if (ownTurn && applied != (r <= length - s && (s > 0 || r == 6)))
            Log.Log($"{DisagreementLine}: {pawn.Name} by {r} from {s}; rules: {rules}");

        if (ownTurn && r < length - s)
        {
            if (s == 0 && r == 6)
            {
                // Out of the yard onto the start square; the rest of the chain stays usable.
                ConsumeSlot();
                pawn.Steps = 1;
                currentPlayerName = pawn.Name;
                Walk(pawn, new[] { path[0].Position }, "mykutta");
                return;
            }
            if (s == 0) return;
            var points = Blocks(path, s, r);
            pawn.Steps = s + r;
            if (r != 6) shownTurn = colour.Next(Players).Turn;
            currentPlayerName = pawn.Name;
            ConsumeSlot();
            // The turn is gone: what is left of the chain belongs to nobody, so the next colour starts clean.
            if (r != 6) EmptySlots();
            Walk(pawn, points, "InitializeDice");
            return;
        }
        if (ownTurn && length - s == r)
        {
            var points = Blocks(path, s, r);
            pawn.Steps = length;
            currentPlayerName = pawn.Name;
            Walk(pawn, points, "InitializeDice");
            AddToHouse(colour);
            Log.Log("Cool !!");
            ConsumeSlot();
            pawn.Button.Enabled = false;
            return;
        }

        Log.Log($"You need {length - s} to enter into the house.");
        bool othersInYard = colour.PawnIndices.Where(i => i != pawnIndex).All(i => pawns[i].Steps == 0);
        if (ownTurn && othersInYard && r != 6)
        {
            TryApply(Move.Pass(seat), out _);
            shownTurn = colour.Next(Players).Turn;
            InitializeDice();
        }
    }

    private static Vector2[] Blocks(List<SceneObject> path, int from, int count)
    {
        var points = new Vector2[count];
        for (int i = 0; i < count; i++) points[i] = path[from + i].Position;
        return points;
    }

    private void ConsumeSlot()
    {
        values[myvalues] = 0;
        buttons[myvalues].SetActive(false);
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
        movedSinceSetUp.Add(pawn.Index);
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
