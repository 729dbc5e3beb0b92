using System.Net.WebSockets;
using System.Text;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

public sealed class SlowReaderTests : IClassFixture<HostFixture>
{
    private readonly HostFixture _fixture;
    public SlowReaderTests(HostFixture fixture) => _fixture = fixture;

    [Fact]
    public async Task A_member_that_stops_reading_is_cut_off_and_its_room_sees_it_leave()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        var settings = _fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "100000",
            ["Realtime:MessageBurst"] = "100000",
            ["Realtime:OutgoingQueueLimit"] = "16",
            // Far longer than the test waits: the member must leave because the service cut it off, not
            // because a send on its full socket timed out.
            ["Realtime:SendTimeout"] = "00:01:00",
        });
        await using var host = await HostFixture.StartHostAsync(dataDirectory, settings);
        try
        {
            var sender = await HostGuest.SignInAsync(host);
            var stalled = await HostGuest.SignInAsync(host);
            var hub = new HubConnectionBuilder()
                .WithUrl(new Uri(host.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(sender.Token))
                .Build();
            var left = new TaskCompletionSource<RoomPlayer>();
            hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => left.TrySetResult(p));
            await hub.StartAsync();
            await hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), "slow", new RoomOptions { MaxPlayers = 2 });

            // A bare socket that joins the room and then never reads again.
            using var socket = new ClientWebSocket();
            socket.Options.SetRequestHeader("Authorization", "Bearer " + stalled.Token);
            var address = new UriBuilder(new Uri(host.BaseAddress, RealtimePaths.Rooms)) { Scheme = "ws" }.Uri;
            // A small receive buffer, so the backlog builds up on the server side quickly.
            using var invoker = new HttpMessageInvoker(new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    var raw = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                    await raw.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(raw, ownsSocket: true);
                },
            });
            await socket.ConnectAsync(address, invoker, CancellationToken.None);
            await Send(socket, "{\"protocol\":\"json\",\"version\":1}\u001e");
            await Send(socket, "{\"type\":1,\"target\":\"JoinRoom\",\"arguments\":[\"slow\"]}\u001e");
            var entered = new TaskCompletionSource();
            hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerEntered), _ => entered.TrySetResult());
            if ((await hub.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList))).Single().PlayerCount < 2)
                await entered.Task.WaitAsync(TimeSpan.FromSeconds(10));

            // Property changes are the largest notices a member can cause, so the backlog grows fastest with them.
            var properties = new Dictionary<string, RoomValue> { ["a"] = RoomValue.Of(new string('x', 1800)), ["b"] = RoomValue.Of(new string('y', 1800)) };
            using var flood = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            var flooding = Task.Run(async () =>
            {
                while (!left.Task.IsCompleted && !flood.IsCancellationRequested)
                    await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => hub.SendAsync(nameof(IRoomsHub.SetCustomProperties), properties, flood.Token)));
            });

            var gone = await left.Task.WaitAsync(TimeSpan.FromSeconds(20));
            await flooding;

            Assert.Equal(stalled.AccountId, gone.NickName);
            Assert.Equal(HubConnectionState.Connected, hub.State);
            await hub.DisposeAsync();
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }

    private static Task Send(ClientWebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
}
