using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Realtime;

namespace Brindor.Desktop.Voice;

/// <summary>A voice channel member reached in this process: what the channel relays goes straight to its call.</summary>
public sealed class VoiceCallClient(IVoiceAudio audio) : IVoiceClient
{
    public Task UserJoined(int uid, string userId) => Task.CompletedTask;

    public Task UserOffline(int uid, int reason)
    {
        audio.Forget(uid);
        return Task.CompletedTask;
    }

    public Task AudioReceived(int uid, VoiceAudio received)
    {
        audio.Receive(uid, received);
        return Task.CompletedTask;
    }
}
