/*
 * Checks the log file together with its second outlet, a console writer that stands for standard
 * error. Lines arrive either through an attached DeviceLog or by a direct Write, and the tests
 * read both outlets back. They also pin down what happens when the file has grown too large,
 * cannot be opened or is already closed: in the last two cases the line must still reach the
 * console.
 */
using Brindor.Desktop.Logging;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Logging;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the log of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Every_device_line_goes_to_standard_error_and_the_file_with_its_level()
    {
        var console = new StringWriter();
        var log = new DeviceLog();
        // The block closes the file before it is read back below.
        using (var file = new LogFile(_folder, console))
        {
            file.Attach(log);
            log.Log("Scene loaded: Showcase");
            log.Warning("No sound device answered; the game runs silently.");
            log.Error("Picture 'x' could not be drawn: bad");
        }
        var lines = File.ReadAllLines(Path.Combine(_folder, LogFile.FileName));
        Assert.Equal(3, lines.Length);
        // EndsWith leaves room for whatever the log puts before the level.
        Assert.EndsWith("[info] Scene loaded: Showcase", lines[0]);
        Assert.EndsWith("[warn] No sound device answered; the game runs silently.", lines[1]);
        Assert.EndsWith("[error] Picture 'x' could not be drawn: bad", lines[2]);
        Assert.Equal(lines, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_new_run_appends_and_a_grown_log_is_kept_once_as_the_previous_one()
    {
        string path = Path.Combine(_folder, LogFile.FileName);
        File.WriteAllText(path, "earlier run\n");
        using (var file = new LogFile(_folder, TextWriter.Null)) file.Write(new LogEntry(0, LogLevel.Info, "second run"));
        Assert.StartsWith("earlier run", File.ReadAllText(path));

        // One byte over the limit, as each 'x' takes one byte on disk. The next LogFile must move
        // this content whole to the ".1" file and begin a new one.
        File.WriteAllText(path, new string('x', (int)LogFile.RotateAtBytes + 1));
        using (var file = new LogFile(_folder, TextWriter.Null)) file.Write(new LogEntry(0, LogLevel.Info, "third run"));
        Assert.Equal(LogFile.RotateAtBytes + 1, new FileInfo(path + ".1").Length);
        Assert.EndsWith("[info] third run", File.ReadAllText(path).Trim());
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_leaves_standard_error_only()
    {
        string blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, LogFile.FileName)); // a folder where the file should be
        var console = new StringWriter();
        // Opening must not throw here: the failure is reported on the console and logging goes on
        // there.
        using var file = new LogFile(blocked, console);
        file.Write(new LogEntry(0, LogLevel.Info, "still heard"));
        Assert.Contains("cannot be written", console.ToString());
        Assert.Contains("[info] still heard", console.ToString());
    }

    [Fact]
    public void A_line_after_the_file_is_closed_still_reaches_standard_error()
    {
        var console = new StringWriter();
        var file = new LogFile(_folder, console);
        file.Dispose();
        // Writing after Dispose must not throw, or a fault reported late in shutdown would be
        // lost.
        file.Write(new LogEntry(0, LogLevel.Error, "The program stopped on a fault: late"));
        Assert.Contains("[error] The program stopped on a fault: late", console.ToString());
    }
}
