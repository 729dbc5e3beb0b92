using Brindor.Engine;
using Brindor.Game.Platform.Share;
using Raylib_cs;

namespace Brindor.Desktop.Adapters;

/// <summary>The desktop's share sheet: what the game shares goes to the clipboard, ready to paste anywhere.</summary>
public sealed class ClipboardShareSheet : IShareSheet
{
    private readonly DeviceLog _log;

    public ClipboardShareSheet(DeviceLog log) => _log = log;

    public void Share(string text)
    {
        Raylib.SetClipboardText(text ?? "");
        _log.Log("Shared text copied to the clipboard.");
    }

    /// <summary>The title has no place on a clipboard; only the text is copied.</summary>
    public void Share(string text, string title) => Share(text);
}
