using Brindor.Cluster.Tests.Support;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Cluster.Tests;

/// <summary>
/// A node killed outright in the middle of matches: its players come back through another node and are told their
/// seat is gone, the others play on without them or, when the room itself was lost, are let go; no room is left
/// half alive.
/// </summary>
public sealed class NodeLossTests(ThreeNodeCluster cluster) : IClassFixture<ThreeNodeCluster>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Rooms_go_on_without_the_lost_seats_or_end_for_everyone_and_acknowledged_writes_survive_when_a_node_is_killed()
    {
        const int victim = 2;
        // Three tables of three, each with a player on every node; the first table's room lives on the victim.
        var tables = await SeatTablesAsync(cluster, victim);
        // What the victim's players wrote and were told was written.
        foreach (var (players, _) in tables)
            await Record(cluster.Nodes[victim], players[victim], new UpdateUserDataRequest(new() { ["Coins"] = "1250" }));

        cluster.Nodes[victim].Kill();

        for (int t = 0; t < tables.Count; t++)
        {
            var (players, seats) = tables[t];
            var dropped = players[victim];
            await WithinPatience(dropped.Closed, $"{dropped.Name}'s connection to the killed node did not end");
            string room = seats[victim].Room!.Name;
            var back = await RejoinAsync(dropped, cluster.Nodes[0], room);
            Player[] survivors = [players[0], players[1]];
            // What the lost node's player was sent meanwhile went nowhere, so it gets no seat back either way.
            Assert.False(back.Succeeded);
            if (t == 0)
            {
                Assert.Contains("does not exist", back.FailureReason);
                // The room went with the node: it is gone for everyone, and its other members are let go too.
                foreach (var survivor in survivors)
                {
                    await WithinPatience(survivor.Closed, $"{survivor.Name} was left in a room that is gone");
                    await survivor.ConnectAsync(cluster.Nodes[0]);
                    Assert.Contains("does not exist", (await survivor.Rooms.JoinRoom(room)).FailureReason);
                }
            }
            else
            {
                // The room goes on without the lost seat: the others are told it left and hear each other still.
                Assert.Contains("closed", back.FailureReason);
                foreach (var survivor in survivors)
                    Assert.Equal($"left {seats[victim].Room!.LocalActorNumber}", await survivor.NextStartingAsync("left"));
                await RoomsAcrossNodesTests.EveryoneHearsEveryoneInOneOrderAsync(survivors, [seats[0], seats[1]]);
            }
        }

        foreach (var (players, _) in tables)
        {
            using var http = new HttpClient { BaseAddress = cluster.Nodes[1].Address };
            var read = await Player.PostAsync<GetUserDataRequest, GetUserDataResult>(http, ApiRoutes.GetUserData,
                new GetUserDataRequest(), players[victim].SessionTicket);
            Assert.Equal("1250", read.Data["Coins"].Value);
        }
    }

    /// <summary>
    /// Three closed tables of three, a player on every node at each; table t is opened by the player on node
    /// victim - t, so the first table's room lives on the victim and the others elsewhere.
    /// </summary>
    internal static async Task<List<(Player[] Players, RoomJoinResult[] Seats)>> SeatTablesAsync(ThreeNodeCluster cluster, int victim)
    {
        var tables = new List<(Player[] Players, RoomJoinResult[] Seats)>();
        for (int t = 0; t < 3; t++)
        {
            var players = new Player[ThreeNodeCluster.Size];
            for (int n = 0; n < ThreeNodeCluster.Size; n++) players[n] = await Player.SignInAsync(cluster.Nodes[n], $"table {t} node {n}");
            var expected = new Dictionary<string, RoomValue> { ["m"] = RoomValue.Of($"loss-{t}-" + Guid.NewGuid().ToString("N")[..8]) };
            var options = new RoomOptions { MaxPlayers = 3, CustomProperties = new(expected) };
            var seats = new RoomJoinResult[ThreeNodeCluster.Size];
            // A room lives on the node of the player who opened it: the first table's opener is on the victim.
            int opener = (victim + ThreeNodeCluster.Size - t) % ThreeNodeCluster.Size;
            foreach (int n in Enumerable.Range(0, ThreeNodeCluster.Size).Select(k => (opener + k) % ThreeNodeCluster.Size))
            {
                seats[n] = await players[n].Rooms.JoinRandomOrCreateRoom(expected, options);
                Assert.True(seats[n].Succeeded, seats[n].FailureReason);
            }
            Assert.True(seats[opener].Created);
            // Full, the master closes the room as the game does when its match starts.
            await players[opener].Rooms.SetRoomFlags(false, null);
            foreach (var other in players.Where((_, n) => n != opener)) Assert.StartsWith("flags False", await other.NextStartingAsync("flags"));
            await RoomsAcrossNodesTests.EveryoneHearsEveryoneInOneOrderAsync(players, seats);
            tables.Add((players, seats));
        }
        return tables;
    }

    private static async Task Record(ClusterNode node, Player player, UpdateUserDataRequest request)
    {
        using var http = new HttpClient { BaseAddress = node.Address };
        var written = await Player.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(http, ApiRoutes.UpdateUserData, request, player.SessionTicket);
        Assert.Equal(request.Data.Count, written.UpdatedKeys);
    }

    /// <summary>
    /// Connects again through another node and asks for the seat, as the game does after a drop; while the
    /// cluster has not yet declared the node dead the answer may be an error, and the client asks again.
    /// </summary>
    internal static async Task<RoomJoinResult> RejoinAsync(Player player, ClusterNode node, string room)
    {
        await player.ConnectAsync(node);
        using var deadline = new CancellationTokenSource(Patience);
        while (true)
        {
            try
            {
                return await player.Rooms.JoinRoom(room);
            }
            catch (HubException) when (!deadline.IsCancellationRequested)
            {
                await Task.Delay(250);
            }
        }
    }

    internal static async Task WithinPatience(Task task, string failure)
    {
        if (await Task.WhenAny(task, Task.Delay(Patience)) != task) Assert.Fail(failure);
    }
}
