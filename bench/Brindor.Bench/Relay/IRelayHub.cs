using Brindor.Protocol.Realtime;

namespace Brindor.Bench.Relay;

/// <summary>One benchmark client's connection to the rooms hub, whichever hub protocol it speaks.</summary>
internal interface IRelayHub : IAsyncDisposable
{
    /// <summary>Called for every event: code, text payload (UTF-8), sender.</summary>
    Action<byte, ReadOnlySpan<byte>, int>? OnEvent { get; set; }

    Task<RoomJoinResult> CreateRoomAsync(string name, RoomOptions options);

    Task<RoomJoinResult> JoinRoomAsync(string name);

    /// <summary>
    /// Sends an event whose text is the sequence number (8 digits), ';', the send time (19 digits) and padding up
    /// to the payload size, without waiting for an answer; returns the send time.
    /// </summary>
    ValueTask<long> RaiseEventAsync(byte code, long sequence, int payloadBytes);
}
