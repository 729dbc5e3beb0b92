/*
 * Signs a guest in over HTTP, fetches one token for chat and one for voice, and connects both
 * transports with the object itself as their receiver. The hubs' calls come in through the
 * interface methods, which turn each into a short text and put it in one shared channel. Tests act
 * through Chat and Voice and read the channel with NextAsync or HeardAsync; reading a notice
 * removes it, so the order of reads matters.
 */
using System.Threading.Channels;
using Brindor.Game.Platform.Chat;
using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;

namespace Brindor.Cluster.Tests.Support;

/// <summary>
/// A guest signed in on one node with the game's own chat and voice transports to that node's hubs; what the
/// hubs tell it is kept in order as short texts.
/// </summary>
public sealed class ChatUser : IChatClient, IVoiceClient, IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Unbounded, so a hub's call never waits for the test to read.
    /// </summary>
    private readonly Channel<string> _notices = Channel.CreateUnbounded<string>();

    private ChatUser(string accountId, string customId, SignalRChatTransport chat, SignalRVoiceTransport voice)
    {
        AccountId = accountId;
        _customId = customId;
        Chat = chat;
        Voice = voice;
    }

    public string AccountId { get; }
    public SignalRChatTransport Chat { get; }
    public SignalRVoiceTransport Voice { get; }

    /// <summary>A new guest, signed in on <paramref name="node"/>.</summary>
    public static Task<ChatUser> SignInAsync(ClusterNode node) => SignInAsync(node, Guid.NewGuid().ToString());

    /// <summary>Another device of <paramref name="user"/>'s account, signed in on <paramref name="node"/>.</summary>
    public static Task<ChatUser> SignInAs(ChatUser user, ClusterNode node) => SignInAsync(node, user._customId);

    /// <summary>
    /// The identity the account is signed in with; SignInAs sends it again from another node and so
    /// reaches the same account.
    /// </summary>
    private readonly string _customId = "";

    private static async Task<ChatUser> SignInAsync(ClusterNode node, string customId)
    {
        var settings = ClusterNode.ServerSettings().GetProperty("Brindor");
        using var http = new HttpClient { BaseAddress = node.Address };
        var login = await Player.PostAsync<LoginWithCustomIdRequest, LoginResult>(http, ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(settings.GetProperty("TitleId").GetString()!, customId, CreateAccount: true));
        // Needs the ticket of the login above and the HttpClient, which is disposed on return, so
        // both tokens are fetched before this method ends.
        async Task<string> Token(string app) => (await Player.PostAsync<IssueTokenRequest, IssueTokenResult>(http, ApiRoutes.IssueToken,
            new IssueTokenRequest(settings.GetProperty(app).GetString()!), login.SessionTicket)).Token;
        // Built before connecting, because the transports need it as the receiver of notices that
        // may come as soon as they are connected.
        var user = new ChatUser(login.AccountId, customId, new SignalRChatTransport(node.Address), new SignalRVoiceTransport(node.Address));
        await user.Chat.ConnectAsync(await Token("ChatAppId"), user, _ => { });
        await user.Voice.ConnectAsync(await Token("VoiceAppId"), user, _ => { });
        return user;
    }

    /// <summary>
    /// Takes the oldest unread notice. A silence of 30 s becomes a TimeoutException that names the
    /// account, so a failed test shows who was waiting.
    /// </summary>
    public async Task<string> NextAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        try { return await _notices.Reader.ReadAsync(timeout.Token); }
        catch (OperationCanceledException) { throw new TimeoutException($"{AccountId} was told nothing more within {Patience.TotalSeconds} s."); }
    }

    /// <summary>Whether a notice that <paramref name="matches"/> comes within <paramref name="wait"/>; the others are passed over.</summary>
    public async Task<bool> HeardAsync(Func<string, bool> matches, TimeSpan wait)
    {
        // One time limit for the whole search, not one for each notice. Notices passed over are
        // gone for later reads.
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            while (true)
                if (matches(await _notices.Reader.ReadAsync(timeout.Token))) return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// Each notice has its own 30 s, so three may take up to 90 s.
    /// </summary>
    public async Task<List<string>> NextAsync(int count)
    {
        var notices = new List<string>(count);
        while (notices.Count < count) notices.Add(await NextAsync());
        return notices;
    }

    /// <summary>
    /// The flag decides, not the text: without a message the notice ends after the status, as in
    /// "status u 2".
    /// </summary>
    public Task StatusUpdated(string user, int status, bool gotMessage, string? message) =>
        Add(gotMessage ? $"status {user} {status} {message}" : $"status {user} {status}");

    public Task PrivateMessageReceived(string sender, string message, string channelName) => Add($"private {sender}>{channelName}: {message}");

    public Task UserJoined(int uid, string userId) => Add($"joined {uid} {userId}");
    public Task UserOffline(int uid, int reason) => Add($"offline {uid} {reason}");
    /// <summary>
    /// Keeps only the packets' lengths: sequence 12 with packets of 3 and 5 from uid 7 reads "audio
    /// 7 #12 3,5".
    /// </summary>
    public Task AudioReceived(int uid, VoiceAudio audio) => Add($"audio {uid} #{audio.Sequence} " + string.Join(",", audio.Packets.Select(p => p.Length)));

    /// <summary>
    /// Chat and voice calls may come on different threads; the channel accepts writes from several
    /// and keeps them in order of arrival.
    /// </summary>
    private Task Add(string notice)
    {
        _notices.Writer.TryWrite(notice);
        return Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await Chat.DisposeAsync();
        await Voice.DisposeAsync();
    }
}
