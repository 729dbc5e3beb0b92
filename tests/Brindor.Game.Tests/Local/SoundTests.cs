/*
 * Checks when sounds play during walks, who owns the audio sources, and the shape of the sound
 * samples themselves. The walk tests place a red pawn near the end of the shared track and count
 * clips by name as it enters the home column. The source test follows the static fields of
 * SoundManagerScript across a scene change. The sample tests need no board and read LocalSounds
 * directly.
 */
using Brindor.Engine;
using Brindor.Game.Local;
using Brindor.Game.Scenes.Local;

namespace Brindor.Game.Tests.Local;

public sealed class SoundTests
{
    [Fact]
    public void A_walk_through_the_home_column_chimes_on_every_safe_house_square_it_enters()
    {
        var table = LocalTable.Open(2);
        int lastTrack = LudoBoardLayout.TrackWalk;
        // One square before the end of the track, a 5 enters the last track square silently and
        // then safe houses 1 to 4, hence four chimes.
        table.Place(0, lastTrack - 1);
        table.Host.RunFrames(2);
        table.Roll(5);
        table.Settle();
        Assert.Equal(lastTrack + 4, table.Steps(0));
        Assert.Equal("Red Safe House 4", table.BlockOf(0));
        Assert.Equal(4, table.Played("safe house"));
        Assert.Equal(1, table.Played("player"));
    }

    /// <summary>
    /// Chimes count the home column squares entered, not the house. From TrackWalk - 2 a 4 ends on
    /// TrackWalk + 2, giving two. From TrackWalk + 1 a 5 enters four more squares and then the
    /// house, giving four.
    /// </summary>
    [Theory]
    // steps before the walk, the roll, chimes on the way
    [InlineData(LudoBoardLayout.TrackWalk - 2, 1, 0)]
    [InlineData(LudoBoardLayout.TrackWalk - 2, 3, 1)]
    [InlineData(LudoBoardLayout.TrackWalk - 2, 4, 2)]
    [InlineData(LudoBoardLayout.TrackWalk - 2, 5, 3)]
    [InlineData(10, 5, 0)]
    [InlineData(LudoBoardLayout.TrackWalk + 1, 5, 4)]
    public void Frame_by_frame_the_springy_walk_records_the_square_it_ends_on_and_chimes_once_a_square(int from, int roll, int chimes)
    {
        // As in the window: 30 frames a second and no jumps, so the ease swings the pawn back and forth.
        var table = LocalTable.Open(2);
        table.Host.JumpWhenIdle = false;
        table.Host.FixedStep = 1.0 / 30;
        table.Place(0, from);
        table.Host.RunFrames(2);
        // Taken after the pawn is placed, so a start inside the home column cannot add to the
        // walk's count.
        int before = table.Played("safe house");
        table.Roll(roll);
        table.Host.RunUntil(() => !table.Device.IsAnimating, 20);
        Assert.Equal(from + roll, table.Steps(0));
        Assert.Equal(table.Game.redMovementBlocks[from + roll - 1].Position, table.Game.redPlayerI.Position);
        Assert.Equal(table.BlockAt(LocalColour.Red, from + roll), table.BlockOf(0));
        Assert.Equal(chimes, table.Played("safe house") - before);
    }

    [Fact]
    public void The_sound_manager_publishes_six_sources_of_its_own_scene()
    {
        var table = LocalTable.Open(2);
        var first = table.Run(() => SoundManagerScript.buttonAudioSource);
        var sources = table.Run(() => new[]
        {
            SoundManagerScript.buttonAudioSource, SoundManagerScript.dismissalAudioSource, SoundManagerScript.diceAudioSource,
            SoundManagerScript.winAudioSource, SoundManagerScript.safeHouseAudioSource, SoundManagerScript.playerAudioSource,
        });
        Assert.Equal(new[] { "button", "dismissal", "dice", "win", "safe house", "player" }, sources.Select(s => s!.Clip!.Name));
        Assert.All(sources, s => Assert.Equal("SoundManager", s!.GameObject.Name));
        Assert.All(sources, s => Assert.False(s!.Loop));

        // Leaving the board loads another scene, and the static field must then point to that
        // scene's source instead of a destroyed one.
        table.Host.Click("ExitButton");
        table.Host.Click("confirmYesButton");
        table.Host.Step();
        var after = table.Run(() => SoundManagerScript.buttonAudioSource);
        Assert.NotSame(first, after);
        Assert.False(after!.GameObject.IsDestroyed);
    }

    /// <summary>
    /// Built from the full list, so a sound added to LocalSounds is tested without a change here.
    /// </summary>
    public static TheoryData<string> Clips() => new(LocalSounds.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_is_short_soft_and_starts_and_ends_quietly(string name)
    {
        var sound = LocalSounds.All.Single(s => s.Name == name);
        Assert.InRange(sound.Duration, 0.04, 1.5);
        float peak = sound.Samples.Max(MathF.Abs);
        // The lower bound catches a silent sound, the upper one a loud one.
        Assert.InRange(peak, 0.05f, 0.8f);
        Assert.True(MathF.Abs(sound.Samples[0]) < 0.02f, "starts with a click");
        Assert.True(MathF.Abs(sound.Samples[^1]) < 0.02f, "ends with a click");
        // No jump between neighbouring samples bigger than a smooth wave makes.
        float jump = sound.Samples.Zip(sound.Samples.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(jump < 0.5f, $"jumps by {jump}");
    }
}
