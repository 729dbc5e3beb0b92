using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Security;
using Brindor.Services.Voice;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>A game's voice engine wired straight to the host's voice channel service.</summary>
public sealed class InProcessVoiceTransport(VoiceService voice, ServiceTokens tokens) : IVoiceTransport
{
    private readonly SerialCalls _calls = new();
    private VoiceMember? _member;
    private Action<string>? _closed;

    private VoiceMember Member => _member ?? throw new InvalidOperationException("Not connected.");

    public Task ConnectAsync(string token, IVoiceClient notices, Action<string> closed)
    {
        if (!tokens.TryValidate(token, ServiceTokens.VoiceAudience, out string accountId))
            return Task.FromException(new HttpRequestException("Response status code does not indicate success: 401 (Unauthorized).", null, System.Net.HttpStatusCode.Unauthorized));
        _closed = closed;
        _member = voice.Connect(Guid.NewGuid().ToString("N"), accountId, notices, () => Close("The connection was lost: the reader fell behind."));
        return Task.CompletedTask;
    }

    public Task DisconnectAsync() => _calls.Run(() => Close(null));

    private void Close(string? cause)
    {
        var member = Interlocked.Exchange(ref _member, null);
        if (member is null) return;
        voice.Disconnect(member);
        _closed?.Invoke(cause ?? "The connection was closed.");
    }

    public Task<VoiceChannelJoined> JoinChannel(string channel) => _calls.Run(() =>
    {
        string name = (string)WireCopy.Request(nameof(JoinChannel), channel)[0]!;
        try { return WireCopy.Copy(voice.Join(Member, name)); }
        catch (RealtimeRequestException refused) { throw WireCopy.Refused(nameof(JoinChannel), refused.Message); }
    });

    public Task<bool> LeaveChannel() => _calls.Run(() => voice.Leave(Member));

    public ValueTask DisposeAsync()
    {
        Close(null);
        return ValueTask.CompletedTask;
    }
}
