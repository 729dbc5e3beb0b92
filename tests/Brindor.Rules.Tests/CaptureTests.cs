using Brindor.Rules.Events;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

/// <summary>Seat 0's pawn 0 walks from one track square by one roll onto pawns of the other seats.</summary>
public class CaptureTests
{
    private static MatchState Board(MatchState s, int from, string others)
    {
        s = s.OnSquare(0, 0, from);
        var next = new int[4];
        foreach (var entry in others.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('@');
            int seat = int.Parse(parts[0]);
            s = s.OnSquare(seat, next[seat]++, int.Parse(parts[1]));
        }
        return s.WithTurnOf(0);
    }

    private static string Captured(in MoveOutcome outcome) =>
        string.Join(" ", outcome.EventSpan.ToArray().Where(e => e.Kind == MatchEventKind.Captured).Select(e => $"{e.Seat}:{e.Pawn}"));

    [Theory]
    [InlineData(3, 2, "1@5", "1:0")]
    [InlineData(3, 2, "1@5 1@5", "")] // a block of two cannot be captured
    [InlineData(3, 2, "1@5 2@5", "1:0 2:0")] // two lone pawns, one arrival
    [InlineData(3, 2, "1@5 1@5 2@5", "2:0")] // the block stays, the lone pawn goes
    [InlineData(6, 2, "1@8", "")] // a star is a protected place
    [InlineData(10, 3, "1@13", "")] // so is every start square
    [InlineData(3, 2, "1@4 1@6", "")] // passing over pawns captures nothing
    public void Online_table_captures_lone_pawns_off_protected_places(int from, int roll, string others, string captured)
    {
        var outcome = Board(Positions.Online(), from, others).Play(Move.Roll(0, roll), Move.MovePawn(0, 0, 0));
        Assert.Equal(captured, Captured(in outcome));
        bool any = captured.Length > 0;
        Assert.Equal(any, outcome.State.CanEnterHome(0));
        // A capture earns the mover another roll; otherwise the turn passes.
        Assert.Equal(any ? 0 : 1, outcome.State.CurrentSeat);
        Assert.Equal(any, outcome.Events.Contains(MatchEventKind.ExtraRoll));
        foreach (var e in outcome.EventSpan.ToArray().Where(e => e.Kind == MatchEventKind.Captured))
            Assert.Equal(-1, outcome.State.ProgressOf(e.Seat, e.Pawn));
    }

    [Theory]
    [InlineData(3, 2, "1@5", "1:0")]
    [InlineData(3, 2, "1@5 1@5", "1:0 1:1")] // no blocks on the local board
    [InlineData(3, 2, "1@5 2@5 3@5", "1:0 2:0 3:0")]
    [InlineData(6, 2, "1@8", "")] // "Star"
    [InlineData(12, 1, "1@13 2@13", "")] // start squares are stars too
    public void Local_table_captures_every_pawn_on_the_block_except_on_a_star(int from, int roll, string others, string captured)
    {
        var outcome = Board(MatchState.NewLocal(4, seed: 3), from, others).Play(Move.Roll(0, roll), Move.MovePawn(0, 0, 0));
        Assert.Equal(captured, Captured(in outcome));
        Assert.Equal(captured.Length > 0 ? 0 : 1, outcome.State.CurrentSeat);
    }

    // Square 12 lies just before place 1's start: seat 1's route never passes it, and its progress 51 is the
    // first square of its home column. Seat 2's route passes square 12 at progress 38.
    [Theory]
    [InlineData(1, 51, "")]
    [InlineData(2, 38, "2:0")]
    public void A_pawn_in_its_home_column_is_not_on_the_track_square_before_its_start(int seat, int progress, string captured)
    {
        var s = Positions.Online().OnSquare(0, 0, 10).WithPawn(seat, 0, progress);
        var outcome = s.Play(Move.Roll(0, 2), Move.MovePawn(0, 0, 0));
        Assert.Equal(captured, Captured(in outcome));
    }

    // Two seats sit opposite each other (places 0 and 2), three leave the last place empty.
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    public void Captures_find_each_seat_where_its_place_puts_it(int seats, int seat)
    {
        var s = Board(Positions.Online(seats), 3, $"{seat}@5");
        var outcome = s.Play(Move.Roll(0, 2), Move.MovePawn(0, 0, 0));
        Assert.Equal($"{seat}:0", Captured(in outcome));
    }
}
