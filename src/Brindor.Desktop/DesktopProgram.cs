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
using Brindor.Game.Config;
using Brindor.Game.Online;
using Brindor.Game.Online.Headless;
using Brindor.Game.Platform.Share;
using Brindor.Game.Platform.Social;
using Brindor.Game.Platform.Notifications;
using Brindor.Game.Scenes;
using Microsoft.Extensions.Configuration;

namespace Brindor.Desktop;

/// <summary>
/// The program people run: reads the command line and settings, opens the data folder and the log,
/// starts the embedded service host in the background, and runs the game in a window or headless.
/// The window opens first thing, while everything else gets ready on other threads: opening a window
/// is the slowest step of start-up. Everything that touches the window stays on the main thread.
/// </summary>
public static class DesktopProgram
{
    /// <summary>The service host the game uses in this run.</summary>
    public static ServiceEndpoint? Endpoint { get; private set; }

    /// <summary>The open log of this run, for a fault that ends the program on any thread.</summary>
    private static volatile LogFile? _runLog;

    public static int Run(string[] args)
    {
        // The runtime ends the process on an unhandled exception before any finally block runs: this is
        // the only moment left to put the fault into the log the user will be asked for.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            _runLog?.Write(new LogEntry(0, LogLevel.Error, $"The program stopped on a fault: {e.ExceptionObject}"));
        var trace = new StartupTrace();
        trace.Mark("main");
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
        // A guest run is the headless client: it signs in, plays one match through the menu and prints the places.
        if (options.Guest != null) return HeadlessClient.Run(options.GuestArguments(), Console.Out, Console.Error);
        if (!options.Headless && DisplayCheck.Problem() is { } displayProblem)
        {
            Console.Error.WriteLine(displayProblem);
            return 2;
        }
        if (!options.Headless) SoftwareRendererThreads.Limit();
        NativeHeap.LimitArenas();
        var catalog = GameScenes.Catalog();
        if (SceneError(catalog, options.Scene) is { } sceneError)
        {
            Console.Error.WriteLine(sceneError);
            return 2;
        }
        string dataDir;
        try { dataDir = DataFolders.Ensure(Path.GetFullPath(options.DataDir ?? DataFolders.DefaultDataFolder())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The data folder cannot be used: {e.Message}");
            return 2;
        }
        // Taken before anything in the folder is opened, and held until the embedded host has stopped.
        using var folderLock = DataFolderLock.TryTake(dataDir, out string? lockError);
        if (folderLock == null)
        {
            Console.Error.WriteLine(lockError);
            return 2;
        }

        using var stop = new StopSignal();
        var setup = Task.Run(() => Prepare(options, catalog, dataDir, trace));
        if (options.Headless)
        {
            var headless = Await(setup);
            return headless == null ? 2 : RunHeadless(options, headless, stop);
        }

        // Glyphs, the audio device, the scene and its pictures all get ready while the window opens.
        var fonts = FontSet.PrepareAsync();
        var startup = DesktopStartup.Begin(setup.ContinueWith(t => t.GetAwaiter().GetResult().Device), fonts, StartScene(options), trace);
        trace.Mark("opening window");
        using var window = DesktopWindow.Open(1280, 720, trace);
        using var prepared = Await(setup);
        if (prepared == null) return 2;
        DesktopStartup ready;
        try { ready = startup.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            prepared.Device.Log.Error($"The start scene could not be built: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        using var audio = ready.Audio;
        if (window == null)
        {
            prepared.Device.Log.Error("The window could not be opened (no usable display or OpenGL).");
            return 2;
        }
        var result = window.Run(prepared.Device, (DesktopPlatform)prepared.Device.Platform, new WindowSettings
        {
            Frames = options.Frames,
            Screenshot = options.Screenshot,
            IdleSeconds = options.IdleSeconds,
            Presses = options.Presses,
        }, fonts.GetAwaiter().GetResult(), ready.Textures, audio, () => stop.Requested);
        // The window goes first: stopping the embedded host may take a moment, and a window that no longer
        // answers should not stay on screen meanwhile.
        audio.Dispose();
        window.Dispose();
        if (options.DumpScene) PrintScene(prepared.Device);
        if (options.Frames != null)
        {
            Console.WriteLine(result.Figures.Line());
            Console.WriteLine(result.Times.Summary());
        }
        if (result.Idle != null) Console.WriteLine(result.Idle.Line());
        return result.ExitCode;
    }

    /// <summary>Everything a run needs besides the window; made on a background thread.</summary>
    private sealed class PreparedRun(Device device, LogFile logFile, EmbeddedServiceHost? host, LoopbackRelay? relay, IDisposable notifications) : IDisposable
    {
        public Device Device { get; } = device;

        public void Dispose()
        {
            // Quitting destroys the voice engine: its call is left and the microphone let go.
            Device.RunOutsideFrame(() => OnlineServices.Current?.Voice?.Destroy());
            notifications.Dispose();
            relay?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            logFile.Dispose();
        }
    }

    private static PreparedRun Prepare(DesktopOptions options, SceneCatalog catalog, string dataDir, StartupTrace trace)
    {
        var configuration = DesktopConfiguration.Load();
        var logFile = new LogFile(dataDir);
        _runLog = logFile;
        var startLog = new DeviceLog();
        logFile.Attach(startLog);

        // The game learns the service address before its first scene: a given server, or the embedded
        // host's relay, which listens at once and holds requests until the host is up.
        Endpoint = options.Server != null ? ServiceEndpoint.Fixed(options.Server) : ServiceEndpoint.Embedded();
        var host = options.Server == null ? EmbeddedServiceHost.Start(dataDir, configuration, Endpoint, startLog) : null;
        var relay = options.Server == null ? LoopbackRelay.Start(Endpoint.Address, startLog) : null;
        var address = options.Server ?? relay!.Address;
        StaticStrings.ApplySettings(configuration, address.ToString());
        Brindor.Game.Extras.Ads.AdSettings.Apply(configuration);
        Brindor.Game.Extras.Leaderboards.LeaderboardSettings.Apply(configuration);
        if (options.Server != null) startLog.Log($"Using the service host at {options.Server}");

        trace.Mark("host starting");
        var urls = new UrlOpener(startLog);
        IDevicePlatform platform = options.Headless
            ? new HeadlessPlatform(startLog, urls)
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
        if (options.PlayerName is { } playerName) ShowPlayerName(device, playerName);
        if (options.Bots is int bots) OpenPracticeTableAfterSignIn(device, bots);
        var notifications = new FreedesktopNotifications(dataDir, log: startLog.Log);
        IShareSheet share = options.Headless ? new LoggedShareSheet(device.Log) : new ClipboardShareSheet(device.Log);
        ISocialSignInWindow signIn = options.Headless ? new NoSocialSignIn() : new SocialSignInOverlay(device);
        device.RunOutsideFrame(() =>
        {
            LocalNotifications.Service = notifications;
            // The headless program has no one to talk or listen: its calls carry membership only.
            Func<Brindor.Game.Platform.Voice.IVoiceAudio>? voiceAudio = options.Headless ? null
                : () => new Brindor.Desktop.Voice.DesktopVoiceAudio(new Brindor.Desktop.Voice.SoundFlowVoiceDevices(), device.Log);
            OnlineServices.ForServiceHost(device, address, signIn, share, voiceAudio);
        });
        trace.Mark("prepared");
        return new PreparedRun(device, logFile, host, relay, notifications);
    }

    private static int RunHeadless(DesktopOptions options, PreparedRun prepared, StopSignal stop)
    {
        using (prepared)
        {
            var device = prepared.Device;
            var times = new HeadlessLoop(device, (HeadlessPlatform)device.Platform).Run(StartScene(options), options.Frames, () => stop.Requested);
            if (options.DumpScene) PrintScene(device);
            if (options.Frames != null) Console.WriteLine(times.Summary());
            return 0;
        }
    }

    private static void PrintScene(Device device)
    {
        foreach (string line in SceneDump.Lines(device)) Console.WriteLine(line);
    }

    /// <summary>A practice table starts at the login: the table needs a signed-in player.</summary>
    private static string? StartScene(DesktopOptions options) => options.Bots != null ? Brindor.Game.Scenes.Login.LoginScene.Name : options.Scene;

    /// <summary>
    /// The session's name from the start, and again as each menu opens (a new guest's sign-in names it),
    /// before a practice table takes it for the player's card.
    /// </summary>
    private static void ShowPlayerName(Device device, string name)
    {
        device.RunOutsideFrame(() => Brindor.Game.Session.GameManager.Instance.nameMy = name);
        device.Scenes.SceneLoaded += scene =>
        {
            if (scene == Brindor.Game.Scenes.Menu.MenuScene.Name)
                device.MainThread.Post(() => Brindor.Game.Session.GameManager.Instance.nameMy = name);
        };
    }

    /// <summary>Signs in as a guest (unless another kind is remembered) and, at the menu, opens the practice table once.</summary>
    private static void OpenPracticeTableAfterSignIn(Device device, int bots)
    {
        device.RunOutsideFrame(() =>
        {
            if (device.Store.GetString(PlayFabManager.LoggedTypeKey, "").Length == 0)
                device.Store.SetString(PlayFabManager.LoggedTypeKey, PlayFabManager.GuestKind);
        });
        bool opened = false;
        device.Scenes.SceneLoaded += scene =>
        {
            if (opened || scene != Brindor.Game.Scenes.Menu.MenuScene.Name) return;
            opened = true;
            device.Log.Log($"Opening a practice table against {bots} computer seat(s)");
            // After the menu's own start, in the next frame.
            device.MainThread.Post(() => Brindor.Game.Match.Practice.PracticeTable.Open(device, bots));
        };
    }

    /// <summary>The prepared run, or null after saying why settings stopped it.</summary>
    private static PreparedRun? Await(Task<PreparedRun> setup)
    {
        try { return setup.GetAwaiter().GetResult(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"The settings cannot be used: {e.Message}");
            return null;
        }
    }

    /// <summary>Why the start scene cannot be opened, or null when it can.</summary>
    public static string? SceneError(SceneCatalog catalog, string? scene)
    {
        if (catalog.Count == 0) return "The game has no scenes to open.";
        if (scene == null || catalog.IndexOf(scene) >= 0) return null;
        return $"There is no scene named '{scene}'. Scenes: {string.Join(", ", catalog.Names.Select(n => $"'{n}'"))}.";
    }

    /// <summary>Without a window there is no one to type a password: the social sign-in is cancelled.</summary>
    private sealed class NoSocialSignIn : ISocialSignInWindow
    {
        public void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer) => onAnswer(null);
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
