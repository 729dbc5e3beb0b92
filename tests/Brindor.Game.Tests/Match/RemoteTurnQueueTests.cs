using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>What the replay does with a remote roll or move of a seat that is not on turn while a person is.</summary>
public sealed class RemoteTurnQueueTests
{
    private static RemoteTurnQueue.Entry Roll(int seat) => new(RoomEventCodes.DiceRoll, seat, 3);
    private static RemoteTurnQueue.Entry Move(int seat) => new(RoomEventCodes.PawnMove, seat, 0, 3);
    private static RemoteTurnQueue.Entry Pass(int seat) => new(RoomEventCodes.TurnPassed, seat);

    public static IEnumerable<object[]> Cases() =>
    [
        // Seat 1 is on turn; the first entry is seat 2's.
        [new[] { Roll(2), Pass(1) }, RemoteTurnQueue.OutOfTurn.PassCurrentFirst], // seat 1's pass came after seat 2 started
        [new[] { Roll(2), Pass(2), Roll(1), Pass(1) }, RemoteTurnQueue.OutOfTurn.DropFront], // seat 1 still rolls: seat 2's came out of turn
        [new[] { Move(2), Move(1), Pass(1) }, RemoteTurnQueue.OutOfTurn.DropFront],
        [new[] { Roll(2), Roll(3) }, RemoteTurnQueue.OutOfTurn.Wait], // nothing of seat 1 yet
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_seat_on_turn_decides_what_an_entry_out_of_turn_means(RemoteTurnQueue.Entry[] entries, RemoteTurnQueue.OutOfTurn expected)
    {
        var queue = new RemoteTurnQueue();
        foreach (var e in entries) queue.Enqueue(e);
        Assert.Equal(expected, queue.WhenFirstIsNotCurrent(current: 1));
    }

    private static RemoteTurnQueue.Entry Check(int seat, int turn) => new(RoomEventCodes.TurnCheck, seat, turn);

    [Theory]
    [InlineData(7, false)] // the seat's turn ends with the 8th pass: still under way here
    [InlineData(8, true)] // this table has made that pass already: the roll came from a turn the room ended
    [InlineData(12, true)]
    public void A_roll_before_its_seats_check_of_a_pass_this_table_has_made_is_from_a_passed_turn(int turnsPassed, bool stale)
    {
        var queue = new RemoteTurnQueue();
        foreach (var e in new[] { Roll(2), Pass(2), Check(3, 5), Check(2, 8), Roll(2) }) queue.Enqueue(e);
        Assert.Equal(stale, queue.FirstIsFromAPassedTurn(2, turnsPassed));
    }

    [Fact]
    public void A_roll_with_no_check_of_its_seat_behind_it_is_never_from_a_passed_turn()
    {
        var queue = new RemoteTurnQueue();
        foreach (var e in new[] { Roll(2), Check(3, 1) }) queue.Enqueue(e);
        Assert.False(queue.FirstIsFromAPassedTurn(2, 100));
    }

    [Fact]
    public void Taking_a_seats_pass_out_of_the_middle_keeps_the_rest_in_order()
    {
        var queue = new RemoteTurnQueue();
        foreach (var e in new[] { Roll(2), Pass(1), Move(2), Pass(1) }) queue.Enqueue(e);
        Assert.True(queue.TakePassOf(1));
        var rest = new List<RemoteTurnQueue.Entry>();
        while (queue.TryPeek(out var e)) { rest.Add(e); queue.Drop(); }
        Assert.Equal(new[] { Roll(2), Move(2), Pass(1) }, rest);
        Assert.False(new RemoteTurnQueue().TakePassOf(1));
    }
}
