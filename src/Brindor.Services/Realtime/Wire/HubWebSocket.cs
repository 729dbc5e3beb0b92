using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Net.WebSockets;

namespace Brindor.Services.Realtime.Wire;

/// <summary>What one read of a client's frames brought.</summary>
internal readonly record struct FrameRead(FrameReadKind Kind, int Count = 0, byte[]? PingPayload = null);

internal enum FrameReadKind
{
    /// <summary>Count bytes of a data frame, unmasked.</summary>
    Data,
    /// <summary>The client pinged; it is owed a pong with the same payload.</summary>
    Ping,
    /// <summary>The client sent its close frame, or its side of the connection ended.</summary>
    Closed,
}

/// <summary>
/// The WebSocket under a hub connection. On plain TCP nothing of the HTTP layer sits between a hub and its
/// clients once the upgrade is done: frames go out straight to the connection's socket, and come in from it
/// too where the transport handed its reads over (after what came with the upgrade request). Otherwise both
/// go through the upgraded request. One write at a time: the hub connection serialises its sends.
/// </summary>
internal sealed class HubWebSocket(Stream upgraded, Socket? socket, bool readsSocket = false)
{
    // Big enough for any frame header and control frame; data frames stream through it in pieces.
    private readonly byte[] _raw = new byte[2048];
    private int _start;
    private int _end;
    private long _payloadLeft;
    private int _maskAt;
    private uint _mask;
    private bool _messageOpen;
    private bool _onSocket;

    /// <summary>Writes one or more whole frames.</summary>
    public ValueTask WriteAsync(ReadOnlyMemory<byte> frames)
    {
        if (socket is null) return WriteUpgradedAsync(frames);
        var sending = socket.SendAsync(frames, SocketFlags.None);
        return sending.IsCompletedSuccessfully ? default : FinishSendAsync(sending);
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private static async ValueTask FinishSendAsync(ValueTask<int> sending) => await sending;

    private async ValueTask WriteUpgradedAsync(ReadOnlyMemory<byte> frames)
    {
        await upgraded.WriteAsync(frames);
        await upgraded.FlushAsync();
    }

    /// <summary>
    /// Reads until a data frame yields bytes into <paramref name="into"/> (never empty), the client pings, or it
    /// closes. Pongs are skipped. A frame that breaks the protocol throws <see cref="WebSocketException"/>.
    /// </summary>
    // Pooled: most reads wait for data, and a box per message would be most of what a relay allocates.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<FrameRead> ReadAsync(Memory<byte> into)
    {
        while (true)
        {
            if (_payloadLeft > 0)
            {
                if (_start == _end && !await FillAsync()) return new FrameRead(FrameReadKind.Closed);
                int count = (int)Math.Min(Math.Min(_payloadLeft, _end - _start), into.Length);
                Unmask(_raw.AsSpan(_start, count), into.Span, _mask, _maskAt);
                _maskAt = (_maskAt + count) & 3;
                _start += count;
                _payloadLeft -= count;
                return new FrameRead(FrameReadKind.Data, count);
            }
            var control = TryReadHeader(out bool needsMore);
            if (control is { } read) return read;
            if (needsMore && !await FillAsync()) return new FrameRead(FrameReadKind.Closed);
        }
    }

    /// <summary>
    /// Takes one frame header from the buffer, a control frame whole; <paramref name="needsMore"/> when the
    /// buffer ends inside one.
    /// </summary>
    private FrameRead? TryReadHeader(out bool needsMore)
    {
        needsMore = true;
        var span = _raw.AsSpan(_start, _end - _start);
        if (span.Length < 2) return null;
        byte first = span[0], second = span[1];
        if ((first & 0x70) != 0) throw Broken("A frame uses an extension that was not agreed.");
        if ((second & 0x80) == 0) throw Broken("A client frame is not masked.");
        bool final = (first & 0x80) != 0;
        byte opcode = (byte)(first & 0x0F);
        int header = 2;
        long length = second & 0x7F;
        if (length == 126)
        {
            if (span.Length < 4) return null;
            length = BinaryPrimitives.ReadUInt16BigEndian(span[2..]);
            header = 4;
        }
        else if (length == 127)
        {
            if (span.Length < 10) return null;
            ulong wide = BinaryPrimitives.ReadUInt64BigEndian(span[2..]);
            if (wide > long.MaxValue) throw Broken("A frame length is out of range.");
            length = (long)wide;
            header = 10;
        }
        bool isControl = opcode >= WebSocketFrames.Close;
        if (isControl && (!final || length > WebSocketFrames.MaxControlPayload)) throw Broken("A control frame is fragmented or too long.");
        // A control frame is taken whole, a data frame's payload in pieces.
        if (span.Length < header + 4 + (isControl ? length : 0)) return null;
        needsMore = false;
        uint mask = BinaryPrimitives.ReadUInt32BigEndian(span[header..]);
        header += 4;

        if (isControl)
        {
            byte[]? payload = null;
            if (opcode == WebSocketFrames.Ping)
            {
                payload = new byte[length];
                Unmask(span.Slice(header, (int)length), payload, mask, 0);
            }
            _start += header + (int)length;
            return opcode switch
            {
                WebSocketFrames.Close => new FrameRead(FrameReadKind.Closed),
                WebSocketFrames.Ping => new FrameRead(FrameReadKind.Ping, PingPayload: payload),
                WebSocketFrames.Pong => null,
                _ => throw Broken($"Unknown frame opcode {opcode}."),
            };
        }
        if (opcode is WebSocketFrames.Text or WebSocketFrames.Binary)
        {
            if (_messageOpen) throw Broken("A new message began before the last one ended.");
        }
        else if (opcode != WebSocketFrames.Continuation) throw Broken($"Unknown frame opcode {opcode}.");
        else if (!_messageOpen) throw Broken("A continuation frame has no message to continue.");
        _messageOpen = !final;
        _start += header;
        _payloadLeft = length;
        _mask = mask;
        _maskAt = 0;
        return null;
    }

    /// <summary>Reads more of the connection into the buffer; false once the client's side has ended.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<bool> FillAsync()
    {
        if (_start == _end) _start = _end = 0;
        else if (_start > 0)
        {
            _raw.AsSpan(_start, _end - _start).CopyTo(_raw);
            _end -= _start;
            _start = 0;
        }
        int read;
        if (_onSocket) read = await socket!.ReceiveAsync(_raw.AsMemory(_end), SocketFlags.None);
        else
        {
            // What came with the upgrade request first; once that stream ends, the socket itself.
            read = await upgraded.ReadAsync(_raw.AsMemory(_end));
            if (read == 0 && readsSocket)
            {
                _onSocket = true;
                read = await socket!.ReceiveAsync(_raw.AsMemory(_end), SocketFlags.None);
            }
        }
        if (read == 0) return false;
        _end += read;
        return true;
    }

    private static void Unmask(ReadOnlySpan<byte> masked, Span<byte> into, uint mask, int maskAt)
    {
        for (int i = 0; i < masked.Length; i++)
            into[i] = (byte)(masked[i] ^ (byte)(mask >> (8 * (3 - ((maskAt + i) & 3)))));
    }

    private static WebSocketException Broken(string reason) => new(WebSocketError.Faulted, reason);
}
