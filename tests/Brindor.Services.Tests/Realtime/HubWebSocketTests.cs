/*
 * Two tests drive the hub's WebSocket code through a stream, with no socket handed to it. The
 * first joins a HubWebSocket to a client over a loopback connection and checks the bytes written,
 * a masked frame that arrives in two parts, and a close. The second runs a whole HubSocket on
 * StuckStream, an in-memory stream whose reads and first write the test releases step by step, and
 * then checks exactly which frames came out.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brindor.Services.Realtime;
using Brindor.Services.Realtime.Wire;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brindor.Services.Tests.Realtime;

/// <summary>
/// A hub's WebSocket over a stream, as it runs when something (TLS) sits between the hub and the socket:
/// frames go out through the stream, frames come in however the bytes are cut, and pings are answered.
/// </summary>
public sealed class HubWebSocketTests
{
    [Fact]
    public async Task Over_a_stream_frames_go_out_whole_and_a_frame_cut_inside_its_header_is_read_unmasked()
    {
        var (hubSide, clientSide) = await ConnectedPairAsync();
        using var hubStream = new NetworkStream(hubSide, ownsSocket: true);
        using var client = new NetworkStream(clientSide, ownsSocket: true);
        var webSocket = new HubWebSocket(hubStream, socket: null);

        byte[] record = Encoding.UTF8.GetBytes("{\"type\":6}\u001e");
        // The buffer has room for the largest header, but WriteHeader returns the size it used, so
        // what is sent and compared is the slice of header plus the 11 record bytes.
        var frame = new byte[WebSocketFrames.MaxHeaderBytes + record.Length];
        int header = WebSocketFrames.WriteHeader(frame, WebSocketFrames.Text, record.Length);
        record.CopyTo(frame, header);
        await webSocket.WriteAsync(frame.AsMemory(0, header + record.Length));
        var arrived = new byte[header + record.Length];
        await client.ReadExactlyAsync(arrived);

        // The 300 bytes exceed 125, so the frame needs the 16-bit length: two bytes, two of
        // length, four of mask, then the payload. Cutting after three bytes leaves half of the
        // length behind.
        string text = new string('x', 150) + new string('y', 150);
        byte[] masked = Masked(Encoding.UTF8.GetBytes(text));
        // The first bytes arrive alone, ending inside the 16-bit length; the read waits for the rest.
        await client.WriteAsync(masked.AsMemory(0, 3));
        var buffer = new byte[4097];
        // The read is started before the rest is written and awaited after it, so it can be
        // pending while the header is incomplete.
        var reading = webSocket.ReadAsync(buffer).AsTask();
        await client.WriteAsync(masked.AsMemory(3));
        var read = await reading;
        int filled = 0;
        // A read may return only part of the payload, so each one continues at the filled offset
        // until all 300 bytes are there.
        while (true)
        {
            Assert.Equal(FrameReadKind.Data, read.Kind);
            filled += read.Count;
            if (filled >= text.Length) break;
            read = await webSocket.ReadAsync(buffer.AsMemory(filled));
        }
        // The payload is the close status in big-endian order: 0x03E8 is 1000.
        await client.WriteAsync(Masked([0x03, 0xE8], opcode: WebSocketFrames.Close));
        var closed = await webSocket.ReadAsync(buffer.AsMemory(filled));

        Assert.Equal(frame[..(header + record.Length)], arrived);
        Assert.Equal(text, Encoding.UTF8.GetString(buffer, 0, filled));
        Assert.Equal(FrameReadKind.Closed, closed.Kind);
    }

    [Fact]
    public async Task A_client_that_keeps_pinging_while_its_socket_is_stuck_is_owed_one_pong_with_the_newest_payload()
    {
        var input = new List<byte>(Masked(Encoding.UTF8.GetBytes("{\"protocol\":\"json\",\"version\":1}\u001e")));
        // The payloads run from "1" to "100", so the pong's text tells which ping it answers.
        for (int n = 1; n <= 100; n++) input.AddRange(Masked(Encoding.ASCII.GetBytes(n.ToString()), opcode: WebSocketFrames.Ping));
        var stream = new StuckStream(input.ToArray());
        var hub = new HubSocket(new HubWebSocket(stream, socket: null), new DefaultHttpContext(), "0123456789ABCDEF",
            new NoMethods(), new RealtimeOptions(), NullLogger.Instance);

        var running = hub.RunAsync();
        // AllRead completes when the hub asks for more input after taking the handshake and all
        // the pings. Releasing the write before that could let a pong for an earlier ping go out
        // and change the expected frames.
        await stream.AllRead.Task.WaitAsync(TimeSpan.FromSeconds(10));
        stream.Unstick();
        // The handshake answer and the pong must be written before the input ends, since ending it
        // leads to the close frame expected last.
        await stream.Written(2).WaitAsync(TimeSpan.FromSeconds(10));
        stream.End();
        await running.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(
            [(WebSocketFrames.Text, "{}\u001e"), (WebSocketFrames.Pong, "100"), (WebSocketFrames.Close, "\u0003\u00e8")],
            stream.Frames.Select(f => (f.Opcode, Encoding.Latin1.GetString(f.Payload))));
    }

    /// <summary>Hands the hub its input at once, then waits; its first write sticks until released.</summary>
    private sealed class StuckStream(byte[] input) : Stream
    {
        private readonly TaskCompletionSource _unstuck = new(TaskCreationOptions.RunContinuationsAsynchronously);
        /// <summary>
        /// Its result is what the waiting read returns: 0 bytes, the end of the stream.
        /// </summary>
        private readonly TaskCompletionSource<int> _end = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly List<byte> _written = new();
        private bool _given;

        public TaskCompletionSource AllRead { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<(byte Opcode, byte[] Payload)> Frames
        {
            get
            {
                lock (_written)
                {
                    var frames = new List<(byte, byte[])>();
                    for (int at = 0; at < _written.Count;)
                    {
                        // The second byte is taken as the whole length, which holds for unmasked
                        // frames with payloads under 126 bytes. The pong "100" takes 2 + 3 bytes,
                        // so the next frame starts 5 further on.
                        int length = _written[at + 1];
                        frames.Add(((byte)(_written[at] & 0x0F), _written.GetRange(at + 2, length).ToArray()));
                        at += 2 + length;
                    }
                    return frames;
                }
            }
        }

        public void Unstick() => _unstuck.TrySetResult();
        public void End() => _end.TrySetResult(0);

        /// <summary>
        /// This polls without a limit of its own; the caller bounds it with WaitAsync.
        /// </summary>
        public async Task Written(int frames)
        {
            while (Frames.Count < frames) await Task.Delay(10);
        }

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (_given)
            {
                AllRead.TrySetResult();
                return new ValueTask<int>(_end.Task);
            }
            _given = true;
            // The whole input goes out in one read, so the caller's buffer must be large enough
            // for it or the copy throws.
            input.CopyTo(buffer);
            return new ValueTask<int>(input.Length);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            bool first;
            // A write waits if nothing has been recorded yet, so a second write begun while the
            // first is stuck would wait too. The lock is released before the await and taken again
            // to append.
            lock (_written) first = _written.Count == 0;
            if (first) await _unstuck.Task;
            lock (_written) _written.AddRange(buffer.ToArray());
        }

        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A hub with no methods: the handshake is all it answers.</summary>
    private sealed class NoMethods : IHubMethods
    {
        public IReadOnlyList<string> Names { get; } = [];
        public object Connect(HubSocket socket, string accountId) => new();
        public void Disconnect(object state) { }
        /// <summary>
        /// The test sends no invocation, so reaching this would mean the hub took something else
        /// for a call.
        /// </summary>
        public void Invoke(ref HubCall call) => throw new HubBindingException("HubException: Method does not exist.");
    }

    private static byte[] Masked(byte[] payload, byte opcode = WebSocketFrames.Text) => ClientFrames.Frame(opcode, final: true, payload);

    private static async Task<(Socket Accepted, Socket Connected)> ConnectedPairAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which LocalEndPoint then gives to the
        // connecting side. The listener is disposed on return; both connected sockets stay open
        // and belong to the caller.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var connected = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var accepting = listener.AcceptAsync();
        await connected.ConnectAsync(listener.LocalEndPoint!);
        return (await accepting, connected);
    }
}
