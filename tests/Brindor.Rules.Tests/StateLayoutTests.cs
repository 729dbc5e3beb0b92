/*
 * Checks the byte form of a match state in both directions. Whole matches are played with each
 * state written and read back before the next move, and single bytes of a good buffer are spoiled
 * to see that TryRead reports false. Offsets in the table are positions in the written layout, so
 * moving a field means moving its row too.
 */
using Brindor.Rules.Computer;
using Brindor.Rules.Dice;
using Brindor.Rules.Moves;
using Brindor.Rules.State;

namespace Brindor.Rules.Tests;

public class StateLayoutTests
{
    [Theory]
    [InlineData(RuleVariant.Online, 2)]
    [InlineData(RuleVariant.Online, 4)]
    [InlineData(RuleVariant.Local, 3)]
    public void Every_state_of_a_match_reads_back_from_its_bytes_as_the_same_state(RuleVariant variant, int seats)
    {
        var lists = new BotLists([3, 6, 1, 6, 5, 2, 4], delayCount: 7);
        var s = variant == RuleVariant.Local ? MatchState.NewLocal(seats, seed: 5) : MatchState.NewOnline(seats, GameMode.Classic, seed: 5, []);
        for (int i = 0; i < 3000 && !s.IsOver; i++)
        {
            Assert.True(StateLayout.TryRead(StateLayout.ToBytes(in s), out var read));
            // The text is compared along with the hash, so a field has to escape both to be lost
            // unnoticed.
            Assert.Equal((s.Hash(), s.ToString()), (read.Hash(), read.ToString()));
            var move = s.Phase == TurnPhase.AwaitRoll ? Move.Roll(s.CurrentSeat, MatchDice.Draw(in s)) : ComputerSeat.ChooseMove(in s, in lists);
            // The original state is played on, not the one read back, so a reading error cannot
            // carry over into later rounds.
            s = s.Play(move).State;
        }
        Assert.True(s.IsOver);
    }

    [Theory]
    [InlineData(0, 2)] // another layout version
    [InlineData(3, 5)] // five seats
    [InlineData(4, 3)] // current seat beyond the seats
    [InlineData(10, 9)] // a board quarter that does not exist
    [InlineData(12, 57)] // a pawn past home
    public void Bytes_of_another_layout_or_out_of_range_are_not_read(int offset, byte value)
    {
        var bytes = StateLayout.ToBytes(Positions.Online(seats: 3).OnSquare(0, 0, 20));
        // Reading the untouched bytes first shows that the later refusal comes from the one
        // changed byte. With three seats the highest current seat is 2, so writing 3 is already
        // out of range.
        Assert.True(StateLayout.TryRead(bytes, out _));
        Assert.False(StateLayout.TryRead(bytes.AsSpan(0, bytes.Length - 1), out _));
        bytes[offset] = value;
        Assert.False(StateLayout.TryRead(bytes, out _));
    }
}
