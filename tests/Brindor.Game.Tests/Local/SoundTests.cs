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
        table.Place(0, lastTrack - 1);
        table.Host.RunFrames(2);
        table.Roll(5);
        table.Settle();
        Assert.Equal(lastTrack + 4, table.Steps(0));
        Assert.Equal("Red Safe House 4", table.BlockOf(0));
        Assert.Equal(4, table.Played("safe house"));
        Assert.Equal(1, table.Played("player"));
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

        table.Host.Click("ExitButton");
        table.Host.Click("confirmYesButton");
        table.Host.Step();
        var after = table.Run(() => SoundManagerScript.buttonAudioSource);
        Assert.NotSame(first, after);
        Assert.False(after!.GameObject.IsDestroyed);
    }

    public static TheoryData<string> Clips() => new(LocalSounds.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_sound_is_short_soft_and_starts_and_ends_quietly(string name)
    {
        var sound = LocalSounds.All.Single(s => s.Name == name);
        Assert.InRange(sound.Duration, 0.04, 1.5);
        float peak = sound.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 0.8f);
        Assert.True(MathF.Abs(sound.Samples[0]) < 0.02f, "starts with a click");
        Assert.True(MathF.Abs(sound.Samples[^1]) < 0.02f, "ends with a click");
        // No jump between neighbouring samples bigger than a smooth wave makes.
        float jump = sound.Samples.Zip(sound.Samples.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
        Assert.True(jump < 0.5f, $"jumps by {jump}");
    }
}
