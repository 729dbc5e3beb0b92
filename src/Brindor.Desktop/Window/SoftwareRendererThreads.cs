using System.Runtime.InteropServices;

namespace Brindor.Desktop.Window;

/// <summary>
/// Mesa's software renderer (llvmpipe) starts a drawing thread for every core and wakes them all for
/// every batch. The canvas changes in small parts, so the wake-ups cost far more than the drawing: the
/// window's own thread draws a moving menu for a quarter of the CPU that fifteen threads take (0 means no
/// drawing threads; one thread of its own costs a little more in hand-overs). A value the user set is
/// kept. Hardware drivers ignore the variable.
/// </summary>
public static partial class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";
    public const string Default = "0";

    /// <summary>Sets the variable for the GL driver unless it is set; call before the window opens and before other threads start.</summary>
    public static void Limit()
    {
        if (Environment.GetEnvironmentVariable(Variable) != null) return;
        // The runtime keeps its own copy of the environment; the driver reads the C library's.
        _ = setenv(Variable, Default, 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
