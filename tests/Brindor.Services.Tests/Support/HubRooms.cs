/*
 * Signs in a new guest, connects it to the rooms hub with a rooms token, and creates a room for
 * two. The caller gets the open connection, which it must dispose, and a task source for the first
 * departure.
 */
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Support;

/// <summary>A guest on the game's own hub client holding a two-seat room, to watch who leaves it.</summary>
public static class HubRooms
{
    public static async Task<(HubConnection Hub, TaskCompletionSource<RoomPlayer> Left)> HostRoomAsync(HostFixture host, string room)
    {
        var guest = await host.SignInGuestAsync();
        string token = await host.RoomsTokenAsync(guest);
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(host.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        var left = new TaskCompletionSource<RoomPlayer>();
        // Registered before the connection starts so that no departure is missed. TrySetResult
        // keeps the first player and ignores later ones.
        hub.On<RoomPlayer>(nameof(IRoomsClient.PlayerLeft), p => left.TrySetResult(p));
        await hub.StartAsync();
        await hub.InvokeAsync<RoomJoinResult>(nameof(IRoomsHub.CreateRoom), room, new RoomOptions { MaxPlayers = 2 });
        return (hub, left);
    }
}
