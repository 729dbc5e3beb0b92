namespace Brindor.Services.Realtime;

/// <summary>Bounds of the realtime hubs; bound from the "Realtime" configuration section.</summary>
public sealed class RealtimeOptions
{
    public const string Section = "Realtime";

    /// <summary>Messages one connection may send per second, sustained.</summary>
    public int MessagesPerSecond { get; set; } = 60;
    /// <summary>Messages one connection may send in a burst above the sustained rate.</summary>
    public int MessageBurst { get; set; } = 120;
    /// <summary>Sends one connection may have waiting on its socket before it is cut off as a slow reader.</summary>
    public int OutgoingQueueLimit { get; set; } = 1024;
    /// <summary>
    /// Copies of one member's own events and property changes that may wait on the other members' sockets; past
    /// this its next such call waits until they have read enough (a flooding sender is held back, not its readers cut off).
    /// </summary>
    public int FanOutBudget { get; set; } = 256;
    /// <summary>How long one send may wait on a connection's full socket before the connection is dropped.</summary>
    public TimeSpan SendTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>How long a hub waits to hear from a client (clients ping every 15 s) before it drops the connection.</summary>
    public TimeSpan ClientTimeout { get; set; } = TimeSpan.FromSeconds(30);
    /// <summary>A connection that has not sent its handshake this long after connecting is dropped.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>A hub pings a client it has sent nothing for this long.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>How long room-list changes are gathered before the lobby is told.</summary>
    public TimeSpan LobbyUpdateDelay { get; set; } = TimeSpan.FromMilliseconds(100);
    /// <summary>How long the seat of a connection that dropped is kept for the account to come back to; zero leaves at once.</summary>
    public TimeSpan ReconnectWindow { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Notices kept for a seat whose connection dropped; past this the seat leaves, as it could not be caught up.</summary>
    public int ReconnectBacklog { get; set; } = 2048;
    /// <summary>
    /// How long the host keeps a connection whose socket broke for the client to resume it on a new socket
    /// (stateful reconnect); only then does it count as dropped.
    /// </summary>
    public TimeSpan ResumeWindow { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>
    /// Bytes a connection that resumes after a blip may have unacknowledged; past this the host waits for the
    /// client's acknowledgements before it writes more (and a client that never comes back is cut off as a slow reader).
    /// </summary>
    public long ResumeBufferBytes { get; set; } = 100_000;
    /// <summary>Visible rooms one account may have opened at once.</summary>
    public int MaxVisibleRoomsPerAccount { get; set; } = 3;
}
