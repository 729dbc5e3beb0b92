using Brindor.Cluster.Tests.Support;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR;
using Xunit.Abstractions;

namespace Brindor.Cluster.Tests;

/// <summary>A node killed outright in the middle of matches: its players come back through another node, and no room is left half alive.</summary>
public sealed class NodeLossTests(ThreeNodeCluster cluster, ITestOutputHelper output) : IClassFixture<ThreeNodeCluster>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Rooms_go_on_or_end_for_everyone_and_acknowledged_writes_survive_when_a_node_is_killed()
    {
        const int victim = 2;
        // Three tables of three, each with a player on every node; wherever each room's grain went, some may
        // have gone with the victim and some not.
        var tables = new List<(Player[] Players, RoomJoinResult[] Seats)>();
        for (int t = 0; t < 3; t++)
        {
            var players = new Player[ThreeNodeCluster.Size];
            for (int n = 0; n < ThreeNodeCluster.Size; n++) players[n] = await Player.SignInAsync(cluster.Nodes[n], $"table {t} node {n}");
            var expected = new Dictionary<string, RoomValue> { ["m"] = RoomValue.Of($"loss-{t}-" + Guid.NewGuid().ToString("N")[..8]) };
            var options = new RoomOptions { MaxPlayers = 3, CustomProperties = new(expected) };
            var seats = new RoomJoinResult[ThreeNodeCluster.Size];
            for (int n = 0; n < ThreeNodeCluster.Size; n++)
            {
                seats[n] = await players[n].Rooms.JoinRandomOrCreateRoom(expected, options);
                Assert.True(seats[n].Succeeded, seats[n].FailureReason);
            }
            await RoomsAcrossNodesTests.EveryoneHearsEveryoneInOneOrderAsync(players, seats);
            tables.Add((players, seats));
        }
        // What the victim's players wrote and were told was written.
        foreach (var (players, _) in tables)
            await Record(cluster.Nodes[victim], players[victim], new UpdateUserDataRequest(new() { ["Coins"] = "1250" }));

        cluster.Nodes[victim].Kill();

        foreach (var (players, seats) in tables)
        {
            var dropped = players[victim];
            await WithinPatience(dropped.Closed, $"{dropped.Name}'s connection to the killed node did not end");
            string room = seats[victim].Room!.Name;
            var back = await RejoinAsync(dropped, cluster.Nodes[0], room);
            Player[] survivors = [players[0], players[1]];
            output.WriteLine($"room {room}: {(back.Succeeded ? "went on" : "ended")}");
            if (back.Succeeded)
            {
                // The room went on: the same seat, and every member hears every other again.
                Assert.Equal(seats[victim].Room!.LocalActorNumber, back.Room!.LocalActorNumber);
                await RoomsAcrossNodesTests.EveryoneHearsEveryoneInOneOrderAsync(players, [seats[0], seats[1], back]);
            }
            else
            {
                // The room went with the node: it is gone for everyone, and its other members are let go too.
                Assert.Contains("does not exist", back.FailureReason);
                foreach (var survivor in survivors)
                {
                    await WithinPatience(survivor.Closed, $"{survivor.Name} was left in a room that is gone");
                    await survivor.ConnectAsync(cluster.Nodes[0]);
                    Assert.Contains("does not exist", (await survivor.Rooms.JoinRoom(room)).FailureReason);
                }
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
    private static async Task<RoomJoinResult> RejoinAsync(Player player, ClusterNode node, string room)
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

    private static async Task WithinPatience(Task task, string failure)
    {
        if (await Task.WhenAny(task, Task.Delay(Patience)) != task) Assert.Fail(failure);
    }
}
