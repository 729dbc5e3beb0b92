namespace Brindor.Desktop.Rendering;

/// <summary>The regular and bold faces the renderer draws with; Raylib's own face stands in for a missing one.</summary>
public sealed class FontSet : IDisposable
{
    public FontFace Regular { get; }
    public FontFace Bold { get; }

    private FontSet(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    /// <summary>Finds and rasterizes the system's faces; safe to run before the window opens.</summary>
    public static Task<(PreparedFace? Regular, PreparedFace? Bold)> PrepareAsync() => Task.Run(() =>
    {
        var (regularPath, boldPath) = FontLocator.Locate();
        int[] codepoints = FontFace.Codepoints();
        var regular = Task.Run(() => regularPath == null ? null : FontFace.Prepare(regularPath, codepoints));
        var bold = boldPath == null ? null : FontFace.Prepare(boldPath, codepoints);
        return (regular.Result, bold);
    });

    /// <summary>Uploads the prepared faces (on the window's thread) and fills the gaps.</summary>
    public static FontSet Upload((PreparedFace? Regular, PreparedFace? Bold) prepared)
    {
        var regular = prepared.Regular is { } r ? FontFace.Upload(r) : null;
        var bold = prepared.Bold is { } b ? FontFace.Upload(b) : null;
        regular ??= FontFace.BuiltIn(fakeBold: false);
        bold ??= regular.IsBuiltIn ? FontFace.BuiltIn(fakeBold: true) : FontFace.WithFakeBold(regular);
        return new FontSet(regular, bold);
    }

    public string Describe() => Bold.FakeBold ? $"{Regular.Name} (bold drawn twice)" : $"{Regular.Name}, {Bold.Name}";

    public void Dispose()
    {
        Regular.Unload();
        if (Bold.Font.Texture.Id != Regular.Font.Texture.Id) Bold.Unload();
    }
}
