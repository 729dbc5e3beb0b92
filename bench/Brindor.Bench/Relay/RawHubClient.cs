/*
 * Connects to the rooms hub, sends the JSON handshake, then runs a receive loop and a ten-second
 * ping beside the caller's own sends. Every send takes the same lock, since a WebSocket allows one
 * outstanding send at a time. InvokeAsync stores a waiting task under its call id, and Handle
 * completes it when the answer with that id comes in. Events are written into a reused buffer on
 * the way out and handed to OnEvent from the receive loop on the way in.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Brindor.Protocol.Realtime;

namespace Brindor.Bench.Relay;

/// <summary>
/// A lean load generator for the rooms hub: a bare WebSocket speaking the hub's JSON protocol (records ended
/// by 0x1E), so the figures measure the server and not a full client library in the same process.
/// </summary>
internal sealed class RawHubClient : IRelayHub
{
    private const byte RecordSeparator = 0x1E;
    private static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            // NoDelay turns off Nagle's algorithm, which could hold back small events and add that
            // wait to the measured latency.
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            await socket.ConnectAsync(context.DnsEndPoint, ct);
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    private readonly ClientWebSocket _socket = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    /// <summary>
    /// Touched only while _sendLock is held. The extra 128 bytes cover the JSON around the payload,
    /// which is at most 72 bytes with a three-digit code.
    /// </summary>
    private readonly byte[] _eventBuffer = new byte[RealtimeLimits.MaxMessageBytes + 128];
    private readonly Dictionary<string, TaskCompletionSource<JsonElement>> _calls = new();
    private int _nextCall;
    private Task _receiving = Task.CompletedTask;
    private Timer? _pinger;

    /// <summary>
    /// Runs on the receive loop, so a slow handler delays the records behind it. The span points
    /// into the loop's buffer and is valid only during the call.
    /// </summary>
    public Action<byte, ReadOnlySpan<byte>, int>? OnEvent { get; set; }

    public static async Task<RawHubClient> ConnectAsync(Uri server, string token)
    {
        var client = new RawHubClient();
        var uri = new UriBuilder(new Uri(server, RealtimePaths.Rooms)) { Scheme = server.Scheme == "https" ? "wss" : "ws" }.Uri;
        client._socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await client._socket.ConnectAsync(uri, Invoker, CancellationToken.None);
        // The handshake must be the first record on the socket. Its answer is not awaited; Handle
        // passes over a record that has no type.
        await client.SendRawAsync("{\"protocol\":\"json\",\"version\":1}"u8.ToArray().Append(RecordSeparator).ToArray());
        client._receiving = Task.Run(client.ReceiveLoopAsync);
        // The hub drops a client it has not heard from for 30 s; an idle benchmark client keeps in touch.
        client._pinger = new Timer(_ => _ = client.SendRawAsync("{\"type\":6}\u001e"u8.ToArray()), null, 10_000, 10_000);
        return client;
    }

    public async Task<JsonElement> InvokeAsync(string target, params object?[] arguments)
    {
        string id;
        // Without asynchronous continuations the caller's code would run inside the receive loop
        // and hold up later records.
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The entry is stored before the message is sent, so even an immediate answer finds it.
        // The receive loop removes entries under the same lock.
        lock (_calls)
        {
            id = (++_nextCall).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _calls[id] = done;
        }
        byte[] message = JsonSerializer.SerializeToUtf8Bytes(new { type = 1, invocationId = id, target, arguments }, JsonSerializerOptions.Web);
        await SendRawAsync([.. message, RecordSeparator]);
        // SendRawAsync swallows socket errors, so a call on a dead connection ends here with a
        // TimeoutException.
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public async Task<RoomJoinResult> CreateRoomAsync(string name, RoomOptions options) =>
        (await InvokeAsync(nameof(IRoomsHub.CreateRoom), name, options)).Deserialize<RoomJoinResult>(JsonSerializerOptions.Web)!;

    public async Task<RoomJoinResult> JoinRoomAsync(string name) =>
        (await InvokeAsync(nameof(IRoomsHub.JoinRoom), name)).Deserialize<RoomJoinResult>(JsonSerializerOptions.Web)!;

    /// <summary>
    /// Sends an event whose text is the sequence number, the send time and padding up to the payload size,
    /// without waiting for an answer. The time is read once this client holds its socket, right before the
    /// bytes go out, so waiting behind its own earlier sends is not counted as the relay's time. Returns it.
    /// </summary>
    public async ValueTask<long> RaiseEventAsync(byte code, long sequence, int payloadBytes)
    {
        // The lock covers both the writing and the sending, because the next event overwrites the
        // same buffer. A failed send returns 0, a time before the measured window, so the send
        // loop does not count it.
        await _sendLock.WaitAsync();
        try
        {
            int length = WriteEvent(_eventBuffer, code, sequence, payloadBytes, out long sentAt);
            await _socket.SendAsync(_eventBuffer.AsMemory(0, length), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);
            return sentAt;
        }
        catch (WebSocketException) { return 0; }
        catch (ObjectDisposedException) { return 0; }
        finally { _sendLock.Release(); }
    }

    /// <summary>
    /// Writes one whole record and returns its length. With code 51 and a 64-byte payload that is
    /// 45 + 2 + 19 + 64 + 5 = 135 bytes.
    /// </summary>
    private static int WriteEvent(byte[] buffer, byte code, long sequence, int payloadBytes, out long sentAt)
    {
        // Only digits, ';' and '.' go in the text, so it needs no JSON escaping.
        var span = buffer.AsSpan();
        int n = 0;
        "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":["u8.CopyTo(span);
        n += "{\"type\":1,\"target\":\"RaiseEvent\",\"arguments\":["u8.Length;
        Utf8Formatter.TryFormat(code, span[n..], out int written);
        n += written;
        ",{\"kind\":2,\"text\":\""u8.CopyTo(span[n..]);
        n += ",{\"kind\":2,\"text\":\""u8.Length;
        // Fixed widths let RelayClient slice without searching: the sequence is bytes 0 to 7, ';'
        // is byte 8, and the time is the 19 bytes from 9, enough for the largest long.
        Utf8Formatter.TryFormat(sequence, span[n..], out written, new StandardFormat('D', 8));
        n += written;
        span[n++] = (byte)';';
        sentAt = Stopwatch.GetTimestamp();
        Utf8Formatter.TryFormat(sentAt, span[n..], out written, new StandardFormat('D', 19));
        n += written;
        // The fixed part is 8 + 1 + 19 = 28 bytes, so payloadBytes must be at least 28; a smaller
        // value makes Slice throw. A payload of 64 gets 36 dots.
        int padding = payloadBytes - 28;
        span.Slice(n, padding).Fill((byte)'.');
        n += padding;
        "\"}]}\u001e"u8.CopyTo(span[n..]);
        n += "\"}]}\u001e"u8.Length;
        return n;
    }

    /// <summary>
    /// The ping timer discards this task and can meet a closing socket, so both socket exceptions
    /// end here.
    /// </summary>
    private async Task SendRawAsync(byte[] bytes)
    {
        await _sendLock.WaitAsync();
        try { await _socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None); }
        catch (WebSocketException) { }
        catch (ObjectDisposedException) { }
        finally { _sendLock.Release(); }
    }

    private async Task ReceiveLoopAsync()
    {
        // One buffer, records handled where they lie; only a record cut by the end of a read is moved to the front.
        byte[] buffer = new byte[64 * 1024];
        int filled = 0;
        try
        {
            while (_socket.State == WebSocketState.Open)
            {
                // The buffer is full only when a single unfinished record fills it, and reading
                // into an empty remainder would make no progress.
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                var result = await _socket.ReceiveAsync(buffer.AsMemory(filled), CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) break;
                filled += result.Count;
                int consumed = 0;
                // WebSocket message ends are ignored; only separators split records. With 100
                // bytes filled and separators at 39 and 79, two records of 39 bytes are handled,
                // consumed becomes 80, and the last 20 bytes move to the front.
                while (true)
                {
                    int end = buffer.AsSpan(consumed, filled - consumed).IndexOf(RecordSeparator);
                    if (end < 0) break;
                    Handle(buffer.AsSpan(consumed, end));
                    consumed += end + 1;
                }
                if (consumed > 0)
                {
                    buffer.AsSpan(consumed, filled - consumed).CopyTo(buffer);
                    filled -= consumed;
                }
            }
        }
        catch (WebSocketException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>
    /// Runs synchronously on the receive loop. An exception thrown here, or by OnEvent, ends the
    /// loop and comes out of DisposeAsync, which awaits it.
    /// </summary>
    private void Handle(ReadOnlySpan<byte> message)
    {
        var reader = new Utf8JsonReader(message);
        int type = 0;
        // Arguments are read as an event only if the target was seen earlier in the record.
        bool isEvent = false;
        string? id = null;
        while (reader.Read())
        {
            // Depth 1 is the record's own properties; equal names nested inside a result or an
            // argument are skipped.
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            if (reader.ValueTextEquals("type")) { reader.Read(); type = reader.GetInt32(); }
            else if (reader.ValueTextEquals("target")) { reader.Read(); isEvent = reader.ValueTextEquals(nameof(IRoomsClient.EventReceived)); }
            else if (reader.ValueTextEquals("invocationId")) { reader.Read(); id = reader.GetString(); }
            else if (reader.ValueTextEquals("arguments") && isEvent)
            {
                // The arguments are read by position: code, content object, sender number.
                reader.Read(); // [
                reader.Read(); byte code = reader.GetByte();
                ReadOnlySpan<byte> text = default;
                reader.Read(); // {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    bool isText = reader.ValueTextEquals("text");
                    reader.Read();
                    // ValueSpan is the raw text with escapes left in, which suffices for a payload
                    // of digits, ';' and dots.
                    if (isText && reader.TokenType == JsonTokenType.String) text = reader.ValueSpan;
                }
                reader.Read(); int sender = reader.GetInt32();
                OnEvent?.Invoke(code, text, sender);
                return;
            }
        }
        if (type == 3 && id is not null)
        {
            TaskCompletionSource<JsonElement>? call;
            // An id that is no longer waiting leaves call null, and the answer is dropped.
            lock (_calls) _calls.Remove(id, out call);
            using var doc = JsonDocument.Parse(message.ToArray());
            // The result is cloned because its document is disposed when this block ends. An
            // answer without a result completes the call with a default element.
            if (doc.RootElement.TryGetProperty("error", out var error)) call?.TrySetException(new InvalidOperationException(error.GetString()));
            else call?.TrySetResult(doc.RootElement.TryGetProperty("result", out var r) ? r.Clone() : default);
        }
    }

    public async ValueTask DisposeAsync()
    {
        _pinger?.Dispose();
        try { await _socket.CloseAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None); }
        catch (WebSocketException) { }
        // The loop must have ended before the socket it reads from is disposed.
        await _receiving;
        _socket.Dispose();
    }
}
