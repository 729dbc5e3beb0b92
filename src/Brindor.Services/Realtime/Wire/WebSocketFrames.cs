using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Brindor.Services.Realtime.Wire;

/// <summary>
/// The WebSocket protocol (version 13, no extensions) as far as a hub needs it: the opening handshake, and the
/// frames a server writes (never masked) and reads (always masked).
/// </summary>
internal static class WebSocketFrames
{
    public const byte Continuation = 0x0, Text = 0x1, Binary = 0x2, Close = 0x8, Ping = 0x9, Pong = 0xA;

    /// <summary>Largest frame header a server writes: two bytes and a 64-bit length.</summary>
    public const int MaxHeaderBytes = 10;

    /// <summary>Control frames carry at most this much.</summary>
    public const int MaxControlPayload = 125;

    private static ReadOnlySpan<byte> AcceptGuid => "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"u8;

    /// <summary>A GET asking to upgrade to WebSocket version 13 with a well-formed key.</summary>
    public static bool IsUpgradeRequest(HttpContext context, out string key)
    {
        key = "";
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method)) return false;
        if (context.Features.Get<IHttpUpgradeFeature>() is not { IsUpgradableRequest: true }) return false;
        if (!HasToken(request.Headers.Upgrade, "websocket") || !HasToken(request.Headers.Connection, "upgrade")) return false;
        if (request.Headers.SecWebSocketVersion.ToString() != "13") return false;
        key = request.Headers.SecWebSocketKey.ToString().Trim();
        Span<byte> decoded = stackalloc byte[24];
        return Convert.TryFromBase64String(key, decoded, out int length) && length == 16;
    }

    /// <summary>The Sec-WebSocket-Accept answer to a client's key.</summary>
    public static string AcceptFor(string key)
    {
        Span<byte> input = stackalloc byte[key.Length + AcceptGuid.Length];
        int written = Encoding.ASCII.GetBytes(key, input);
        AcceptGuid.CopyTo(input[written..]);
        return Convert.ToBase64String(SHA1.HashData(input[..(written + AcceptGuid.Length)]));
    }

    /// <summary>Writes a final, unmasked frame header; answers its length.</summary>
    public static int WriteHeader(Span<byte> into, byte opcode, int payloadLength)
    {
        into[0] = (byte)(0x80 | opcode);
        if (payloadLength < 126)
        {
            into[1] = (byte)payloadLength;
            return 2;
        }
        if (payloadLength <= ushort.MaxValue)
        {
            into[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(into[2..], (ushort)payloadLength);
            return 4;
        }
        into[1] = 127;
        BinaryPrimitives.WriteUInt64BigEndian(into[2..], (ulong)payloadLength);
        return 10;
    }

    /// <summary>A whole control frame (pong, close) with its payload.</summary>
    public static byte[] Control(byte opcode, ReadOnlySpan<byte> payload)
    {
        var frame = new byte[2 + payload.Length];
        WriteHeader(frame, opcode, payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }

    /// <summary>A close frame with a status code and no reason.</summary>
    public static byte[] CloseFrame(WebSocketCloseStatus status)
    {
        Span<byte> code = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(code, (ushort)status);
        return Control(Close, code);
    }

    private static bool HasToken(string? header, string token)
    {
        if (header is null) return false;
        foreach (var part in header.AsSpan().Split(','))
            if (header.AsSpan()[part].Trim().Equals(token, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static bool HasToken(Microsoft.Extensions.Primitives.StringValues values, string token)
    {
        foreach (var value in values)
            if (HasToken(value, token)) return true;
        return false;
    }
}
