using Brindor.Rules;
using Brindor.Rules.Board;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

/// <summary>Board positions for the tables of cases, named by absolute track square.</summary>
internal static class Positions
{
    public static MatchState Online(int seats = 4, GameMode mode = GameMode.Classic, bool computers = false)
    {
        Span<bool> flags = stackalloc bool[seats];
        flags.Fill(computers);
        return MatchState.NewOnline(seats, mode, seed: 7, flags);
    }

    /// <summary>The progress at which a seat's pawn stands on a track square.</summary>
    public static int ProgressAt(in MatchState s, int seat, int trackSquare) =>
        ((trackSquare - s.PlaceOf(seat) * BoardGeometry.StartSpacing) % BoardGeometry.TrackLength + BoardGeometry.TrackLength) % BoardGeometry.TrackLength;

    public static MatchState OnSquare(this MatchState s, int seat, int pawn, int trackSquare) =>
        s.WithPawn(seat, pawn, ProgressAt(in s, seat, trackSquare));

    /// <summary>
    /// A match's shared dice values, 100 of them, as a room draws them: at random, since an evenly repeating
    /// list can starve a seat of the one value it needs.
    /// </summary>
    public static int[] SharedValues(int match) => Enumerable.Range(0, 100).Select(i => Scatter(match * 1000 + i)).ToArray();

    private static int Scatter(int i)
    {
        ulong x = (ulong)(i + 1) * 0x9E3779B97F4A7C15UL;
        x ^= x >> 29;
        x *= 0xBF58476D1CE4E5B9UL;
        return (int)((x >> 32) % 6) + 1;
    }

    /// <summary>Applies moves that must all be accepted; returns the last outcome.</summary>
    public static MoveOutcome Play(this MatchState s, params Move[] moves)
    {
        var outcome = new MoveOutcome { State = s };
        foreach (var move in moves)
        {
            outcome = MatchRules.Apply(in outcome.State, move);
            Assert.True(outcome.Applied, $"{move} refused: {outcome.Refusal} in {outcome.State}");
        }
        return outcome;
    }

    public static int[] CapturedPawns(in MoveOutcome outcome, int seat)
    {
        var list = new List<int>();
        foreach (var e in outcome.EventSpan)
            if (e.Kind == Events.MatchEventKind.Captured && e.Seat == seat) list.Add(e.Pawn);
        return list.ToArray();
    }
}
