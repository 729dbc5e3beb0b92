using System.Globalization;
using Brindor.Engine;

namespace Brindor.Desktop.Logging;

/// <summary>
/// Where the device's log goes outside the program: standard error and "brindor.log" in the data folder.
/// The previous log is kept once as "brindor.log.1" when it has grown large.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "brindor.log";
    public const long RotateAtBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly TextWriter _console;

    public string Path { get; }

    public LogFile(string dataDir, TextWriter? console = null)
    {
        _console = console ?? Console.Error;
        Path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            var info = new FileInfo(Path);
            if (info.Exists && info.Length > RotateAtBytes) File.Move(Path, Path + ".1", overwrite: true);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            _file = new StreamWriter(new FileStream(Path, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"The log file {Path} cannot be written ({e.Message}); logging to standard error only.");
        }
    }

    public void Attach(DeviceLog log) => log.Sink = Write;

    public void Write(LogEntry entry)
    {
        string level = entry.Level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = $"{stamp} [{level}] {entry.Message}";
        lock (_gate)
        {
            _console.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null; // a late line (a fault during shutdown) still reaches standard error
        }
    }
}
