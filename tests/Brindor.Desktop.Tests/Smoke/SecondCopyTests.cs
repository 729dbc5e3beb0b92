/*
 * Starts one headless copy, waits until its log shows the embedded host listening, and then runs
 * further copies beside it. A copy on the same data folder must exit with code 2 and leave the
 * first running; a copy with its own folder must succeed. The first is then ended with SIGTERM
 * through Signal, and its log is read once it has exited, to check that no other copy wrote into
 * it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>A second copy of the program on a data folder that is in use, while the first keeps running.</summary>
public sealed class SecondCopyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-second-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null values tell DesktopProcess.Run to remove the variables.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_the_first_keeps_its_files()
    {
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string data = Path.Combine(_folder, "data");
        string log = Path.Combine(data, "brindor.log");
        // Started by hand because DesktopProcess.Run returns only after the process has ended, and
        // this copy has to stay alive during the test.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.ProgramPath(), "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var first = Process.Start(psi)!;
        // Both pipes are drained though the text is not used; a full pipe would block the program
        // on its next write.
        _ = first.StandardOutput.ReadToEndAsync();
        _ = first.StandardError.ReadToEndAsync();
        try
        {
            DesktopProcess.WaitFor(() => DesktopProcess.ReadLog(log).Contains("Embedded service host listening"), "the first copy's host to listen");

            // Must come after the wait above: only then is the folder known to be in use.
            var second = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", data], home, environment: NoDisplay);
            Assert.Equal(2, second.ExitCode);
            Assert.Contains($"Brindor is already running with its data in {data}", second.Errors);
            Assert.False(first.HasExited, "the first copy ended when the second started");

            // Two people on one machine: a copy with a folder of its own starts beside the first.
            var own = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(_folder, "other"), "--server", "http://127.0.0.1:9"],
                home, environment: NoDisplay);
            Assert.True(own.ExitCode == 0, own.Errors);

            // SIGTERM lets the program shut down in order, which the exit code and the log's
            // closing line depend on.
            Assert.Equal(0, Signal(first.Id, "TERM"));
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(20)), "the first copy did not end after SIGTERM");
            Assert.Equal(0, first.ExitCode);
        }
        finally
        {
            // Reached with the process still alive when a check above failed; left running, it
            // would outlive the test and keep using the folder that Dispose deletes.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
        // The first copy's log is whole: one start, one stop, every line a line of its own.
        string text = File.ReadAllText(log);
        Assert.Single(Regex.Matches(text, "Brindor starting with data in"));
        Assert.Contains("Embedded service host stopped.", text);
        // Matches the time stamp that opens an entry. Two on one line would mean that two writes
        // ran into each other.
        const string stamp = @"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[";
        Assert.All(text.Split('\n'), line => Assert.DoesNotMatch(stamp + ".*" + stamp, line));
    }

    private static int Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
        // Zero means the signal was sent, not that the process has ended, so the caller waits for
        // the exit itself.
        return kill.ExitCode;
    }
}
