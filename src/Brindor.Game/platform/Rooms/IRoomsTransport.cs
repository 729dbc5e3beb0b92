using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Rooms;

/// <summary>
/// Carries room requests to the service and its notices back: over SignalR in the program, straight to the
/// host's core in tests (serialised as the wire would). Notices may arrive on any thread.
/// </summary>
public interface IRoomsTransport : IRoomsHub, IAsyncDisposable
{
    /// <summary>Opens the connection with a rooms token; <paramref name="closed"/> runs once when it ends, with the reason.</summary>
    Task ConnectAsync(string token, IRoomsClient notices, Action<string> closed);

    Task DisconnectAsync();
}
