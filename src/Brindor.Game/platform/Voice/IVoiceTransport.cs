using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Voice;

/// <summary>Carries voice channel requests to the service and its notices back.</summary>
public interface IVoiceTransport : IVoiceHub, IAsyncDisposable
{
    Task ConnectAsync(string token, IVoiceClient notices, Action<string> closed);
    Task DisconnectAsync();
}
