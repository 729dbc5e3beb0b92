using Brindor.Engine;
using Raylib_cs;

namespace Brindor.Desktop.Adapters;

/// <summary>The desktop's share sheet: what the game shares goes to the clipboard, ready to paste anywhere.</summary>
public sealed class ClipboardShareSheet
{
    private readonly DeviceLog _log;

    public ClipboardShareSheet(DeviceLog log) => _log = log;

    public void Share(string text)
    {
        Raylib.SetClipboardText(text ?? "");
        _log.Log("Shared text copied to the clipboard.");
    }
}
