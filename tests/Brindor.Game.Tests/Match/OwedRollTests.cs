/*
 * Plays a match against one computer seat through taps and dice, and checks when the hint at the
 * local dice is on screen. Each test starts from LocalFirst, which runs the world until the local
 * player owes a roll, and then asks Pointer for the hint's text, or null when there is none.
 * Pointer steps the host before it looks, so a reading shows the outcome of the tap or roll made
 * just before it.
 */
using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>The local dice is pointed at, with a word, whenever the player owes a roll; and nothing else asks for a tap meanwhile.</summary>
public sealed class OwedRollTests
{
    private static MatchWorld LocalFirst()
    {
        // Seats are in ordinal order of id and "_BOT0" sorts before "me", so seat 1 is the local
        // one.
        var world = new MatchWorld(["_BOT0"], firstSeat: 1);
        world.UntilMyRoll();
        return world;
    }

    private static string? Pointer(MatchWorld world)
    {
        world.Host.Step();
        bool arrow = world.Device.Scenes.Find("Arrow0") != null;
        var hint = world.Device.Scenes.Find("RollHint");
        // Arrow and hint must come and go together, which lets the returned text stand for both.
        Assert.Equal(arrow, hint != null);
        return hint?.GetComponent<Text>()!.Value;
    }

    [Fact]
    public void The_turn_s_roll_and_the_roll_after_a_six_are_pointed_at_and_the_pawns_wait_unlit_after_the_six()
    {
        var world = LocalFirst();
        var a = world.Pawn(MatchWorld.Me, 0);
        var b = world.Pawn(MatchWorld.Me, 1);
        world.Place(a, 10);
        world.Place(b, 20);
        Assert.Equal(OwedRollPointer.FirstRoll, Pointer(world));

        world.Random.Enqueue(6);
        world.Host.Click("Dice0");
        Assert.Null(Pointer(world)); // rolling
        world.Host.RunUntil(() => !world.MyDice.IsRolling, 5, what: "the roll");
        Assert.Equal(OwedRollPointer.ExtraRoll, Pointer(world));
        // Entries 10 and 20 both have room for a six, but the second roll comes first, so neither
        // pawn may be lit or tappable yet.
        Assert.False(a.highlight!.ActiveSelf);
        Assert.False(b.highlight!.ActiveSelf);
        Assert.False(world.Host.CanClick(a.GameObject.Name));

        world.Roll(3);
        Assert.Null(Pointer(world));
        Assert.True(a.highlight.ActiveSelf || b.highlight.ActiveSelf);
    }

    [Fact]
    public void The_bonus_roll_of_a_capture_is_pointed_at()
    {
        var world = LocalFirst();
        var a = world.Pawn(MatchWorld.Me, 0);
        var b = world.Pawn(MatchWorld.Me, 1);
        var victim = world.Pawn("_BOT0", 0);
        world.Place(a, 6);
        world.Place(b, 20);
        // The mover starts at 6 and rolls 3, so it lands on entry 9 of its own route; EntryOf
        // turns that square into the victim's own count.
        world.Place(victim, MatchWorld.EntryOf(victim, a.path[9]));
        world.Roll(3);
        world.Host.Click(a.GameObject);
        world.Quiet();
        Assert.Equal(-1, victim.currentPosition);
        Assert.Equal(world.Table.myIndex, world.Current);
        Assert.Equal(OwedRollPointer.ExtraRoll, Pointer(world));
    }

    [Fact]
    public void Auto_play_switched_on_by_the_clock_says_so_over_the_board_and_a_tap_there_hands_the_turn_back()
    {
        var world = LocalFirst();
        // Nobody taps, so the turn's clock has to switch auto play on by itself within the 25
        // seconds allowed.
        world.Host.RunUntil(() => world.MyDice.ats!.auto, 25, what: "the clock to run out");
        Assert.True(world.Host.CanClick("AutoPlayBanner"), world.Host.WhyNotClickable("AutoPlayBanner"));
        Assert.Null(Pointer(world)); // auto play rolls by itself
        world.Host.Click("AutoPlayBanner");
        Assert.False(world.MyDice.ats!.auto);
        Assert.False(world.Device.Scenes.Find("AutoPlayBanner") != null);
        Assert.False(world.Host.Get<Toggle>("AutoPlay").IsOn);
    }
}
