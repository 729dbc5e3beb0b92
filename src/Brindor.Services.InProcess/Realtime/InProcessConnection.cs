using Brindor.Services.Realtime;
using Brindor.Services.Security;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>
/// What every in-process realtime client shares with a hub connection: the token gate, calls run one after
/// another and copied as the wire would, refusals turned into the errors a hub gives, and the close notice.
/// </summary>
internal sealed class InProcessConnection<TMember>(Action<TMember> disconnect) where TMember : class
{
    private readonly SerialCalls _calls = new();
    private TMember? _member;
    private Action<string>? _closed;

    public TMember Member => _member ?? throw new InvalidOperationException("Not connected.");

    /// <summary>Checks the token for the audience, then joins the service as the token's account.</summary>
    public Task Connect(ServiceTokens tokens, string token, string audience, Action<string> closed, Func<string, Action, TMember> join)
    {
        if (!tokens.TryValidate(token, audience, out string accountId))
            return Task.FromException(new HttpRequestException("Response status code does not indicate success: 401 (Unauthorized).", null, System.Net.HttpStatusCode.Unauthorized));
        _closed = closed;
        _member = join(accountId, () => Close("The connection was lost: the reader fell behind."));
        return Task.CompletedTask;
    }

    public Task DisconnectAsync() => _calls.Run(() => Close(null));

    public void Close(string? cause)
    {
        var member = Interlocked.Exchange(ref _member, null);
        if (member is null) return;
        disconnect(member);
        _closed?.Invoke(cause ?? "The connection was closed.");
    }

    /// <summary>One hub call: the arguments and the answer cross as copies; an oversized request closes the connection.</summary>
    public Task<T> Call<T>(string method, object?[] arguments, Func<object?[], T> call) => _calls.Run(() =>
    {
        object?[] copied;
        try { copied = WireCopy.Request(method, arguments); }
        catch (InvalidDataException tooLarge)
        {
            Close("The connection was lost: " + tooLarge.Message);
            throw;
        }
        try { return WireCopy.Copy(call(copied)); }
        catch (RealtimeRequestException refused) { throw WireCopy.Refused(method, refused.Message); }
    });

    public Task<T> Run<T>(Func<T> call) => _calls.Run(call);
}
