using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Brindor.Services.Hosting.Tcp;

/// <summary>
/// One accepted socket as Kestrel sees a connection: what it reads goes into the input pipe, what HTTP writes
/// into the output pipe goes to the socket. Continuations run on the thread that finished the socket
/// operation, as with Kestrel's inline scheduling. Until a request takes over its reads, the connection waits
/// for data with an empty read, so an idle connection holds no buffer.
/// </summary>
internal sealed class TcpConnection : ConnectionContext, IConnectionIdFeature, IConnectionTransportFeature,
    IConnectionItemsFeature, IConnectionLifetimeFeature, IConnectionEndPointFeature, IConnectionSocketFeature,
    ISocketReadsFeature
{
    // Kestrel's limits: what HTTP has not read yet, and what it wrote that the socket has not taken.
    private const int MaxReadBuffer = 1024 * 1024;
    private const int MaxWriteBuffer = 64 * 1024;
    private const int MinReadBuffer = 4096;

    private static long s_lastId = DateTime.UtcNow.Ticks;

    private readonly Socket _socket;
    private readonly Pipe _input;
    private readonly Pipe _output;
    private readonly CancellationTokenSource _closed = new();
    // Whether the connection or the request reads the socket; nothing is called out to while it is held.
    private readonly object _gate = new();
    private readonly object _shutdownGate = new();
    private bool _reading;
    private bool _readsTaken;
    private bool _socketDisposed;
    private int _inputCompleted;
    private int _closedFired;
    private Exception? _shutdownReason;
    private Task _running = Task.CompletedTask;

    private TcpConnection(Socket socket)
    {
        _socket = socket;
        _input = new Pipe(new PipeOptions(readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline,
            pauseWriterThreshold: MaxReadBuffer, resumeWriterThreshold: MaxReadBuffer / 2, useSynchronizationContext: false));
        _output = new Pipe(new PipeOptions(readerScheduler: PipeScheduler.Inline, writerScheduler: PipeScheduler.Inline,
            pauseWriterThreshold: MaxWriteBuffer, resumeWriterThreshold: MaxWriteBuffer / 2, useSynchronizationContext: false));
        Transport = new DuplexPipe(_input.Reader, _output.Writer);
        ConnectionId = Interlocked.Increment(ref s_lastId).ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
        LocalEndPoint = socket.LocalEndPoint;
        RemoteEndPoint = socket.RemoteEndPoint;
        ConnectionClosed = _closed.Token;
        Features = new FeatureCollection();
        Features.Set<IConnectionIdFeature>(this);
        Features.Set<IConnectionTransportFeature>(this);
        Features.Set<IConnectionItemsFeature>(this);
        Features.Set<IConnectionLifetimeFeature>(this);
        Features.Set<IConnectionEndPointFeature>(this);
        Features.Set<IConnectionSocketFeature>(this);
        Features.Set<ISocketReadsFeature>(this);
    }

    public static TcpConnection Start(Socket socket)
    {
        var connection = new TcpConnection(socket);
        connection._running = connection.RunAsync();
        return connection;
    }

    public override string ConnectionId { get; set; }
    public override IFeatureCollection Features { get; }
    public override IDictionary<object, object?> Items { get; set; } = new ConnectionItems();
    public override IDuplexPipe Transport { get; set; }
    public override CancellationToken ConnectionClosed { get; set; }
    public override EndPoint? LocalEndPoint { get; set; }
    public override EndPoint? RemoteEndPoint { get; set; }
    public Socket Socket => _socket;

    public void TakeReads()
    {
        bool idle;
        lock (_gate)
        {
            _readsTaken = true;
            idle = !_reading;
        }
        // A read under way ends the stream itself once what it brought is in the pipe.
        if (idle) CompleteInput(null);
    }

    public override void Abort(ConnectionAbortedException abortReason)
    {
        Shutdown(abortReason);
        // The send loop may wait for output that will never come.
        _output.Reader.CancelPendingRead();
    }

    public override async ValueTask DisposeAsync()
    {
        _input.Reader.Complete();
        _output.Writer.Complete();
        await _running;
    }

    private async Task RunAsync()
    {
        var receiving = ReceiveAsync();
        var sending = SendAsync();
        await receiving;
        await sending;
        FireClosed();
    }

    private async Task ReceiveAsync()
    {
        var input = _input.Writer;
        Exception? error = null;
        try
        {
            while (true)
            {
                await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
                lock (_gate)
                {
                    // The request reads the socket itself now; the stream was ended when it took the reads.
                    if (_readsTaken) return;
                    _reading = true;
                }
                // A read that fails ends the loop, which ends the stream: _reading may stay set.
                int read = await _socket.ReceiveAsync(input.GetMemory(MinReadBuffer), SocketFlags.None);
                input.Advance(read);
                var flushed = await input.FlushAsync();
                bool more = read > 0 && !flushed.IsCompleted && !flushed.IsCanceled;
                bool taken;
                lock (_gate)
                {
                    _reading = false;
                    taken = _readsTaken;
                }
                if (taken)
                {
                    CompleteInput(null);
                    return;
                }
                if (!more) break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            error = Reason(e);
        }
        // Aborted here: the reason given for it is what HTTP sees.
        CompleteInput(_shutdownReason ?? error);
        FireClosed();
    }

    /// <summary>
    /// Ends the request stream, once. Never under a lock: what reads the stream goes on inline, and may come
    /// back to abort this connection.
    /// </summary>
    private void CompleteInput(Exception? error)
    {
        if (Interlocked.Exchange(ref _inputCompleted, 1) != 0) return;
        _input.Writer.Complete(error);
    }

    private async Task SendAsync()
    {
        var output = _output.Reader;
        Exception? error = null;
        try
        {
            while (true)
            {
                var result = await output.ReadAsync();
                if (result.IsCanceled) break;
                var buffer = result.Buffer;
                foreach (var segment in buffer)
                    await _socket.SendAsync(segment, SocketFlags.None);
                output.AdvanceTo(buffer.End);
                if (result.IsCompleted) break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            error = Reason(e);
        }
        Shutdown(error);
        output.Complete(_shutdownReason);
    }

    private void Shutdown(Exception? reason)
    {
        lock (_shutdownGate)
        {
            if (_socketDisposed) return;
            _socketDisposed = true;
            _shutdownReason = reason ?? new ConnectionAbortedException("The connection's send loop completed gracefully.");
        }
        // Outside the lock: operations the socket ends may finish inline.
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already gone.
        }
        _socket.Dispose();
    }

    /// <summary>Tells HTTP the connection is over, once, from the pool: its callbacks may take time.</summary>
    private void FireClosed()
    {
        if (Interlocked.Exchange(ref _closedFired, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static source => source.Cancel(), _closed, preferLocal: false);
    }

    /// <summary>A failed socket operation as HTTP reports it: a peer that went away is a reset.</summary>
    private static Exception Reason(Exception e) =>
        e is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.Shutdown or SocketError.ConnectionAborted }
            ? new ConnectionResetException(e.Message, e)
            : e;

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
