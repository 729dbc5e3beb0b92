using System.Net;
using System.Net.Sockets;
using System.Text;
using Brindor.Services.Realtime.Wire;

namespace Brindor.Services.Tests.Realtime;

/// <summary>
/// A hub's WebSocket over a stream, as it runs when something (TLS) sits between the hub and the socket:
/// frames go out through the stream, and frames come in however the bytes are cut.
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
        var frame = new byte[WebSocketFrames.MaxHeaderBytes + record.Length];
        int header = WebSocketFrames.WriteHeader(frame, WebSocketFrames.Text, record.Length);
        record.CopyTo(frame, header);
        await webSocket.WriteAsync(frame.AsMemory(0, header + record.Length));
        var arrived = new byte[header + record.Length];
        await client.ReadExactlyAsync(arrived);

        string text = new string('x', 150) + new string('y', 150);
        byte[] masked = Masked(Encoding.UTF8.GetBytes(text));
        // The first bytes arrive alone, ending inside the 16-bit length; the read waits for the rest.
        await client.WriteAsync(masked.AsMemory(0, 3));
        var buffer = new byte[4097];
        var reading = webSocket.ReadAsync(buffer).AsTask();
        await client.WriteAsync(masked.AsMemory(3));
        var read = await reading;
        int filled = 0;
        while (true)
        {
            Assert.Equal(FrameReadKind.Data, read.Kind);
            filled += read.Count;
            if (filled >= text.Length) break;
            read = await webSocket.ReadAsync(buffer.AsMemory(filled));
        }
        await client.WriteAsync(Masked([0x03, 0xE8], opcode: WebSocketFrames.Close));
        var closed = await webSocket.ReadAsync(buffer.AsMemory(filled));

        Assert.Equal(frame[..(header + record.Length)], arrived);
        Assert.Equal(text, Encoding.UTF8.GetString(buffer, 0, filled));
        Assert.Equal(FrameReadKind.Closed, closed.Kind);
    }

    private static byte[] Masked(byte[] payload, byte opcode = WebSocketFrames.Text)
    {
        var frame = new List<byte> { (byte)(0x80 | opcode) };
        if (payload.Length < 126) frame.Add((byte)(0x80 | payload.Length));
        else frame.AddRange([0x80 | 126, (byte)(payload.Length >> 8), (byte)payload.Length]);
        byte[] mask = [0x11, 0x22, 0x33, 0x44];
        frame.AddRange(mask);
        for (int i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ mask[i % 4]));
        return frame.ToArray();
    }

    private static async Task<(Socket Accepted, Socket Connected)> ConnectedPairAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var connected = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var accepting = listener.AcceptAsync();
        await connected.ConnectAsync(listener.LocalEndPoint!);
        return (await accepting, connected);
    }
}
