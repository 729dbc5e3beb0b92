using System.Buffers;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Realtime.Wire;

/// <summary>
/// One client's connection to a hub: reads its records and runs its calls one after another, and writes
/// what the hub sends it. Everything runs on the thread that finished the socket operation, so a relayed
/// message goes from one socket to the next without waiting for another thread; sends that find the socket
/// busy wait in order behind it, and a reader that lets too many pile up is cut off.
/// </summary>
internal sealed class HubSocket
{
    private readonly HubWebSocket _socket;
    private readonly HttpContext _http;
    private readonly IHubMethods _methods;
    private readonly RealtimeOptions _settings;
    private readonly ILogger _logger;
    private readonly MessageBucket _bucket;

    /// <summary>How long a closing connection waits for the peer's WebSocket close.</summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Largest frame that records waiting for one socket are joined into.</summary>
    private const int MaxFrameBytes = 64 * 1024;

    // While a reading thread handles what one read brought, what it sends waits, and each socket it sent
    // to gets one write when the read is handled: a burst of events costs one write per receiver, not one each.
    [ThreadStatic] private static bool t_batching;
    [ThreadStatic] private static List<HubSocket>? t_owed;
    // A long run of reads that each start right after the one before is a sign of load: the sockets owed are
    // then written a moment later from the pool, so what piles up meanwhile goes out in the same write. A few
    // reads together are only messages that arrived while the thread woke, and are written at once.
    [ThreadStatic] private static long t_lastBatchEnd;
    [ThreadStatic] private static int t_backToBack;
    private static readonly long BackToBack = Stopwatch.Frequency / 50_000;
    private const int LoadedRun = 8;
    // The same when the whole host takes many records a second (ten times a busy game night's rate): with many
    // socket threads each one sees few reads in a row, though together they are flooded.
    private static readonly long GaugeWindow = Stopwatch.Frequency / 100;
    private const int BusyRecordsPerWindow = 400;
    private static long s_windowStart;
    private static int s_windowRecords;
    private static volatile bool s_busy;

    private readonly object _sendGate = new();
    private List<Outgoing>? _waiting;
    private TaskCompletionSource? _drained;
    private bool _sending;
    private bool _owed;
    private bool _stalled;
    private bool _closed;
    private bool _closeQueued;
    private readonly object _lifetimeGate = new();
    private bool _finished;
    private long _sendingSince;
    private long _lastReceived;
    private long _lastSent;
    private readonly long _connectedAt;
    private object? _state;

    public HubSocket(HubWebSocket socket, HttpContext http, string accountId, IHubMethods methods, RealtimeOptions settings, ILogger logger)
    {
        _socket = socket;
        _http = http;
        AccountId = accountId;
        _methods = methods;
        _settings = settings;
        _logger = logger;
        _bucket = new MessageBucket(settings.MessagesPerSecond, settings.MessageBurst);
        ConnectionId = http.TraceIdentifier;
        _connectedAt = _lastReceived = _lastSent = Environment.TickCount64;
    }

    public string ConnectionId { get; }
    public string AccountId { get; }

    /// <summary>
    /// Writes one record. It goes out at once when the socket is free (or when the read being handled on this
    /// thread is done); otherwise it waits behind the records before it, and the task ends once they are all
    /// out. Nothing is sent after the connection closed.
    /// </summary>
    public Task Send(byte[] record)
    {
        lock (_sendGate)
        {
            if (_closed || _closeQueued) return Task.CompletedTask;
            (_waiting ??= new List<Outgoing>()).Add(new Outgoing(record, IsFrame: false));
            // Behind a write that is going through, the record is as good as sent; behind one stuck on a full
            // socket it waits, and the task says so (that is how a reader that stopped is noticed).
            if (_sending) return _stalled ? Drained() : Task.CompletedTask;
            if (t_batching)
            {
                if (!_owed)
                {
                    _owed = true;
                    (t_owed ??= new List<HubSocket>()).Add(this);
                }
                return Task.CompletedTask;
            }
            _sending = true;
        }
        return WriteWaiting();
    }

    /// <summary>Drops the connection at once: nothing more is sent, and the socket closes without a handshake.</summary>
    public void Abort()
    {
        lock (_sendGate) _closed = true;
        // Called with a room's lock held (a slow reader found while sending); dropping the connection can run
        // the connection's own leaving at once, so it happens on another thread.
        ThreadPool.UnsafeQueueUserWorkItem(static socket => socket.AbortNow(), this, preferLocal: false);
    }

    private void AbortNow()
    {
        // The request, and with it the connection's context, may be over by now.
        lock (_lifetimeGate)
            if (!_finished) _http.Abort();
    }

    /// <summary>Reads records until the client or the hub closes the connection.</summary>
    public async Task RunAsync()
    {
        byte[] buffer = new byte[RealtimeLimits.MaxMessageBytes + 1];
        int filled = 0;
        string? closing = null;
        bool clientClosed = false;
        try
        {
            while (closing is null)
            {
                if (filled == buffer.Length)
                {
                    closing = $"Connection closed with an error. The maximum message size of {RealtimeLimits.MaxMessageBytes}B was exceeded.";
                    break;
                }
                var read = await _socket.ReadAsync(buffer.AsMemory(filled));
                _lastReceived = Environment.TickCount64;
                if (read.Kind == FrameReadKind.Closed)
                {
                    clientClosed = true;
                    break;
                }
                if (read.Kind == FrameReadKind.Ping)
                {
                    Pong(read.PingPayload!);
                    continue;
                }
                filled += read.Count;
                int consumed = 0;
                long started = Stopwatch.GetTimestamp();
                t_backToBack = started - t_lastBatchEnd < BackToBack ? t_backToBack + 1 : 0;
                bool loaded = s_busy || t_backToBack >= LoadedRun;
                int records = 0;
                t_batching = true;
                try
                {
                    while (closing is null)
                    {
                        int end = buffer.AsSpan(consumed, filled - consumed).IndexOf(HubJson.RecordSeparator);
                        if (end < 0) break;
                        closing = Handle(buffer.AsSpan(consumed, end));
                        consumed += end + 1;
                        records++;
                    }
                }
                finally
                {
                    WriteOwed(later: loaded);
                    t_lastBatchEnd = Stopwatch.GetTimestamp();
                    Gauge(records, t_lastBatchEnd);
                }
                if (consumed > 0)
                {
                    buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
                    filled -= consumed;
                }
            }
            // "" and a close frame: the client is leaving; anything else is the reason the hub closes it.
            await CloseAsync(string.IsNullOrEmpty(closing) ? null : closing, clientClosed, buffer);
        }
        catch (WebSocketException broken)
        {
            // A frame outside the WebSocket protocol: the connection is dropped as it stands.
            _logger.LogInformation("Dropped hub connection {ConnectionId}: {Reason}", ConnectionId, broken.Message);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The peer went away or the connection was aborted; leaving below is all there is to do.
        }
        finally
        {
            lock (_sendGate) _closed = true;
            lock (_lifetimeGate) _finished = true;
            var state = _state;
            if (state is not null) _methods.Disconnect(state);
        }
    }

    /// <summary>Called about once a second: pings an idle client, closes a silent one, drops one whose send is stuck.</summary>
    public void Tick(long now)
    {
        if (_closed) return;
        long since = Volatile.Read(ref _sendingSince);
        if (since != 0 && now - since > (long)_settings.SendTimeout.TotalMilliseconds)
        {
            Abort();
            return;
        }
        // The handshake time counts from connecting: pings or stray bytes do not keep a connection without one.
        if (_state is null && now - _connectedAt > (long)_settings.HandshakeTimeout.TotalMilliseconds
            || now - Volatile.Read(ref _lastReceived) > (long)_settings.ClientTimeout.TotalMilliseconds)
        {
            // Nothing heard: a client that is still there pings; this one is gone without saying so.
            Abort();
            return;
        }
        // Nothing goes to a client before the answer to its handshake.
        if (_state is not null && now - Volatile.Read(ref _lastSent) >= (long)_settings.KeepAliveInterval.TotalMilliseconds) Send(HubRecords.Ping);
    }

    /// <summary>One record; answers why the connection must close, "" when the client closes it, or null to go on.</summary>
    private string? Handle(ReadOnlySpan<byte> record)
    {
        if (_state is null) return Handshake(record);
        HubRecord message;
        try
        {
            message = HubRecord.Parse(record, _methods.Names);
        }
        catch (JsonException)
        {
            return "Connection closed with an error. A message is not valid JSON of the hub protocol.";
        }
        switch (message.Type)
        {
            case HubMessageType.Invocation:
                Invoke(in message, record);
                return null;
            case HubMessageType.StreamInvocation:
                if (message.InvocationId is not null) Send(HubRecords.Failure(message.InvocationId, "Streaming is not supported."));
                return null;
            case HubMessageType.Close:
                return "";
            case HubMessageType.Ping or HubMessageType.Completion or HubMessageType.StreamItem
                or HubMessageType.CancelInvocation or HubMessageType.Ack or HubMessageType.Sequence:
                return null;
            default:
                return $"Connection closed with an error. Unknown message type {message.Type}.";
        }
    }

    private void Invoke(in HubRecord message, ReadOnlySpan<byte> record)
    {
        string target = message.Method ?? message.UnknownTarget ?? "";
        string? id = message.InvocationId;
        try
        {
            if (!_bucket.TryTake())
                throw new RealtimeRequestException($"Rate limit exceeded: at most {_settings.MessagesPerSecond} messages per second.");
            if (message.Method is null) throw new HubBindingException("HubException: Method does not exist.");
            var call = new HubCall(this, message.Method, _state!, id, message.Arguments(record));
            _methods.Invoke(ref call);
        }
        catch (HubBindingException e)
        {
            if (id is not null) Send(HubRecords.Failure(id, $"Failed to invoke '{target}' due to an error on the server. {e.Message}"));
        }
        catch (RealtimeRequestException refused)
        {
            if (id is not null) Send(HubRecords.Failure(id, $"An unexpected error occurred invoking '{target}' on the server. HubException: {refused.Message}"));
        }
        catch (Exception e)
        {
            _logger.LogError(e, "Hub method {Method} failed with {ExceptionType}", target, e.GetType().Name);
            if (id is not null) Send(HubRecords.Failure(id, $"An unexpected error occurred invoking '{target}' on the server."));
        }
    }

    private string? Handshake(ReadOnlySpan<byte> record)
    {
        string? protocol = null;
        int version = -1;
        try
        {
            var reader = new Utf8JsonReader(record);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("protocol"u8)) { reader.Read(); protocol = reader.TokenType == JsonTokenType.String ? reader.GetString() : null; }
                else if (reader.ValueTextEquals("version"u8)) { reader.Read(); version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : -1; }
                else { reader.Read(); reader.Skip(); }
            }
        }
        catch (JsonException)
        {
            protocol = null;
        }
        string? refused = protocol is null || version < 0 ? "The handshake is not valid JSON with a protocol and a version."
            : protocol != "json" ? $"The protocol '{protocol}' is not supported."
            : version < 1 ? $"The server does not support version {version} of the 'json' protocol."
            : null;
        if (refused is not null)
        {
            Send(HubRecords.HandshakeRefused(refused));
            return $"Handshake refused: {refused}";
        }
        // Queued before the hub knows the connection: from then on others may send to it (a private message to
        // its account), and those must come after the answer.
        Send(HubRecords.HandshakeAccepted);
        _state = _methods.Connect(this, AccountId);
        return null;
    }

    /// <summary>
    /// Ends the connection with the WebSocket closing handshake: the hub's close record when it closes for a
    /// reason, then a close frame; when the hub began it, the client's close frame is awaited for a moment.
    /// </summary>
    private async Task CloseAsync(string? error, bool clientClosed, byte[] scratch)
    {
        if (error is not null && _state is not null) await Send(HubRecords.Close(error));
        await SendFrame(WebSocketFrames.CloseFrame(WebSocketCloseStatus.NormalClosure), closes: true);
        lock (_sendGate) _closed = true;
        if (clientClosed) return;
        using var timeout = new CancellationTokenSource(CloseTimeout);
        // The peer did not answer the close in time.
        await using var drop = timeout.Token.UnsafeRegister(static socket => ((HubSocket)socket!).AbortNow(), this);
        while ((await _socket.ReadAsync(scratch)).Kind != FrameReadKind.Closed) { }
    }

    /// <summary>
    /// Answers a ping. A pong still waiting behind a stuck write takes the newer payload instead of queueing
    /// another, so a client that pings without reading cannot grow the queue.
    /// </summary>
    private void Pong(byte[] payload)
    {
        var pong = WebSocketFrames.Control(WebSocketFrames.Pong, payload);
        lock (_sendGate)
        {
            var waiting = _waiting;
            for (int i = 0; waiting is not null && i < waiting.Count; i++)
            {
                if (!waiting[i].IsFrame || (waiting[i].Bytes[0] & 0x0F) != WebSocketFrames.Pong) continue;
                waiting[i] = new Outgoing(pong, IsFrame: true);
                return;
            }
        }
        _ = SendFrame(pong);
    }

    /// <summary>
    /// Queues a whole frame (a pong, the close) behind what waits; the task ends once all of it is out. After
    /// the close frame nothing more is queued.
    /// </summary>
    private Task SendFrame(byte[] frame, bool closes = false)
    {
        lock (_sendGate)
        {
            if (_closed || _closeQueued) return Task.CompletedTask;
            _closeQueued = closes;
            (_waiting ??= new List<Outgoing>()).Add(new Outgoing(frame, IsFrame: true));
            if (_sending) return Drained();
            _sending = true;
        }
        return WriteWaiting();
    }

    /// <summary>Counts records host-wide and, once per window, says whether the host is flooded.</summary>
    private static void Gauge(int records, long now)
    {
        int counted = Interlocked.Add(ref s_windowRecords, records);
        long start = Volatile.Read(ref s_windowStart);
        if (now - start < GaugeWindow || Interlocked.CompareExchange(ref s_windowStart, now, start) != start) return;
        s_busy = counted > BusyRecordsPerWindow;
        Interlocked.Exchange(ref s_windowRecords, 0);
    }

    /// <summary>Ends this thread's batch: every socket it sent to writes what waits for it, now or from the pool.</summary>
    private static void WriteOwed(bool later)
    {
        t_batching = false;
        var owed = t_owed;
        if (owed is null || owed.Count == 0) return;
        if (later)
        {
            t_owed = null;
            ThreadPool.UnsafeQueueUserWorkItem(static sockets => WriteAll(sockets), owed, preferLocal: false);
            return;
        }
        WriteAll(owed);
    }

    private static void WriteAll(List<HubSocket> sockets)
    {
        for (int i = 0; i < sockets.Count; i++) sockets[i].WriteIfFree();
        sockets.Clear();
    }

    private void WriteIfFree()
    {
        lock (_sendGate)
        {
            _owed = false;
            if (_sending || _closed || _waiting is not { Count: > 0 }) return;
            _sending = true;
        }
        _ = WriteWaiting();
    }

    /// <summary>Hands the waiting records to the socket until none are left, one frame at a time.</summary>
    private Task WriteWaiting()
    {
        while (true)
        {
            byte[] frame;
            int length;
            bool pooled;
            TaskCompletionSource? drained = null;
            lock (_sendGate)
            {
                if (_closed || _waiting is not { Count: > 0 })
                {
                    _sending = false;
                    Volatile.Write(ref _sendingSince, 0);
                    _waiting?.Clear();
                    (drained, _drained) = (_drained, null);
                    frame = [];
                    length = 0;
                    pooled = false;
                }
                else TakeFrame(out frame, out length, out pooled);
            }
            if (length == 0)
            {
                drained?.TrySetResult();
                return Task.CompletedTask;
            }
            ValueTask sending;
            try
            {
                Volatile.Write(ref _sendingSince, Environment.TickCount64);
                sending = _socket.WriteAsync(frame.AsMemory(0, length));
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException)
            {
                Release(frame, pooled);
                return Failed();
            }
            if (!sending.IsCompletedSuccessfully)
            {
                Task waiting;
                lock (_sendGate)
                {
                    _stalled = true;
                    waiting = Drained();
                }
                _ = FinishAsync(sending, frame, pooled);
                return waiting;
            }
            Release(frame, pooled);
            Volatile.Write(ref _lastSent, Environment.TickCount64);
        }
    }

    /// <summary>
    /// The next frame to write, under the send lock: a queued whole frame as it is, else as many waiting records
    /// as fit joined into one text frame.
    /// </summary>
    private void TakeFrame(out byte[] frame, out int length, out bool pooled)
    {
        var waiting = _waiting!;
        if (waiting[0].IsFrame)
        {
            frame = waiting[0].Bytes;
            length = frame.Length;
            pooled = false;
            waiting.RemoveAt(0);
            return;
        }
        int count = 1;
        int payload = waiting[0].Bytes.Length;
        while (count < waiting.Count && !waiting[count].IsFrame && payload + waiting[count].Bytes.Length <= MaxFrameBytes)
            payload += waiting[count++].Bytes.Length;
        frame = ArrayPool<byte>.Shared.Rent(WebSocketFrames.MaxHeaderBytes + payload);
        pooled = true;
        int at = WebSocketFrames.WriteHeader(frame, WebSocketFrames.Text, payload);
        for (int i = 0; i < count; i++)
        {
            waiting[i].Bytes.CopyTo(frame, at);
            at += waiting[i].Bytes.Length;
        }
        length = at;
        waiting.RemoveRange(0, count);
    }

    private static void Release(byte[] frame, bool pooled)
    {
        if (pooled) ArrayPool<byte>.Shared.Return(frame);
    }

    private Task Drained() => (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    private async Task FinishAsync(ValueTask sending, byte[] frame, bool pooled)
    {
        try
        {
            await sending;
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            await Failed();
            return;
        }
        finally
        {
            Release(frame, pooled);
        }
        lock (_sendGate) _stalled = false;
        Volatile.Write(ref _lastSent, Environment.TickCount64);
        _ = WriteWaiting();
    }

    private Task Failed()
    {
        Abort();
        return WriteWaiting();
    }

    /// <summary>A hub record waiting to be framed, or a whole frame.</summary>
    private readonly record struct Outgoing(byte[] Bytes, bool IsFrame);
}
