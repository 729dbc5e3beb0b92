/*
 * Wraps a SignalR hub connection as a relay benchmark client. ConnectAsync builds and starts the
 * connection, after which rooms are created or joined by calls that wait for the host's answer,
 * while events go out one at a time without one. Incoming events reach OnEvent as bytes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Brindor.Game.Platform.Hubs;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Bench.Relay;

/// <summary>A benchmark client as the game connects: the stock hub client with the MessagePack protocol.</summary>
internal sealed class MessagePackHubClient : IRelayHub
{
    private readonly HubConnection _hub;
    private readonly SemaphoreSlim _sendLock = new(1, 1);

    private MessagePackHubClient(HubConnection hub)
    {
        _hub = hub;
        // Registered in the constructor, before ConnectAsync starts the connection, so no event
        // arrives ahead of its handler. An event is dropped while OnEvent is null, and a payload
        // without text becomes empty bytes.
        _hub.On<byte, RoomValue, int>(nameof(IRoomsClient.EventReceived), (code, payload, sender) =>
            OnEvent?.Invoke(code, Encoding.ASCII.GetBytes(payload.Text ?? ""), sender));
    }

    public Action<byte, ReadOnlySpan<byte>, int>? OnEvent { get; set; }

    public static async Task<MessagePackHubClient> ConnectAsync(Uri server, string token)
    {
        var client = new MessagePackHubClient(ServiceHubConnection.Build(server, RealtimePaths.Rooms, token, _ => { }));
        await client._hub.StartAsync();
        return client;
    }

    public Task<RoomJoinResult> CreateRoomAsync(string name, RoomOptions options) =>
        _hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), name, options);

    public Task<RoomJoinResult> JoinRoomAsync(string name) => _hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.JoinRoom), name);

    public async ValueTask<long> RaiseEventAsync(byte code, long sequence, int payloadBytes)
    {
        // The time is read once this client holds its connection, so waiting behind its own sends is not counted.
        await _sendLock.WaitAsync();
        // Entered only once the lock is held, so the finally releases just what was taken. A send
        // that fails because the connection is inactive or disposed returns 0 instead of a time.
        try
        {
            long sentAt = Stopwatch.GetTimestamp();
            // The stamp takes 8 + 1 + 19 = 28 characters, so 100 payload bytes means 72 dots;
            // below 28 nothing is cut and the text stays 28 long.
            string text = string.Create(CultureInfo.InvariantCulture, $"{sequence:D8};{sentAt:D19}").PadRight(payloadBytes, '.');
            await _hub.SendAsync(nameof(IRoomsHub.RaiseEvent), code, RoomValue.Of(text));
            return sentAt;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { return 0; }
        finally { _sendLock.Release(); }
    }

    public ValueTask DisposeAsync() => _hub.DisposeAsync();
}
