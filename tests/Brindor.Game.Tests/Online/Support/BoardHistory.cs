/*
 * Records the path of each pawn and the sequence of turn holders by comparing the table with the
 * last entry at each look, so changes between two looks go unseen.
 */
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Online.Support;

/// <summary>What one device saw: each pawn's squares in order and each turn holder in order.</summary>
public sealed class BoardHistory
{
    public List<int>[] Pawns = [];
    public List<string> Turns { get; } = new();

    public void Look(GameGUIController table)
    {
        int n = table.playerObjects.Count;
        if (Pawns.Length == 0) Pawns = Enumerable.Range(0, n * 4).Select(_ => new List<int> { -1 }).ToArray();
        for (int s = 0; s < n; s++)
        {
            var pawns = table.PawnsOf(s);
            for (int p = 0; p < pawns.Length; p++)
            {
                // Four slots per seat: seat 1, pawn 2 is list 6. The initial -1 keeps h[^1] valid.
                var h = Pawns[s * 4 + p];
                if (h[^1] != pawns[p].currentPosition) h.Add(pawns[p].currentPosition);
            }
        }
        string turn = table.CurrentSeat?.id ?? "";
        if (Turns.Count == 0 || Turns[^1] != turn) Turns.Add(turn);
    }
}
