using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Realtime;

/// <summary>The WebSocket layer under the hubs, spoken byte by byte over a plain TCP socket.</summary>
public sealed class HubFramingTests(HostFixture host) : IClassFixture<HostFixture>
{
    private const string Handshake = "{\"protocol\":\"json\",\"version\":1}\u001e";

    [Fact]
    public async Task The_upgrade_is_answered_with_the_accept_for_the_key_and_a_wrong_version_is_refused()
    {
        string token = await host.RoomsTokenAsync(await host.SignInGuestAsync());

        using var upgraded = await RawSocket.UpgradeAsync(host.BaseAddress, token, version: "13");
        using var refused = await RawSocket.UpgradeAsync(host.BaseAddress, token, version: "8");

        Assert.StartsWith("HTTP/1.1 101", upgraded.ResponseHead);
        // The key and answer from the WebSocket protocol's own example.
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=", upgraded.ResponseHead);
        Assert.StartsWith("HTTP/1.1 400", refused.ResponseHead);
    }

    [Fact]
    public async Task A_record_in_a_fragmented_message_with_a_ping_between_the_pieces_is_read_whole_and_the_ping_answered()
    {
        using var socket = await RawSocket.UpgradeAsync(host.BaseAddress, await host.RoomsTokenAsync(await host.SignInGuestAsync()));
        // Padded past 125 bytes so the first piece needs the 16-bit length.
        byte[] record = Encoding.UTF8.GetBytes(Handshake.Replace(",", "," + new string(' ', 200)));

        await socket.SendFrameAsync(opcode: 0x1, final: false, record[..150]);
        await socket.SendFrameAsync(opcode: 0x9, final: true, "are you there"u8.ToArray());
        await socket.SendFrameAsync(opcode: 0x0, final: false, record[150..200]);
        await socket.SendFrameAsync(opcode: 0x0, final: true, record[200..]);

        var pong = await socket.ReadFrameAsync();
        var answer = await socket.ReadFrameAsync();
        Assert.Equal((0xA, "are you there"), (pong!.Value.Opcode, Encoding.UTF8.GetString(pong.Value.Payload)));
        Assert.Equal((0x1, "{}\u001e"), (answer!.Value.Opcode, Encoding.UTF8.GetString(answer.Value.Payload)));
    }

    [Fact]
    public async Task A_handshake_sent_in_the_same_write_as_the_upgrade_request_is_read_and_the_socket_after_it()
    {
        string token = await host.RoomsTokenAsync(await host.SignInGuestAsync());
        // The hub reads the socket itself after the upgrade; what came with the request was read before that.
        using var socket = await RawSocket.UpgradeAsync(host.BaseAddress, token, sentWithRequest: ClientFrames.Frame(0x1, true, Encoding.UTF8.GetBytes(Handshake)));
        Assert.StartsWith("HTTP/1.1 101", socket.ResponseHead);
        Assert.Equal("{}\u001e", Encoding.UTF8.GetString((await socket.ReadFrameAsync())!.Value.Payload));

        await socket.SendFrameAsync(0x1, true, "{\"type\":1,\"invocationId\":\"7\",\"target\":\"GetRoomList\",\"arguments\":[]}\u001e"u8.ToArray());

        Assert.StartsWith("{\"type\":3,\"invocationId\":\"7\",\"result\":[", Encoding.UTF8.GetString((await socket.ReadFrameAsync())!.Value.Payload));
    }

    [Fact]
    public async Task A_close_frame_from_the_client_is_answered_with_a_close_and_the_connection_ends()
    {
        using var socket = await RawSocket.UpgradeAsync(host.BaseAddress, await host.RoomsTokenAsync(await host.SignInGuestAsync()));
        await socket.SendFrameAsync(0x1, true, Encoding.UTF8.GetBytes(Handshake));
        Assert.Equal("{}\u001e", Encoding.UTF8.GetString((await socket.ReadFrameAsync())!.Value.Payload));

        await socket.SendFrameAsync(0x8, true, [0x03, 0xE8]);

        var close = await socket.ReadFrameAsync();
        Assert.Equal((0x8, 1000), (close!.Value.Opcode, BinaryPrimitives.ReadUInt16BigEndian(close.Value.Payload)));
        Assert.Null(await socket.ReadFrameAsync());
    }

    [Fact]
    public async Task A_connection_that_pings_but_never_sends_its_handshake_is_dropped()
    {
        string dir = HostFixture.NewDataDirectory();
        await using var quick = await HostFixture.StartHostAsync(dir, host.Settings(new Dictionary<string, string?> { ["Realtime:HandshakeTimeout"] = "00:00:01" }));
        try
        {
            // A guest of this host: a token opens a hub only for an account the host has.
            using var socket = await RawSocket.UpgradeAsync(quick.BaseAddress, (await HostGuest.SignInAsync(quick)).Token);
            using var pinging = new CancellationTokenSource();
            var pings = Task.Run(async () =>
            {
                while (!pinging.IsCancellationRequested)
                {
                    try { await socket.SendFrameAsync(0x9, true, "still here"u8.ToArray()); }
                    catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { return; }
                    await Task.Delay(200);
                }
            });
            // Pongs come back until the hub gives up on the handshake; then it says so and the socket ends. A hub
            // that never gives up would answer forever, so the test stops reading after far more pongs than a
            // second's worth.
            int pongs = 0;
            var frame = await socket.ReadFrameAsync();
            for (; frame is { Opcode: 0xA }; frame = await socket.ReadFrameAsync())
                Assert.True(++pongs < 100, "the connection without a handshake was kept");
            Assert.Equal((0x1, "{\"error\":\"Handshake was canceled.\"}\u001e"), (frame!.Value.Opcode, Encoding.UTF8.GetString(frame.Value.Payload)));
            await socket.ReadCloseAndEndAsync(1000);
            pinging.Cancel();
            await pings;
            Assert.True(pongs > 0, "the pings were never answered");
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }

    public static TheoryData<string, byte, bool, bool, byte[]> BrokenFrames => new()
    {
        { "not masked", 0x1, true, false, Encoding.UTF8.GetBytes(Handshake) },
        { "a continuation of nothing", 0x0, true, true, Encoding.UTF8.GetBytes(Handshake) },
        { "a fragmented ping", 0x9, false, true, [1, 2] },
        { "an unknown opcode", 0x3, true, true, [1, 2] },
        { "a reserved bit", 0x1 | 0x40, true, true, Encoding.UTF8.GetBytes(Handshake) },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task A_frame_that_breaks_the_protocol_drops_the_connection_and_is_not_acted_on(string why, byte opcode, bool final, bool masked, byte[] payload)
    {
        var (hub, left) = await HubRooms.HostRoomAsync(host, "broken-" + why.Replace(' ', '-'));
        var guest = await host.SignInGuestAsync();
        using var socket = await RawSocket.UpgradeAsync(host.BaseAddress, await host.RoomsTokenAsync(guest));
        await socket.SendFrameAsync(0x1, true, Encoding.UTF8.GetBytes(Handshake + $"{{\"type\":1,\"invocationId\":\"1\",\"target\":\"JoinRoom\",\"arguments\":[\"broken-{why.Replace(' ', '-')}\"]}}\u001e"));
        Assert.Matches("^\\{\\}\u001e\\{\"type\":3,\"invocationId\":\"1\",\"result\":\\{\"succeeded\":true.*\u001e$", await socket.ReadRecordsAsync(2));

        await socket.SendFrameAsync(opcode, final, payload, masked);

        // The hub says why in a close frame (protocol error) and ends the connection.
        await socket.ReadCloseAndEndAsync(1002, resetMayOvertake: true);
        Assert.Equal(guest.AccountId, (await left.Task.WaitAsync(TimeSpan.FromSeconds(10))).NickName);
        await hub.DisposeAsync();
    }

    /// <summary>A client that writes WebSocket frames by hand.</summary>
    private sealed class RawSocket : IDisposable
    {
        private readonly TcpClient _tcp;
        private readonly NetworkStream _stream;
        private readonly byte[] _pending = new byte[65536];
        private int _filled;

        private RawSocket(TcpClient tcp)
        {
            _tcp = tcp;
            _stream = tcp.GetStream();
        }

        public string ResponseHead { get; private set; } = "";

        public static async Task<RawSocket> UpgradeAsync(Uri server, string token, string version = "13", byte[]? sentWithRequest = null)
        {
            var tcp = new TcpClient();
            await tcp.ConnectAsync(server.Host, server.Port);
            var socket = new RawSocket(tcp);
            string request = $"GET {RealtimePaths.Rooms}?access_token={Uri.EscapeDataString(token)} HTTP/1.1\r\nHost: {server.Authority}\r\n" +
                             "Upgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n" +
                             $"Sec-WebSocket-Version: {version}\r\n\r\n";
            await socket._stream.WriteAsync((byte[])[.. Encoding.ASCII.GetBytes(request), .. sentWithRequest ?? []]);
            socket.ResponseHead = await socket.ReadHeadAsync();
            return socket;
        }

        public async Task SendFrameAsync(byte opcode, bool final, byte[] payload, bool masked = true) =>
            await _stream.WriteAsync(ClientFrames.Frame(opcode, final, payload, masked));

        /// <summary>The next frame the host sent; null once it closed the connection.</summary>
        public async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync()
        {
            if (!await FillAsync(2)) return null;
            int opcode = _pending[0] & 0x0F;
            int length = _pending[1] & 0x7F;
            int header = 2;
            if (length == 126)
            {
                if (!await FillAsync(4)) return null;
                length = BinaryPrimitives.ReadUInt16BigEndian(_pending.AsSpan(2));
                header = 4;
            }
            Assert.Equal(0, _pending[1] & 0x80); // a server never masks
            if (!await FillAsync(header + length)) return null;
            var payload = _pending[header..(header + length)];
            Take(header + length);
            return (opcode, payload);
        }

        /// <summary>The next records the host sent, from as many frames as they took, joined with their separators.</summary>
        public async Task<string> ReadRecordsAsync(int count)
        {
            var text = new StringBuilder();
            while (text.ToString().Count(c => c == '\u001e') < count)
                text.Append(Encoding.UTF8.GetString((await ReadFrameAsync())!.Value.Payload));
            return text.ToString();
        }

        /// <summary>
        /// A close frame with this status, then the end of the connection; pings still in flight may be answered
        /// while the hub waits for the client's close, but nothing else comes.
        /// </summary>
        public async Task ReadCloseAndEndAsync(int status, bool resetMayOvertake = false)
        {
            var close = await ReadFrameAsync();
            // The host aborts a connection that broke the protocol right after its close frame; the reset can reach
            // this socket first, and a reset drops what was not read yet.
            if (close is null && resetMayOvertake) return;
            Assert.Equal((0x8, status), (close!.Value.Opcode, (int)BinaryPrimitives.ReadUInt16BigEndian(close.Value.Payload)));
            while (await ReadFrameAsync() is { } after) Assert.Equal(0xA, after.Opcode);
        }

        private async Task<string> ReadHeadAsync()
        {
            while (true)
            {
                int end = _pending.AsSpan(0, _filled).IndexOf("\r\n\r\n"u8);
                if (end >= 0)
                {
                    string head = Encoding.ASCII.GetString(_pending, 0, end);
                    Take(end + 4);
                    return head;
                }
                if (!await FillAsync(_filled + 1)) return Encoding.ASCII.GetString(_pending, 0, _filled);
            }
        }

        private async Task<bool> FillAsync(int count)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (_filled < count)
            {
                int read;
                try { read = await _stream.ReadAsync(_pending.AsMemory(_filled), timeout.Token); }
                catch (IOException) { return false; }
                if (read == 0) return false;
                _filled += read;
            }
            return true;
        }

        private void Take(int count)
        {
            _pending.AsSpan(count, _filled - count).CopyTo(_pending);
            _filled -= count;
        }

        public void Dispose() => _tcp.Dispose();
    }
}
