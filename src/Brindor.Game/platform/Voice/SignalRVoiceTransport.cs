using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Game.Platform.Voice;

/// <summary>The voice hub ("/hubs/voice") of a service host, over SignalR.</summary>
public sealed class SignalRVoiceTransport(Uri serviceAddress) : IVoiceTransport
{
    private HubConnection? _hub;

    private HubConnection Hub => _hub ?? throw new InvalidOperationException("Not connected.");

    public async Task ConnectAsync(string token, IVoiceClient notices, Action<string> closed)
    {
        if (_hub is not null) await _hub.DisposeAsync();
        var hub = new HubConnectionBuilder()
            .WithUrl(new Uri(serviceAddress, RealtimePaths.Voice), o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        hub.On<int, string>(nameof(IVoiceClient.UserJoined), notices.UserJoined);
        hub.On<int, int>(nameof(IVoiceClient.UserOffline), notices.UserOffline);
        hub.Closed += e =>
        {
            closed(e is null ? "The connection was closed." : "The connection was lost: " + e.Message);
            return Task.CompletedTask;
        };
        _hub = hub;
        await hub.StartAsync();
    }

    public Task DisconnectAsync() => _hub?.StopAsync() ?? Task.CompletedTask;
    public Task<VoiceChannelJoined> JoinChannel(string channel) => Hub.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), channel);
    public Task<bool> LeaveChannel() => Hub.InvokeAsync<bool>(nameof(IVoiceHub.LeaveChannel));

    public async ValueTask DisposeAsync()
    {
        if (_hub is not null) await _hub.DisposeAsync();
    }
}
