using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brindor.Desktop.Adapters;
using Brindor.Desktop.Configuration;
using Brindor.Desktop.Headless;
using Brindor.Desktop.Hosting;
using Brindor.Desktop.Logging;
using Brindor.Desktop.Options;
using Brindor.Desktop.Rendering;
using Brindor.Desktop.Storage;
using Brindor.Desktop.Window;
using Brindor.Engine;
using Brindor.Game.Scenes;
using Microsoft.Extensions.Configuration;

namespace Brindor.Desktop;

/// <summary>
/// The program people run: reads the command line and settings, opens the data folder and the log,
/// starts the embedded service host in the background, and runs the game in a window or headless.
/// </summary>
public static class DesktopProgram
{
    /// <summary>The service host the game uses in this run.</summary>
    public static ServiceEndpoint? Endpoint { get; private set; }

    public static async Task<int> RunAsync(string[] args)
    {
        var processStart = Process.GetCurrentProcess().StartTime;
        var parsed = OptionParser.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine(parsed.Error);
            Console.Error.WriteLine(OptionParser.Usage);
            return 2;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionParser.Usage);
            return 0;
        }
        if (!options.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        // Glyphs rasterize on other threads while the rest starts up.
        var fonts = options.Headless ? null : FontSet.PrepareAsync();

        var catalog = GameScenes.Catalog();
        string? sceneError = SceneError(catalog, options.Scene);
        if (sceneError != null)
        {
            Console.Error.WriteLine(sceneError);
            return 2;
        }

        string dataDir;
        try { dataDir = DataFolders.Ensure(Path.GetFullPath(options.DataDir ?? DataFolders.DefaultDataFolder())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"The data folder cannot be used: {e.Message}");
            return 2;
        }

        var configuration = DesktopConfiguration.Load();
        using var logFile = new LogFile(dataDir);
        using var stop = new StopSignal();
        var bootLog = new DeviceLog();
        logFile.Attach(bootLog);

        Endpoint = options.Server != null ? ServiceEndpoint.Fixed(options.Server) : ServiceEndpoint.Embedded();
        await using var host = options.Server == null
            ? EmbeddedServiceHost.Start(dataDir, configuration, Endpoint, bootLog)
            : null;
        if (options.Server != null) bootLog.Log($"Using the service host at {options.Server}");

        var urls = new UrlOpener(bootLog);
        IDevicePlatform platform = options.Headless
            ? new HeadlessPlatform(bootLog, urls)
            : new DesktopPlatform(Raylib_cs.Raylib.GetTime, urls, dataDir);
        var device = new Device(new DeviceOptions
        {
            Name = "desktop",
            DataFolder = dataDir,
            Secrets = DeferredSecretStore.ForDesktop(dataDir),
            Scenes = catalog,
            Platform = platform,
        });
        logFile.Attach(device.Log);
        device.Log.Log($"Brindor starting with data in {dataDir}");

        if (options.Headless)
        {
            var times = new HeadlessLoop(device, (HeadlessPlatform)platform).Run(options.Scene, options.Frames, () => stop.Requested);
            if (options.Frames != null) Console.WriteLine(times.Summary());
            return 0;
        }

        var window = new DesktopWindow(device, (DesktopPlatform)platform, new WindowSettings
        {
            Width = configuration.GetValue("Desktop:WindowWidth", 1280),
            Height = configuration.GetValue("Desktop:WindowHeight", 720),
            StartScene = options.Scene,
            Frames = options.Frames,
            Screenshot = options.Screenshot,
        });
        var result = window.Run(fonts!, () => stop.Requested, processStart);
        if (options.Frames != null)
        {
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"first_frame_ms={result.FirstFrameMs ?? -1:0} rss_mb={self.WorkingSet64 / 1048576.0:0} peak_rss_mb={self.PeakWorkingSet64 / 1048576.0:0}"));
            Console.WriteLine(result.Times.Summary());
        }
        return result.ExitCode;
    }

    /// <summary>Why the start scene cannot be opened, or null when it can.</summary>
    public static string? SceneError(SceneCatalog catalog, string? scene)
    {
        if (catalog.Count == 0) return "The game has no scenes to open.";
        if (scene == null || catalog.IndexOf(scene) >= 0) return null;
        return $"There is no scene named '{scene}'. Scenes: {string.Join(", ", catalog.Names.Select(n => $"'{n}'"))}.";
    }

    /// <summary>Ctrl+C and SIGTERM end the frame loop, so the program closes the window and stops the host itself.</summary>
    private sealed class StopSignal : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt, _terminate;
        private volatile bool _requested;

        public StopSignal()
        {
            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        }

        public bool Requested => _requested;

        private void Handle(PosixSignalContext context)
        {
            // A second signal ends the program the usual way, should the loop be stuck.
            if (_requested) return;
            context.Cancel = true;
            _requested = true;
        }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }
}
