namespace Brindor.Game.Platform.Backend;

/// <summary>
/// The signed-in account and its session ticket, shared by the clients that call the host as that account
/// (backend, leaderboards). Set by every successful sign-in; safe to read from any thread.
/// </summary>
public sealed class BackendSession
{
    private volatile Ticket? _current;

    public string? AccountId => _current?.AccountId;
    public string? SessionTicket => _current?.Value;
    public bool IsSignedIn => _current is not null;

    public void SignIn(string accountId, string sessionTicket) => _current = new Ticket(accountId, sessionTicket);

    public void SignOut() => _current = null;

    private sealed record Ticket(string AccountId, string Value);
}
