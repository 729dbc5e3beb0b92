/*
 * Starts the program in a window under xvfb-run, waits for its host and its first frame, and sends
 * SIGTERM to the program itself. FindChild finds that process by walking /proc down from the
 * wrapper, so the test relies on Linux. The wrapper must then end by itself with code 0, and the
 * log must show that the embedded host stopped.
 */
using System.Diagnostics;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>Asked to stop by the system, the running program closes its window and its host and exits cleanly.</summary>
public sealed class ShutdownTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-stop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_terminate_signal_ends_the_window_and_stops_the_embedded_host()
    {
        string xvfb = DesktopProcess.Find("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install xvfb (apt-get install -y xvfb) to run the window test.");
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string data = Path.Combine(_folder, "data");
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The -a option lets xvfb-run pick a free display number, so runs side by side do not
        // collide.
        foreach (var a in new[] { "-a", "dotnet", DesktopProcess.ProgramPath(), "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        using var wrapper = Process.Start(psi)!;
        // Both pipes are read to keep them from filling up and blocking the program.
        _ = wrapper.StandardOutput.ReadToEndAsync();
        _ = wrapper.StandardError.ReadToEndAsync();
        try
        {
            string log = Path.Combine(data, "brindor.log");
            DesktopProcess.WaitFor(() => File.Exists(log) && DesktopProcess.ReadLog(log).Contains("Embedded service host listening"), "the host to listen");
            // Either log line counts as proof that drawing has begun, so the signal meets a
            // program with its window up rather than one still starting.
            DesktopProcess.WaitFor(() => DesktopProcess.ReadLog(log).Contains("First frame") || DesktopProcess.ReadLog(log).Contains("Start-up ("), "the first frame");
            // The process started here is the xvfb-run script, so its id is not the one to signal;
            // the program runs as a descendant.
            int program = FindChild(wrapper.Id, "Brindor.Desktop.dll") ?? throw new InvalidOperationException("The program's process was not found.");
            Assert.Equal(0, Kill(program, "TERM"));
            Assert.True(wrapper.WaitForExit(TimeSpan.FromSeconds(20)), "the program did not end after SIGTERM");
            // xvfb-run passes on the exit code of the command it ran, so this is the program's own
            // result.
            Assert.Equal(0, wrapper.ExitCode);
            Assert.Contains("Embedded service host stopped.", DesktopProcess.ReadLog(log));
        }
        finally
        {
            // After a failed check this ends the whole tree, as killing the wrapper alone could
            // leave the program and the X server running.
            if (!wrapper.HasExited) wrapper.Kill(entireProcessTree: true);
        }
    }

    /// <summary>A descendant process whose command line names the program.</summary>
    private static int? FindChild(int parent, string name)
    {
        // Searches breadth first from the wrapper, reading each process's children as it is taken
        // from the queue.
        var queue = new Queue<int>([parent]);
        while (queue.Count > 0)
        {
            int pid = queue.Dequeue();
            string cmdline = File.Exists($"/proc/{pid}/cmdline") ? File.ReadAllText($"/proc/{pid}/cmdline") : "";
            // The wrapper's command line also holds the program's path, as an argument, so the
            // parent is left out and the line must begin with dotnet.
            if (pid != parent && cmdline.Contains(name) && cmdline.StartsWith("dotnet", StringComparison.Ordinal)) return pid;
            // Linux lists children under the thread that created them, so the lists of all threads
            // are read.
            foreach (var task in Directory.Exists($"/proc/{pid}/task") ? Directory.GetDirectories($"/proc/{pid}/task") : [])
            {
                string children = Path.Combine(task, "children");
                // The list can be missing, for instance when the thread has ended since the folder
                // was read.
                if (!File.Exists(children)) continue;
                foreach (var child in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries)) queue.Enqueue(int.Parse(child));
            }
        }
        return null;
    }

    private static int Kill(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() }, UseShellExecute = false })!;
        kill.WaitForExit();
        // This is the exit code of the kill command: 0 says the signal was sent, and the caller
        // still has to wait for the program to end.
        return kill.ExitCode;
    }
}
