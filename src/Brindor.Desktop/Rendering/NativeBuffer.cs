using System.Runtime.InteropServices;

namespace Brindor.Desktop.Rendering;

/// <summary>A large scratch buffer outside the managed heap, returned to the system when disposed.</summary>
public sealed unsafe class NativeBuffer : IDisposable
{
    private byte* _data;

    public NativeBuffer(int length)
    {
        Length = length;
        _data = (byte*)NativeMemory.AllocZeroed((nuint)length);
    }

    public int Length { get; }

    public Span<byte> Span => _data == null ? throw new ObjectDisposedException(nameof(NativeBuffer)) : new Span<byte>(_data, Length);

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
    }
}
