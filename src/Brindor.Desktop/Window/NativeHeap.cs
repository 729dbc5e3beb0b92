using System.Runtime.InteropServices;

namespace Brindor.Desktop.Window;

/// <summary>
/// The C library's heap, where the GL driver keeps its state and pictures are decoded and rasterized.
/// Start-up frees a lot of it (decoded pictures, glyph rasterization, mipmaps made before upload) that the
/// C library would keep resident; giving it back after a scene's pictures are on the GPU takes about
/// 13 MB off a menu. Fewer heaps (one per thread by default, up to eight per core) leave less of it
/// scattered. Both are GNU C library calls; elsewhere they are skipped.
/// </summary>
public static partial class NativeHeap
{
    private const int ArenaMax = -8; // M_ARENA_MAX
    private static bool _missing;

    /// <summary>Before other threads start: at most two heaps.</summary>
    public static void LimitArenas() => Call(() => mallopt(ArenaMax, 2));

    /// <summary>Returns the free parts of the heap to the system.</summary>
    public static void GiveBack() => Call(() => malloc_trim(0));

    private static void Call(Func<int> call)
    {
        if (_missing) return;
        try { call(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int parameter, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
