/*
 * Opens 400 bare WebSocket connections, up to 24 at a time, against a host of its own, and sends
 * each one's handshake, join, create and event in a single message. The connections then end in
 * one of three ways, picked by index, while the hub may still be working through those calls. Once
 * they are all gone, the test polls the host's RoomService until no room is left. The highest
 * player count seen on the way is kept across the parallel bodies by InterlockedMax.
 */
using System.Net.WebSockets;
using System.Text;
using Brindor.Protocol.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Tests.Realtime;

/// <summary>Connections that drop in the middle of joining, on real sockets: nothing of them may stay behind.</summary>
public sealed class RoomsDropRaceTests(HostFixture fixture) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task Connections_dropped_while_joining_leave_no_player_and_no_room_behind()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        await using var host = await HostFixture.StartHostAsync(dataDirectory, fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "100000",
            ["Realtime:MessageBurst"] = "100000",
        }));
        try
        {
            var guests = new List<HostGuest>();
            for (int i = 0; i < 8; i++) guests.Add(await HostGuest.SignInAsync(host));
            const string calls =
                "{\"protocol\":\"json\",\"version\":1}\u001e" +
                "{\"type\":1,\"invocationId\":\"1\",\"target\":\"JoinRandomRoom\",\"arguments\":[{\"m\":{\"kind\":2,\"text\":\"race\"}},4]}\u001e" +
                "{\"type\":1,\"invocationId\":\"2\",\"target\":\"CreateRoom\",\"arguments\":[null,{\"maxPlayers\":4,\"customProperties\":{\"m\":{\"kind\":2,\"text\":\"race\"}},\"lobbyListedProperties\":[\"m\"]}]}\u001e" +
                "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":[50,{\"kind\":1,\"integer\":7}]}\u001e";
            int seatedAtOnce = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, 400), new ParallelOptions { MaxDegreeOfParallelism = 24 }, async (i, ct) =>
            {
                using var socket = new ClientWebSocket();
                socket.Options.SetRequestHeader("Authorization", "Bearer " + guests[i % guests.Count].Token);
                await socket.ConnectAsync(new UriBuilder(new Uri(host.BaseAddress, RealtimePaths.Rooms)) { Scheme = "ws" }.Uri, ct);
                await socket.SendAsync(Encoding.UTF8.GetBytes(calls), WebSocketMessageType.Text, true, ct);
                // Some drop at once, some after a few records came back, some close properly.
                if (i % 3 == 1)
                {
                    var buffer = new byte[4096];
                    try { await socket.ReceiveAsync(buffer, ct); } catch (WebSocketException) { }
                }
                if (i % 3 == 2)
                {
                    var rooms = host.Services.GetRequiredService<RoomService>().RoomList();
                    // Max throws on an empty sequence, so an empty list counts as 0.
                    int most = rooms.Length == 0 ? 0 : rooms.Max(r => r.PlayerCount);
                    InterlockedMax(ref seatedAtOnce, most);
                    try { await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, ct); } catch (WebSocketException) { }
                }
                else socket.Abort();
            });

            var service = host.Services.GetRequiredService<RoomService>();
            // The result is ignored because the assertion below reports a room that outlived the
            // 20 seconds.
            SpinWait.SpinUntil(() => service.RoomCount == 0, TimeSpan.FromSeconds(20));
            Assert.Equal(0, service.RoomCount);
            Assert.Empty(service.RoomList());
            Assert.InRange(seatedAtOnce, 0, 4);
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }

    /// <summary>
    /// Raises target to value without a lock. With target 2 and value 4, the exchange succeeds if
    /// target is still 2; if another thread has written 3 meanwhile, it fails and the loop compares
    /// 4 with 3. A value no greater than target ends the loop without a write.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
