using System.Diagnostics;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>The real desktop program, started as its own process (Raylib's state is global to a process).</summary>
public static class DesktopProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors)
    {
        public string LastLine => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    }

    /// <summary>The built program: its own output folder when there is one, else the copy beside the tests.</summary>
    public static string ProgramPath()
    {
        string here = AppContext.BaseDirectory;
        string configuration = new DirectoryInfo(here).Parent?.Name ?? "Debug"; // .../bin/<configuration>/net10.0/
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Brindor.Desktop", "bin", configuration, "net10.0", "Brindor.Desktop.dll");
            if (File.Exists(Path.Combine(dir.FullName, "Brindor.sln")) && File.Exists(candidate)) return candidate;
        }
        string beside = Path.Combine(here, "Brindor.Desktop.dll");
        if (File.Exists(beside) && File.Exists(Path.Combine(here, "Brindor.Desktop.runtimeconfig.json"))) return beside;
        throw new FileNotFoundException("The desktop program is not built; build src/Brindor.Desktop first.");
    }

    public static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => Path.Combine(p, program)).FirstOrDefault(File.Exists);

    /// <summary>Runs the program (under a wrapper such as xvfb-run when given) with its own HOME and environment.</summary>
    public static Outcome Run(IEnumerable<string> args, string home, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IDictionary<string, string?>? environment = null, int timeoutSeconds = 60)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper != null)
        {
            foreach (var a in wrapperArgs ?? []) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ProgramPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("The program did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {timeoutSeconds} s. Errors so far:\n{errors.Result}");
        }
        process.WaitForExit();
        return new Outcome(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Runs the program in a window on a virtual X display of its own (xvfb-run), the canvas's size.</summary>
    public static Outcome RunInWindow(IEnumerable<string> args, string home, IDictionary<string, string?>? environment = null)
    {
        string xvfb = Find("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install xvfb (apt-get install -y xvfb) to run the window test.");
        return Run(args, home, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"], environment: environment);
    }

    /// <summary>A HOME whose sound configuration is a null device, so audio starts without a sound card.</summary>
    public static string SilentHome(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type null }\n");
        return folder;
    }

    /// <summary>A log a running program is still writing; empty while it does not exist yet.</summary>
    public static string ReadLog(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>Waits up to 30 s for what a running program is expected to do.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Waited 30 s for {what}.");
            Thread.Sleep(50);
        }
    }
}
