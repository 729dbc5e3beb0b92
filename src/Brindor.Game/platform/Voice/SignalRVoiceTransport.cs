using Brindor.Game.Platform.Hubs;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Game.Platform.Voice;

/// <summary>The voice hub ("/hubs/voice") of a service host, over SignalR with MessagePack.</summary>
public sealed class SignalRVoiceTransport(Uri serviceAddress) : IVoiceTransport
{
    private HubConnection? _hub;

    private HubConnection Hub => _hub ?? throw new InvalidOperationException("Not connected.");

    public async Task ConnectAsync(string token, IVoiceClient notices, Action<string> closed)
    {
        if (_hub is not null) await _hub.DisposeAsync();
        var hub = ServiceHubConnection.Build(serviceAddress, RealtimePaths.Voice, token, closed, resumable: false);
        hub.On<int, string>(nameof(IVoiceClient.UserJoined), notices.UserJoined);
        hub.On<int, int>(nameof(IVoiceClient.UserOffline), notices.UserOffline);
        hub.On<int, VoiceAudio>(nameof(IVoiceClient.AudioReceived), notices.AudioReceived);
        _hub = hub;
        await hub.StartAsync();
    }

    public Task DisconnectAsync() => _hub?.StopAsync() ?? Task.CompletedTask;
    public Task<VoiceChannelJoined> JoinChannel(string channel) => Hub.InvokeAsync<VoiceChannelJoined>(nameof(IVoiceHub.JoinChannel), channel);
    public Task<bool> LeaveChannel() => Hub.InvokeAsync<bool>(nameof(IVoiceHub.LeaveChannel));

    // Sent without waiting for an answer: a frame is worth nothing by the time a round trip would confirm it.
    public Task SendAudio(VoiceAudio audio) => Hub.SendAsync(nameof(IVoiceHub.SendAudio), audio);

    public async ValueTask DisposeAsync()
    {
        if (_hub is not null) await _hub.DisposeAsync();
    }
}
