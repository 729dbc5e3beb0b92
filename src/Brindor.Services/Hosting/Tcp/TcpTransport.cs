using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Brindor.Services.Hosting.Tcp;

/// <summary>
/// Kestrel's connections over plain TCP. It serves HTTP as Kestrel's own socket transport does, and lets an
/// upgraded connection take over reading its socket (<see cref="ISocketReadsFeature"/>): a hub then reads its
/// client's frames with no pipe, request stream or second loop between the socket and its parser.
/// </summary>
internal sealed class TcpTransport : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    // Kestrel's own backlog.
    private const int Backlog = 512;

    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var address = (IPEndPoint)endpoint;
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Any IPv6 address also takes IPv4, as Kestrel expects of it.
            if (address.Address.Equals(IPAddress.IPv6Any)) socket.DualMode = true;
            socket.Bind(address);
            socket.Listen(Backlog);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            socket.Dispose();
            throw new AddressInUseException(e.Message, e);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new ValueTask<IConnectionListener>(new Listener(socket));
    }

    private sealed class Listener(Socket socket) : IConnectionListener
    {
        public EndPoint EndPoint { get; } = socket.LocalEndPoint!;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                Socket accepted;
                try
                {
                    accepted = await socket.AcceptAsync(cancellationToken);
                }
                catch (ObjectDisposedException)
                {
                    return null;
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.OperationAborted)
                {
                    return null;
                }
                catch (SocketException)
                {
                    // Reset while it waited in the backlog: take the next one.
                    continue;
                }
                try
                {
                    accepted.NoDelay = true;
                    return TcpConnection.Start(accepted);
                }
                catch (SocketException)
                {
                    // Reset before its addresses could be read.
                    accepted.Dispose();
                }
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            socket.Dispose();
            return default;
        }

        public ValueTask DisposeAsync()
        {
            socket.Dispose();
            return default;
        }
    }
}
