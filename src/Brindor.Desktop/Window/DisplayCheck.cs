using System.Runtime.InteropServices;

namespace Brindor.Desktop.Window;

/// <summary>
/// Raylib ends the process when it cannot open its window (a crash inside InitWindow, not a return), so
/// the program asks first. Raylib's window goes through X11 only: a Wayland session needs XWayland.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Brindor needs a display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start it from a desktop session, "
        + "under xvfb-run, or with --headless to run without a window.";

    public const string WaylandOnlyMessage =
        "Brindor's window is drawn through X11 and needs XWayland: WAYLAND_DISPLAY is set but DISPLAY is not. "
        + "Install or enable XWayland, start it under xvfb-run, or use --headless to run without a window.";

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    /// <param name="openX">Opens the named X display and closes it again: null when that worked, else why not.</param>
    public static string? Problem(Func<string, string?>? environment = null, Func<string, string?>? openX = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        openX ??= X11.TryOpen;
        string? display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
            return string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : WaylandOnlyMessage;
        return openX(display) is { } why
            ? $"The display '{display}' cannot be opened: {why}. Start Brindor from a desktop session, under xvfb-run, "
              + "or with --headless to run without a window."
            : null;
    }

    /// <summary>The same first step the window library takes: Xlib's XOpenDisplay.</summary>
    private static unsafe class X11
    {
        public static string? TryOpen(string display)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
                return "the X11 client library (libX11.so.6) is not installed";
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
                return "the X11 client library (libX11.so.6) cannot be used";
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint connection = ((delegate* unmanaged<nint, nint>)open)(name);
                if (connection == 0) return "no X server answers there (is DISPLAY left over from an earlier session?)";
                ((delegate* unmanaged<nint, int>)close)(connection);
                return null;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
    }
}
