namespace Brindor.Services.Tests.Support;

/// <summary>WebSocket frames as a client writes them: masked unless a test wants to break that rule.</summary>
public static class ClientFrames
{
    public static byte[] Frame(byte opcode, bool final, byte[] payload, bool masked = true)
    {
        var frame = new List<byte> { (byte)((final ? 0x80 : 0) | opcode) };
        byte maskBit = masked ? (byte)0x80 : (byte)0;
        if (payload.Length < 126) frame.Add((byte)(maskBit | payload.Length));
        else frame.AddRange([(byte)(maskBit | 126), (byte)(payload.Length >> 8), (byte)payload.Length]);
        byte[] mask = masked ? [0x37, 0xFA, 0x21, 0x3D] : [0, 0, 0, 0];
        if (masked) frame.AddRange(mask);
        for (int i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ mask[i % 4]));
        return frame.ToArray();
    }
}
