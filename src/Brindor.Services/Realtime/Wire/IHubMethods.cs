namespace Brindor.Services.Realtime.Wire;

/// <summary>One hub's side of the wire: what a connection binds to and the methods its clients may call.</summary>
internal interface IHubMethods
{
    /// <summary>The method names clients may call; a call naming another one is refused.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>A connection finished its handshake; what this answers comes back with each of its calls.</summary>
    object Connect(HubSocket socket, string accountId);

    /// <summary>The connection is gone, whichever side closed it.</summary>
    void Disconnect(object state);

    /// <summary>
    /// Runs one call: reads its arguments, acts, answers. Throws <see cref="HubBindingException"/> for arguments
    /// that do not fit and <see cref="RealtimeRequestException"/> for a refusal; either way nothing changed.
    /// </summary>
    void Invoke(ref HubCall call);
}
