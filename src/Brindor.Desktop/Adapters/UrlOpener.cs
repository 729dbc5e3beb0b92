using System.Diagnostics;
using Brindor.Engine;

namespace Brindor.Desktop.Adapters;

/// <summary>Opens web addresses in the user's browser through xdg-open (never a shell).</summary>
public sealed class UrlOpener
{
    private readonly DeviceLog _log;
    private readonly string _program;

    public UrlOpener(DeviceLog log, string program = "xdg-open")
    {
        _log = log;
        _program = program;
    }

    /// <summary>Returns whether a browser was asked; refused and failed addresses are logged.</summary>
    public bool Open(string address)
    {
        string? web = StoreAddress.ToWebAddress(address);
        if (web == null)
        {
            _log.Warning($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(_program) { UseShellExecute = false };
            psi.ArgumentList.Add(web);
            var process = Process.Start(psi);
            if (process == null) return false;
            // Reap it when it ends so no zombie stays behind; the browser itself outlives it.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => process.Dispose();
            return true;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _log.Warning($"Could not open '{web}' with {_program}: {e.Message}");
            return false;
        }
    }
}
