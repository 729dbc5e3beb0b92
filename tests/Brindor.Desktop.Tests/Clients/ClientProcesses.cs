/*
 * Launches the built server and headless clients as real processes, so that tests cover them end
 * to end. Start picks a port, runs the server under dotnet and polls until a connection succeeds;
 * the caller then passes Address to RunAsync once per client. A ServerProcess owns its process and
 * its data folder and removes both on Dispose, so dispose it after the client runs have ended.
 * Client home folders belong to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brindor.Desktop.Tests.Smoke;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>The standalone service host and headless desktop clients, each a process of its own.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _data;

    private ServerProcess(Process process, Uri address, string data)
    {
        _process = process;
        Address = address;
        _data = data;
    }

    public Uri Address { get; }

    /// <summary>Starts the built server on a free loopback port with a fresh data folder and waits until it takes connections.</summary>
    public static ServerProcess Start()
    {
        string data = Directory.CreateTempSubdirectory("brindor-server-").FullName;
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ServerPath(), "--urls", address.ToString().TrimEnd('/'), "--data-dir", data }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi) ?? throw new InvalidOperationException("The server did not start.");
        // Both streams are redirected, so they must be drained: a full pipe would block the server
        // in the middle of a write. The text itself is dropped.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Wrapped before the wait, so that a failed start can go through Dispose and leave neither
        // process nor folder behind.
        var server = new ServerProcess(process, address, data);
        var watch = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                server.Dispose();
                throw new InvalidOperationException("The server did not take connections within 30 s.");
            }
            Thread.Sleep(100);
        }
        return server;
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port; the number is known only after Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>The built server beside the desktop program of the same configuration.</summary>
    public static string ServerPath()
    {
        string desktop = DesktopProcess.ProgramPath();
        // Walks up from the program's folder: for src/X/bin/Debug/net10.0, the parent gives the
        // configuration Debug, and three levels above that is src.
        var net = new DirectoryInfo(Path.GetDirectoryName(desktop)!);
        string configuration = net.Parent!.Name;
        var src = net.Parent.Parent!.Parent!.Parent!;
        string path = Path.Combine(src.FullName, "Brindor.Server", "bin", configuration, "net10.0", "Brindor.Server.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException("The server is not built; build src/Brindor.Server first.", path);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        // The process has to be gone before its folder is deleted, as it may hold files open
        // there. A folder that still cannot be deleted is left behind without failing the test.
        _process.WaitForExit(10000);
        _process.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One headless client run: <c>--headless --guest ID ...</c> against a server.</summary>
public static class HeadlessClientProcess
{
    /// <summary>
    /// Task.Run lets a caller start several clients before the first one ends. A null say adds no
    /// arguments.
    /// </summary>
    public static Task<DesktopProcess.Outcome> RunAsync(Uri server, string guest, string play, string home, int timeoutSeconds, string? say = null) =>
        Task.Run(() => DesktopProcess.Run(
            ["--headless", "--server", server.ToString(), "--data-dir", Path.Combine(home, "client"), "--guest", guest,
             "--play", play, "--mode", "classic", "--stake", "5", .. say is null ? Array.Empty<string>() : ["--say", say]],
            home, timeoutSeconds: timeoutSeconds));
}
