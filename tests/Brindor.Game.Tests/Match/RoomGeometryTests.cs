using Brindor.Game.Match;

namespace Brindor.Game.Tests.Match;

/// <summary>Every device of one room must see the seats at the same places relative to each other.</summary>
public sealed class RoomGeometryTests
{
    /// <summary>For each pair of seats: the entry on seat t's route of seat s's start square, as one device sees it.</summary>
    private static int[,] Offsets(MatchWorld world)
    {
        int n = world.Table.playerObjects.Count;
        var m = new int[n, n];
        for (int s = 0; s < n; s++)
            for (int t = 0; t < n; t++)
            {
                var start = world.Table.PawnsOf(s)[0].path[0];
                m[s, t] = MatchWorld.EntryOf(world.Table.PawnsOf(t)[0], start);
            }
        return m;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_device_of_a_room_puts_the_seats_at_the_same_places_relative_to_each_other(int seats)
    {
        var people = new[] { "amy", "bob", "cat", "me" }.Take(seats).ToArray();
        var worlds = people.Select(p => new MatchWorld(people.Where(o => o != p).ToArray(), seed: 3, me: p)).ToArray();
        var first = Offsets(worlds[0]);
        foreach (var world in worlds)
        {
            // The local seat sits at the bottom on its own device.
            Assert.Equal(0, world.Table.seatCorners[world.Table.myIndex]);
            Assert.Equal(first, Offsets(world));
            // Exactly the seats' corners are shown.
            for (int c = 0; c < 4; c++)
                Assert.Equal(world.Table.seatCorners.Contains(c), world.Device.Scenes.FindIncludingInactive("Card" + c)!.ActiveSelf);
        }
    }
}
