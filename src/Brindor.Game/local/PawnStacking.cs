using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>
/// Spreads pawns that stand on the same spot a little apart and shrinks them, so every one stays in sight
/// and can be tapped. Only the look moves; the pawn itself stays on its square.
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

    protected override void Update()
    {
        var standing = game.Pawns.Where(p => p.Look != null && p.Piece.ActiveSelf).ToList();
        foreach (var pawn in standing)
        {
            if (pawn.IsWalking) { Arrange(pawn, Vector2.Zero, 1f); continue; }
            var here = standing.Where(p => !p.IsWalking && Vector2.DistanceSquared(p.Piece.Position, pawn.Piece.Position) < 4f).ToList();
            int n = Math.Min(here.Count, Layouts.Length);
            int slot = Math.Min(here.IndexOf(pawn), n - 1);
            Arrange(pawn, Layouts[n - 1][slot], n == 1 ? 1f : n == 2 ? 0.8f : 0.72f);
        }
    }

    private static void Arrange(LocalPawn pawn, Vector2 offset, float scale)
    {
        var look = pawn.Look!;
        if (look.AnchoredPosition != offset) look.AnchoredPosition = offset;
        var s = new Vector2(scale);
        if (look.LocalScale != s) look.LocalScale = s;
    }
}
