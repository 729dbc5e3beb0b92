/*
 * Signs a guest in over HTTP with a fresh custom id and keeps the account id and session ticket
 * from the answer. ConnectAsync then trades that ticket for a token and opens the realtime
 * transport, with the player itself as the receiver of the hub's calls. Each callback becomes one
 * line of text in an unbounded channel, and the Next and Events methods read that channel from the
 * test's side. Reading consumes: a notice that one method passes over is gone for the next. A
 * reconnect goes on writing to the same channel, so the order of notices spans connections.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Threading.Channels;
using Brindor.Game.Platform.Rooms;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;

namespace Brindor.Cluster.Tests.Support;

/// <summary>
/// A guest signed in on one node and connected to its rooms hub through the game's own transport; what the hub
/// tells it is kept in order as short texts, and the end of its connection is kept too.
/// </summary>
public sealed class Player : IRoomsClient, IAsyncDisposable
{
    /// <summary>
    /// Applies to each single notice, not to a whole call: EventsAsync(3) gets a new 30 seconds for
    /// every notice it reads.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly Channel<string> _notices = Channel.CreateUnbounded<string>();
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting Closed does not resume inside the
    /// transport's own callback and hold it up.
    /// </summary>
    private readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private SignalRRoomsTransport _transport;

    private Player(string name, string accountId, string sessionTicket, SignalRRoomsTransport transport)
    {
        Name = name;
        AccountId = accountId;
        SessionTicket = sessionTicket;
        _transport = transport;
    }

    public string Name { get; }
    public string AccountId { get; }
    public string SessionTicket { get; }
    public IRoomsHub Rooms => _transport;
    /// <summary>Set when the connection ended, with the reason the transport gave.</summary>
    public Task<string> Closed => _closed.Task;

    public static async Task<Player> SignInAsync(ClusterNode node, string name)
    {
        var settings = ClusterNode.ServerSettings().GetProperty("Brindor");
        using var http = new HttpClient { BaseAddress = node.Address };
        // A new GUID as custom id, with CreateAccount set, gives every call its own account, so
        // tests do not meet each other's guests.
        var login = await PostAsync<LoginWithCustomIdRequest, LoginResult>(http, ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(settings.GetProperty("TitleId").GetString()!, Guid.NewGuid().ToString(), CreateAccount: true));
        // The transport passed here only fills the field; ConnectAsync builds another, connects it
        // and puts it in place, so Rooms is of use once that has finished.
        var player = new Player(name, login.AccountId, login.SessionTicket, new SignalRRoomsTransport(node.Address));
        await player.ConnectAsync(node);
        return player;
    }

    /// <summary>The same account signed in on another device, connected to <paramref name="node"/>.</summary>
    public async Task<Player> OtherDeviceAsync(ClusterNode node, string name)
    {
        var device = new Player(name, AccountId, SessionTicket, new SignalRRoomsTransport(node.Address));
        await device.ConnectAsync(node);
        return device;
    }

    /// <summary>A new connection of the same account to <paramref name="node"/>, as a client does after its connection dropped.</summary>
    public async Task ConnectAsync(ClusterNode node)
    {
        var settings = ClusterNode.ServerSettings().GetProperty("Brindor");
        using var http = new HttpClient { BaseAddress = node.Address };
        string token = (await PostAsync<IssueTokenRequest, IssueTokenResult>(http, ApiRoutes.IssueToken,
            new IssueTokenRequest(settings.GetProperty("RoomsAppId").GetString()!), SessionTicket)).Token;
        var transport = new SignalRRoomsTransport(node.Address);
        // TrySetResult, because the task outlives a reconnect: the first connection to end sets
        // the reason, and a later end is ignored where SetResult would throw.
        await transport.ConnectAsync(token, this, reason => _closed.TrySetResult(reason));
        // Assigned after connecting, so a failed attempt throws and leaves Rooms on the earlier
        // transport.
        _transport = transport;
    }

    public static async Task<TResult> PostAsync<TRequest, TResult>(HttpClient http, string route, TRequest request, string? ticket = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(request, options: ProtocolJson.Options) };
        // Login has no ticket yet and goes out without the header; the token request sends the
        // session ticket as its bearer.
        if (ticket is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var response = await http.SendAsync(message);
        // The body is read into the exception so that a failing test shows the server's own
        // explanation beside the status code.
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{route} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        return (await response.Content.ReadFromJsonAsync<TResult>(ProtocolJson.Options))!;
    }

    public async Task<string> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            return await _notices.Reader.ReadAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Turns the bare cancellation into a failure that names the player who was waiting.
            throw new TimeoutException($"{Name} was told nothing more within {Patience.TotalSeconds} s.");
        }
    }

    /// <summary>The next notice that starts with <paramref name="prefix"/>, passing over the others.</summary>
    public async Task<string> NextStartingAsync(string prefix)
    {
        string notice;
        // Notices passed over are dropped. With "entered 2" and then "event 2:1:x" queued, asking
        // for "event " returns the second and loses the first.
        while (!(notice = await NextAsync()).StartsWith(prefix, StringComparison.Ordinal)) { }
        return notice;
    }

    /// <summary>The next notice that is not about a player's connection coming or going.</summary>
    public async Task<string> NextOtherThanConnectionAsync()
    {
        string notice;
        while ((notice = await NextAsync()).StartsWith("connection ", StringComparison.Ordinal)) { }
        return notice;
    }

    /// <summary>The next <paramref name="count"/> events, in the order received, as "sender:text".</summary>
    public async Task<List<string>> EventsAsync(int count)
    {
        var events = new List<string>(count);
        while (events.Count < count)
        {
            string notice = await NextAsync();
            // Cuts only the leading word, so "event 2:7:hi" is returned as "2:7:hi", with the
            // event code between sender and payload. Other notices are dropped, and a count of
            // zero returns an empty list without waiting.
            if (notice.StartsWith("event ", StringComparison.Ordinal)) events.Add(notice["event ".Length..]);
        }
        return events;
    }

    /// <summary>
    /// The first word of each text below is what the readers above match on, so a changed prefix
    /// must be changed there and in the tests.
    /// </summary>
    public Task EventReceived(byte code, RoomValue payload, int sender) => Add($"event {sender}:{code}:{payload}");
    public Task PlayerEntered(RoomPlayer player) => Add($"entered {player.ActorNumber}");
    public Task PlayerLeft(RoomPlayer player) => Add($"left {player.ActorNumber}");
    public Task MasterClientSwitched(int actorNumber) => Add($"master {actorNumber}");
    public Task RoomFlagsChanged(bool isOpen, bool isVisible) => Add($"flags {isOpen} {isVisible}");
    /// <summary>
    /// Keys are sorted because a dictionary promises no order: changes to b and a read "properties
    /// a,b". The values are left out.
    /// </summary>
    public Task RoomPropertiesChanged(Dictionary<string, RoomValue> changed) => Add("properties " + string.Join(",", changed.Keys.Order()));
    public Task PlayerConnectionChanged(RoomPlayer player, bool connected) => Add($"connection {player.ActorNumber} {connected}");
    /// <summary>
    /// Two changed rooms and one removed read "lobby A=2,B=0 -C"; with nothing removed the text
    /// still ends in " -".
    /// </summary>
    public Task RoomListUpdated(LobbyRoom[] changed, string[] removed) =>
        Add("lobby " + string.Join(",", changed.Select(r => $"{r.Name}={r.PlayerCount}")) + " -" + string.Join(",", removed));

    private Task Add(string notice)
    {
        // An unbounded channel that is never completed takes every write at once, so the hub's
        // call is answered without waiting for a reader.
        _notices.Writer.TryWrite(notice);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => _transport.DisposeAsync();
}
