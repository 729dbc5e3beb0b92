using Brindor.Rules.Computer;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

public class ComputerSeatTests
{
    // Seat 0's pawn 0 moves; other pawns stand by absolute track square ("seat@square").
    [Theory]
    [InlineData(-1, 6, "", GameMode.Classic, false, 300)]
    [InlineData(-1, 4, "", GameMode.Classic, false, 0)]
    [InlineData(52, 4, "", GameMode.Quick, true, 500)] // Quick after a capture outranks even home
    [InlineData(52, 4, "", GameMode.Classic, true, 1000)]
    [InlineData(3, 5, "", GameMode.Classic, false, 400)] // unsafe to a star
    [InlineData(3, 2, "0@5", GameMode.Classic, false, 700)] // onto its own pawn
    [InlineData(3, 2, "1@5", GameMode.Classic, false, 500)] // onto another seat's
    [InlineData(8, 2, "", GameMode.Classic, false, -100)] // leaving a star
    [InlineData(8, 5, "", GameMode.Classic, false, -100)] // star to the next start: only unsafe-to-safe scores 400
    [InlineData(3, 2, "", GameMode.Classic, false, 0)]
    public void Move_scores_take_the_first_matching_rule(int progress, int steps, string others, GameMode mode, bool captured, int score)
    {
        var s = Positions.Online(mode: mode, computers: true).WithPawn(0, 0, progress);
        if (captured) s = s.WithFlags(0, SeatFlags.Computer | SeatFlags.CanEnterHome);
        var next = new int[4] { 1, 0, 0, 0 };
        foreach (var entry in others.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split('@');
            int seat = int.Parse(parts[0]);
            s = s.OnSquare(seat, next[seat]++, int.Parse(parts[1]));
        }
        Assert.Equal(score, ComputerSeat.GetMoveScore(in s, 0, steps));
    }

    [Theory]
    [InlineData("10 20 30 -1", 2, 0)] // equal scores: the earliest pawn
    [InlineData("8 3 20 -1", 5, 1)] // 8 leaves a star (-100); 3 reaches a star (400)
    [InlineData("-1 -1 52 10", 4, 2)] // home beats everything
    [InlineData("-1 10 -1 21", 6, 0)] // a six out of base (300) beats plain walks (0)
    public void The_first_candidate_strictly_better_than_every_earlier_one_moves(string progress, int steps, int chosen)
    {
        var s = Positions.Online(computers: true);
        var p = progress.Split(' ').Select(int.Parse).ToArray();
        for (int i = 0; i < 4; i++) s = s.WithPawn(0, i, p[i]);
        Assert.Equal(chosen, ComputerSeat.ChoosePawn(in s, steps));
    }

    [Fact]
    public void Quick_after_a_capture_moves_the_first_pawn_on_the_board_even_past_one_that_would_reach_home()
    {
        var s = Positions.Online(mode: GameMode.Quick, computers: true).WithFlags(0, SeatFlags.Computer | SeatFlags.CanEnterHome)
            .WithPawn(0, 0, -1).WithPawn(0, 1, 20).WithPawn(0, 2, 50);
        Assert.Equal(1, ComputerSeat.ChoosePawn(in s, 6));
    }

    [Fact]
    public void Computer_rolls_read_the_shared_list_one_past_the_delay_and_the_counter_advances_per_delay()
    {
        int[] values = [1, 2, 3, 4, 5, 6, 6, 2, 5, 1];
        var lists = new BotLists(values, delayCount: 10);
        var s = Positions.Online(computers: true).WithPawn(0, 0, 10).WithPawn(0, 1, 20);
        Assert.Equal(3, ComputerSeat.NextRoll(in s, in lists)); // counter 0 reads entry 2
        var rolled = s.Play(ComputerSeat.ChooseMove(in s, in lists)).State;
        Assert.Equal(1, rolled.BotCounter);
        // Two candidates: the seat waits one more shared delay before it moves.
        var moved = rolled.Play(ComputerSeat.ChooseMove(in rolled, in lists)).State;
        Assert.Equal(2, moved.BotCounter);
    }

    [Fact]
    public void A_shared_six_on_the_second_roll_of_a_computer_turn_becomes_a_low_value()
    {
        int[] values = [1, 1, 6, 6, 5, 1];
        var lists = new BotLists(values, delayCount: 6);
        var s = Positions.Online(computers: true).WithPawn(0, 0, 10).WithPawn(0, 1, 56).WithPawn(0, 2, 56).WithPawn(0, 3, 56);
        var six = s.Play(Move.Roll(0, ComputerSeat.NextRoll(in s, in lists)));
        Assert.Equal(6, six.EventSpan[0].Value);
        var second = six.State.Play(Move.MovePawn(0, 0, 0)).State; // the six earns the next roll
        Assert.Equal((0, 1), (second.CurrentSeat, second.RollsInSeries));
        int replaced = ComputerSeat.NextRoll(in second, in lists); // entry 3 is a six: entry 4 folded
        Assert.Equal((5 - 1) % 3 + 1, replaced);
    }

    [Fact]
    public void A_computer_seat_that_cannot_use_its_roll_passes()
    {
        var lists = new BotLists([4, 4, 4], delayCount: 3);
        var s = Positions.Online(computers: true);
        var outcome = s.Play(ComputerSeat.ChooseMove(in s, in lists));
        Assert.Equal(1, outcome.State.CurrentSeat);
    }

    [Theory]
    [InlineData(1, 51, 0)] // seat 1's home column starts where the track square before its start would be
    [InlineData(2, 38, 500)] // seat 2's route passes that square
    public void Only_pawns_on_the_target_square_count_as_standing_there(int seat, int progress, int score)
    {
        var s = Positions.Online(computers: true).OnSquare(0, 0, 10).WithPawn(seat, 0, progress);
        Assert.Equal(score, ComputerSeat.GetMoveScore(in s, 0, 2));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 5)]
    [InlineData(7, 6)]
    [InlineData(100, 99)]
    [InlineData(100, 100)]
    [InlineData(100, int.MaxValue)]
    [InlineData(100, -1)]
    [InlineData(100, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue - 1)]
    [InlineData(int.MaxValue, -1)]
    [InlineData(65_537, 1_000_000_007)]
    public void The_shared_lists_are_read_at_the_counter_modulo_the_delay_count(int delays, int counter)
    {
        var lists = new BotLists([1, 2, 3, 4, 5, 6], delays);
        Assert.Equal((int)((uint)counter % (uint)delays), lists.Index(counter));
    }
}
