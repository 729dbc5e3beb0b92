using System.Numerics;
using System.Runtime.InteropServices;
using Brindor.Desktop.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Brindor.Desktop.Window;

/// <summary>
/// Puts the canvas on the window, only when something there changed. Where the GL driver can copy part
/// of the back buffer to the window (GLX_MESA_copy_sub_buffer, which Mesa offers, its software renderer
/// included), only the damaged part of the canvas is drawn into the back buffer and copied out; the back
/// buffer is never swapped, so it keeps the rest. Elsewhere a changed canvas is drawn whole and swapped.
/// The canvas is opaque, so it is drawn without blending; at one canvas pixel a window pixel it is drawn
/// without filtering too, which gives the same pixels for less work. When the system says part of the
/// window was uncovered (an X Expose event; the window library ignores them), the whole window is drawn.
/// </summary>
public sealed unsafe class WindowPresenter
{
    private readonly delegate* unmanaged<nint, nint, int, int, int, int, void> _copySubBuffer;
    private readonly nint _display, _drawable;
    private readonly delegate* unmanaged<nint, int, void*, int> _checkTypedEvent;
    private (int Width, int Height) _window;
    private bool _whole = true;
    private bool _pointFilter;
    private readonly List<(int X, int Y, int Width, int Height)> _copies = new();

    private WindowPresenter(nint display, nint drawable, nint copySubBuffer)
    {
        _display = display;
        _drawable = drawable;
        _copySubBuffer = (delegate* unmanaged<nint, nint, int, int, int, int, void>)copySubBuffer;
        if (display != 0 && NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XCheckTypedEvent", out var check))
            _checkTypedEvent = (delegate* unmanaged<nint, int, void*, int>)check;
    }

    private const int Expose = 12;

    /// <summary>Takes the Expose events waiting on the window's connection; true when there were any.</summary>
    private bool Exposed()
    {
        if (_checkTypedEvent == null) return false;
        bool any = false;
        byte* xEvent = stackalloc byte[192];
        while (_checkTypedEvent(_display, Expose, xEvent) != 0) any = true;
        return any;
    }

    /// <summary>Whether damaged parts are presented alone (else every present draws and swaps the whole window).</summary>
    public bool Partial => _copySubBuffer != null;

    /// <summary>For the window just opened on this thread.</summary>
    public static WindowPresenter ForCurrentWindow()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var getDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var getDrawable)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc))
            return new WindowPresenter(0, 0, 0);
        nint display = ((delegate* unmanaged<nint>)getDisplay)();
        nint drawable = ((delegate* unmanaged<nint>)getDrawable)();
        if (display == 0 || drawable == 0) return new WindowPresenter(0, 0, 0);
        int screen = DefaultScreen(display);
        string extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(display, screen)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return new WindowPresenter(display, drawable, 0);
        nint name = Marshal.StringToCoTaskMemUTF8("glXCopySubBufferMESA");
        try { return new WindowPresenter(display, drawable, ((delegate* unmanaged<nint, nint>)getProc)(name)); }
        finally { Marshal.FreeCoTaskMem(name); }
    }

    private static int DefaultScreen(nint display) =>
        NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var f)
            ? ((delegate* unmanaged<nint, int>)f)(display)
            : 0;

    /// <summary>The next present draws the whole window.</summary>
    public void Invalidate() => _whole = true;

    /// <summary>
    /// Presents what changed (the canvas's damage, or everything after a change of the window or a shake)
    /// and returns whether anything was drawn. Input is read either way.
    /// </summary>
    public bool Present(Texture2D canvas, Letterbox box, Vector2 shake, Damage damage)
    {
        var window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool whole = Exposed() | _whole || window != _window || shake != Vector2.Zero || !Partial && !damage.IsEmpty || damage.Full;
        if (!whole && damage.IsEmpty)
        {
            Raylib.PollInputEvents();
            return false;
        }
        _window = window;
        // A shake moves the canvas, so the frame after it has to cover its old place too.
        _whole = shake != Vector2.Zero;
        var (min, size) = box.Destination;
        var dest = new Rectangle(min.X + shake.X, min.Y + shake.Y, size.X, size.Y);
        SetFilter(canvas, box.Scale == 1 && shake == Vector2.Zero && dest.X == MathF.Floor(dest.X) && dest.Y == MathF.Floor(dest.Y));

        Raylib.BeginDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        var source = new Rectangle(0, 0, canvas.Width, -canvas.Height);
        if (whole)
        {
            Raylib.DrawTexturePro(canvas, source, dest, Vector2.Zero, 0, RayColor.White);
            DrawBars(dest, window.Item1, window.Item2);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (Partial) _copySubBuffer(_display, _drawable, 0, 0, window.Item1, window.Item2);
            else Raylib.SwapScreenBuffer();
        }
        else
        {
            // Everything is drawn before the first copy, which waits for the drawing: one wait, not one a rectangle.
            _copies.Clear();
            foreach (var rect in damage.Rects)
            {
                var a = box.CanvasToWindow(new Vector2(rect.X, rect.Y));
                var b = box.CanvasToWindow(new Vector2(rect.Right, rect.Bottom));
                // One pixel more on each side: filtering reaches that far when the canvas is scaled.
                int x0 = Math.Max(0, (int)MathF.Floor(a.X) - 1), y0 = Math.Max(0, (int)MathF.Floor(a.Y) - 1);
                int x1 = Math.Min(window.Item1, (int)MathF.Ceiling(b.X) + 1), y1 = Math.Min(window.Item2, (int)MathF.Ceiling(b.Y) + 1);
                if (x1 <= x0 || y1 <= y0) continue;
                Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                Raylib.DrawTexturePro(canvas, source, dest, Vector2.Zero, 0, RayColor.White);
                Raylib.EndScissorMode();
                // GL counts window rows from the bottom.
                _copies.Add((x0, window.Item2 - y1, x1 - x0, y1 - y0));
            }
            foreach (var (x, y, w, h) in _copies) _copySubBuffer(_display, _drawable, x, y, w, h);
            Rlgl.EnableColorBlend();
        }
        Raylib.PollInputEvents();
        return true;
    }

    private void SetFilter(Texture2D canvas, bool point)
    {
        if (point == _pointFilter) return;
        _pointFilter = point;
        Raylib.SetTextureFilter(canvas, point ? TextureFilter.Point : TextureFilter.Bilinear);
    }

    /// <summary>Black over whatever of the window the canvas leaves uncovered; cheaper than clearing the whole window.</summary>
    private static void DrawBars(Rectangle canvas, int width, int height)
    {
        float right = canvas.X + canvas.Width, bottom = canvas.Y + canvas.Height;
        if (canvas.Y > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, width, MathF.Ceiling(canvas.Y)), RayColor.Black);
        if (bottom < height) Raylib.DrawRectangleRec(new Rectangle(0, MathF.Floor(bottom), width, height - MathF.Floor(bottom)), RayColor.Black);
        if (canvas.X > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, MathF.Ceiling(canvas.X), height), RayColor.Black);
        if (right < width) Raylib.DrawRectangleRec(new Rectangle(MathF.Floor(right), 0, width - MathF.Floor(right), height), RayColor.Black);
    }
}
