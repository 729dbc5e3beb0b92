using Brindor.Engine;
using Brindor.Game.Platform.Share;

namespace Brindor.Desktop.Adapters;

/// <summary>Without a window there is no clipboard: what the game shares is written to the log, where a script can read it.</summary>
public sealed class LoggedShareSheet(DeviceLog log) : IShareSheet
{
    public void Share(string text, string title) => log.Log($"Shared: {text.Replace('\n', ' ')}");
}
