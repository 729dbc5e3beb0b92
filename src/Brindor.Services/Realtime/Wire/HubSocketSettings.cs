namespace Brindor.Services.Realtime.Wire;

/// <summary>The times and bounds every hub connection keeps.</summary>
internal sealed record HubSocketSettings
{
    public int MessagesPerSecond { get; init; } = 60;
    public int MessageBurst { get; init; } = 120;
    /// <summary>How long one send may wait on a full socket before the connection is dropped.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A client that says nothing for this long (clients ping every 15 s) is gone.</summary>
    public TimeSpan ClientTimeout { get; init; } = TimeSpan.FromSeconds(30);
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The hub pings a client it has sent nothing for this long, so the client knows it is there.</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>How long a closing connection waits for the peer's WebSocket close.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(1);

    public static HubSocketSettings From(RealtimeOptions options) => new()
    {
        MessagesPerSecond = options.MessagesPerSecond,
        MessageBurst = options.MessageBurst,
        SendTimeout = options.SendTimeout,
        ClientTimeout = options.ClientTimeout,
        KeepAliveInterval = options.KeepAliveInterval,
    };
}
