using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Brindor.Desktop.Window;

/// <summary>Milliseconds from the process start to each step of start-up, logged once the first frame is up.</summary>
public sealed class StartupTrace
{
    private readonly DateTime _processStart;
    private readonly StringBuilder _steps = new();

    public StartupTrace()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime;
    }

    public double SinceStart => (DateTime.Now - _processStart).TotalMilliseconds;

    public void Mark(string step)
    {
        lock (_steps)
        {
            if (_steps.Length > 0) _steps.Append(", ");
            _steps.Append(CultureInfo.InvariantCulture, $"{step} {SinceStart:0}");
        }
    }

    public override string ToString()
    {
        lock (_steps) return $"Start-up (ms after the process started): {_steps}";
    }
}
