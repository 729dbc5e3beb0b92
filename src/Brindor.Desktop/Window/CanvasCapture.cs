using Brindor.Engine;
using Raylib_cs;

namespace Brindor.Desktop.Window;

/// <summary>
/// Saves the canvas (not the window) as a PNG. The render texture is read back, turned the right way
/// up and encoded in memory, then written through a temporary file, so the folder in the path is kept
/// and a failed write never leaves half a picture.
/// </summary>
public static unsafe class CanvasCapture
{
    public static void Save(RenderTexture2D canvas, string path)
    {
        var image = Raylib.LoadImageFromTexture(canvas.Texture);
        try
        {
            if (image.Data == null) throw new IOException("The canvas could not be read back.");
            Raylib.ImageFlipVertical(ref image);
            int size = 0;
            byte* png;
            fixed (byte* kind = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)kind, &size);
            if (png == null || size <= 0) throw new IOException("The canvas could not be encoded as PNG.");
            try
            {
                string full = Path.GetFullPath(path);
                string? folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                DataFolders.WriteAtomically(full, new ReadOnlySpan<byte>(png, size).ToArray());
            }
            finally { Raylib.MemFree(png); }
        }
        finally { Raylib.UnloadImage(image); }
    }
}
