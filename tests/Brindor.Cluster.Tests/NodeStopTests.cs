using Brindor.Cluster.Tests.Support;

namespace Brindor.Cluster.Tests;

/// <summary>
/// A node stopped on purpose (SIGTERM) closes its connections before it leaves: its players' seats wait for them
/// and are taken back through another node; the rooms the node held end for everyone.
/// </summary>
public sealed class NodeStopTests(ThreeNodeCluster cluster) : IClassFixture<ThreeNodeCluster>
{
    [Fact]
    public async Task Players_of_a_stopped_node_take_their_seats_back_elsewhere_and_its_own_rooms_end()
    {
        const int stopped = 2;
        var tables = await NodeLossTests.SeatTablesAsync(cluster, stopped);

        await cluster.Nodes[stopped].StopAsync();

        for (int t = 0; t < tables.Count; t++)
        {
            var (players, seats) = tables[t];
            var leaving = players[stopped];
            await NodeLossTests.WithinPatience(leaving.Closed, $"{leaving.Name}'s connection to the stopped node did not end");
            string room = seats[stopped].Room!.Name;
            Player[] others = [players[0], players[1]];
            var back = await NodeLossTests.RejoinAsync(leaving, cluster.Nodes[0], room);
            if (t == 0)
            {
                Assert.Contains("does not exist", back.FailureReason);
                foreach (var other in others)
                    await NodeLossTests.WithinPatience(other.Closed, $"{other.Name} was left in a room that is gone");
            }
            else
            {
                // The seat waited for its player, who comes back through another node to the same place.
                Assert.True(back.Succeeded, back.FailureReason);
                int actor = seats[stopped].Room!.LocalActorNumber;
                Assert.Equal(actor, back.Room!.LocalActorNumber);
                foreach (var other in others)
                {
                    Assert.Equal($"connection {actor} False", await other.NextStartingAsync("connection"));
                    Assert.Equal($"connection {actor} True", await other.NextStartingAsync("connection"));
                }
                await RoomsAcrossNodesTests.EveryoneHearsEveryoneInOneOrderAsync(players, [seats[0], seats[1], back]);
            }
        }
    }
}
