using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>
/// Spreads pawns that stand on the same spot a little apart and shrinks them, so every one stays in sight
/// and can be tapped, and shows how many of one colour share a square. Only the look moves; the pawn itself
/// stays on its square.
/// </summary>
public sealed class PawnStacking : Component
{
    private const float Apart = 10f;

    public GameScript game = null!;

    private static readonly Vector2[][] Layouts =
    {
        new[] { Vector2.Zero },
        new[] { new Vector2(-Apart, 0), new Vector2(Apart, 0) },
        new[] { new Vector2(-Apart, Apart * 0.8f), new Vector2(Apart, Apart * 0.8f), new Vector2(0, -Apart) },
        new[] { new Vector2(-Apart, -Apart), new Vector2(Apart, -Apart), new Vector2(-Apart, Apart), new Vector2(Apart, Apart) },
    };

    private readonly List<(LocalPawn Pawn, Vector2 At)> standing = new(16);

    protected override void Update()
    {
        standing.Clear();
        foreach (var pawn in game.Pawns)
        {
            if (pawn.Look == null || !pawn.Piece.ActiveSelf) continue;
            if (pawn.IsWalking) Arrange(pawn, Vector2.Zero, 1f);
            else standing.Add((pawn, pawn.Piece.Position));
        }
        foreach (var (pawn, at) in standing)
        {
            int n = 0, slot = 0;
            foreach (var (other, there) in standing)
            {
                if (Vector2.DistanceSquared(at, there) >= 4f) continue;
                if (other == pawn) slot = n;
                n++;
            }
            n = Math.Min(n, Layouts.Length);
            Arrange(pawn, Layouts[n - 1][Math.Min(slot, n - 1)], n == 1 ? 1f : n == 2 ? 0.8f : 0.72f);
        }
        foreach (var pawn in game.Pawns) ShowStackCount(pawn, standing);
    }

    private static readonly string[] Counts = { "", "1", "2", "3", "4" };

    // The count of a colour's pawns at one step count, on the last of them; none for a lone pawn, a walking one
    // or the yard, where every pawn has a spot of its own.
    private static void ShowStackCount(LocalPawn pawn, List<(LocalPawn Pawn, Vector2 At)> standing)
    {
        if (pawn.StackCount == null) return;
        int together = 0;
        bool last = true;
        if (pawn.Steps > 0 && !pawn.IsWalking && pawn.Piece.ActiveSelf)
            foreach (var (other, _) in standing)
            {
                if (other.Colour != pawn.Colour || other.Steps != pawn.Steps) continue;
                together++;
                if (other.Index > pawn.Index) last = false;
            }
        bool show = together > 1 && last;
        if (pawn.StackCount.ActiveSelf != show) pawn.StackCount.SetActive(show);
        if (show && pawn.StackCount.Children[0].GetComponent<Text>() is { } text && text.Value != Counts[together]) text.Value = Counts[together];
    }

    private static void Arrange(LocalPawn pawn, Vector2 offset, float scale)
    {
        var look = pawn.Look!;
        if (look.AnchoredPosition != offset) look.AnchoredPosition = offset;
        var s = new Vector2(scale);
        if (look.LocalScale != s) look.LocalScale = s;
    }
}
