using System.Globalization;
using System.Text;
using Brindor.Desktop.Rendering;

namespace Brindor.Desktop.Measuring;

/// <summary>
/// One log line on where the memory of a measured run is: resident memory by kind of mapping, the managed
/// heap as the collector counts it, and what the renderer holds on the GPU side (pictures, glyph atlas, faces).
/// </summary>
public static class MemoryReport
{
    public static string Line(SpriteTextures pictures, FontSet fonts)
    {
        var gc = GC.GetGCMemoryInfo();
        var map = ResidentMap.Read();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Memory: resident {map.Sum(m => m.Kilobytes) / 1024.0:0.0} MB = ");
        text.AppendJoin(", ", map.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.Kind} {m.Kilobytes / 1024.0:0.0}")));
        text.Append(CultureInfo.InvariantCulture,
            $"; managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB (committed {gc.TotalCommittedBytes / 1048576.0:0.0}); ");
        text.Append(CultureInfo.InvariantCulture,
            $"{pictures.Count} pictures in {pictures.TextureCount} textures {pictures.Bytes / 1048576.0:0.0} MB ({pictures.Waiting} more made ahead), glyph atlases {(fonts.Atlas.TextureBytes + fonts.ColourAtlas.TextureBytes) / 1048576.0:0.0} MB, {fonts.Library.Count} faces open.");
        return text.ToString();
    }
}
