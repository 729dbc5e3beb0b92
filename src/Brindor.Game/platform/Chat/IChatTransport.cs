using Brindor.Protocol.Realtime;

namespace Brindor.Game.Platform.Chat;

/// <summary>Carries chat requests to the service and its notices back (SignalR, or in-process in tests).</summary>
public interface IChatTransport : IChatHub, IAsyncDisposable
{
    Task ConnectAsync(string token, IChatClient notices, Action<string> closed);
    Task DisconnectAsync();
}
