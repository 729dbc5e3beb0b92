using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brindor.Engine;
using Brindor.Game.Platform.Notifications;

namespace Brindor.Desktop.Adapters;

/// <summary>
/// Local notifications on a freedesktop session, shown with notify-send. Scheduled notifications are kept
/// in the data folder, so one that fell due while the program was closed is shown at its next start; while
/// it runs, a timer shows each at its time. Background colour, vibration and lights have no desktop
/// counterpart and are not used; sound becomes the sound hint.
/// </summary>
public sealed class FreedesktopNotifications : ILocalNotifications, IDisposable
{
    public const string FileName = "notifications.json";
    public const string NotifySend = "notify-send";
    public const string Gdbus = "gdbus";
    public const string AppName = "Brindor";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly INotificationCommands _commands;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly string _iconFolder;
    private readonly ITimer _timer;
    private NotificationBook _book;
    private bool _disposed;

    public FreedesktopNotifications(string dataFolder, INotificationCommands? commands = null, TimeProvider? time = null,
        Action<string>? log = null, string? iconFolder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _path = Path.Combine(DataFolders.Ensure(dataFolder), FileName);
        _commands = commands ?? new ProcessCommands();
        _time = time ?? TimeProvider.System;
        _log = log ?? (_ => { });
        _iconFolder = iconFolder ?? Path.Combine(AppContext.BaseDirectory, "icons");
        _book = Load();
        _timer = _time.CreateTimer(_ => ShowDue(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        ShowDue();
    }

    /// <summary>Notifications waiting for their time, soonest first.</summary>
    public IReadOnlyList<PendingNotification> Pending
    {
        get { lock (_gate) return _book.Pending.OrderBy(p => p.DueUtc).ToList(); }
    }

    public int Schedule(int identifier, long delayMs, string title, string message, Color background,
        bool sound, bool vibration, bool lights, string largeIcon)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(delayMs);
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _book.Pending.RemoveAll(p => p.Identifier == identifier);
            _book.Pending.Add(new PendingNotification(identifier, _time.GetUtcNow().AddMilliseconds(delayMs), title, message, sound, largeIcon ?? ""));
            Save();
        }
        ShowDue();
        return identifier;
    }

    public void Cancel(int identifier)
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_book.Pending.RemoveAll(p => p.Identifier == identifier) > 0) Save();
            Arm();
        }
    }

    /// <summary>Closes the notifications this program has shown (those the desktop still displays).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            if (_disposed) return;
            if (_book.Shown.Count > 0 && _commands.IsAvailable(Gdbus))
            {
                foreach (uint id in _book.Shown)
                    _commands.Run(Gdbus,
                    [
                        "call", "--session", "--dest", "org.freedesktop.Notifications",
                        "--object-path", "/org/freedesktop/Notifications",
                        "--method", "org.freedesktop.Notifications.CloseNotification", id.ToString(CultureInfo.InvariantCulture),
                    ]);
            }
            _book.Shown.Clear();
            Save();
        }
    }

    /// <summary>Shows every notification whose time has come and arms the timer for the next.</summary>
    public void ShowDue()
    {
        lock (_gate)
        {
            if (_disposed) return;
            var now = _time.GetUtcNow();
            var due = _book.Pending.Where(p => p.DueUtc <= now).OrderBy(p => p.DueUtc).ToList();
            if (due.Count > 0)
            {
                _book.Pending.RemoveAll(due.Contains);
                foreach (var notification in due) Show(notification);
                Save();
            }
            Arm();
        }
    }

    /// <summary>The notify-send arguments for one notification; the texts come last, after "--", so they are never read as options.</summary>
    public IReadOnlyList<string> NotifySendArguments(PendingNotification n)
    {
        var args = new List<string> { "--app-name=" + AppName, "--urgency=normal", "--print-id" };
        string icon = Path.Combine(_iconFolder, n.LargeIcon + ".png");
        if (n.LargeIcon.Length > 0 && Path.GetFileName(n.LargeIcon) == n.LargeIcon && File.Exists(icon)) args.Add("--icon=" + icon);
        args.Add(n.Sound ? "--hint=string:sound-name:message-new-instant" : "--hint=boolean:suppress-sound:true");
        args.Add("--");
        args.Add(n.Title);
        args.Add(n.Message);
        return args;
    }

    private void Show(PendingNotification n)
    {
        if (!_commands.IsAvailable(NotifySend))
        {
            _log($"{NotifySend} is not available; notification {n.Identifier} was not shown");
            return;
        }
        var result = _commands.Run(NotifySend, NotifySendArguments(n));
        if (result.ExitCode != 0)
        {
            _log($"{NotifySend} failed with exit code {result.ExitCode} for notification {n.Identifier}");
            return;
        }
        if (uint.TryParse(result.Output.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out uint shownId))
            _book.Shown.Add(shownId);
    }

    private void Arm()
    {
        if (_book.Pending.Count == 0)
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = _book.Pending.Min(p => p.DueUtc) - _time.GetUtcNow();
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        // Timers take at most about 49 days; a later one is re-armed when this fires.
        var longest = TimeSpan.FromDays(30);
        _timer.Change(wait > longest ? longest : wait, Timeout.InfiniteTimeSpan);
    }

    private NotificationBook Load()
    {
        if (!File.Exists(_path)) return new NotificationBook();
        try
        {
            return JsonSerializer.Deserialize<NotificationBook>(File.ReadAllBytes(_path), JsonOptions) ?? new NotificationBook();
        }
        catch (JsonException e)
        {
            // Keep the damaged file for inspection rather than overwrite it silently.
            File.Move(_path, _path + ".damaged", overwrite: true);
            _log($"{FileName} could not be read ({e.Message}); kept as {FileName}.damaged");
            return new NotificationBook();
        }
    }

    /// <summary>
    /// Keeps the book on disk. A disk that refuses (full, read-only) costs only the memory across a restart:
    /// this also runs on the timer's thread, where an exception would end the program.
    /// </summary>
    private void Save()
    {
        try { DataFolders.WriteAtomically(_path, JsonSerializer.SerializeToUtf8Bytes(_book, JsonOptions), ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"{FileName} could not be saved ({e.Message}); the notifications are kept until the program ends");
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _timer.Dispose();
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    private sealed class NotificationBook
    {
        public List<PendingNotification> Pending { get; set; } = new();
        /// <summary>Desktop ids of notifications shown and not yet cleared.</summary>
        public List<uint> Shown { get; set; } = new();
    }
}

public sealed record PendingNotification(int Identifier, DateTimeOffset DueUtc, string Title, string Message, bool Sound, string LargeIcon);

public readonly record struct CommandResult(int ExitCode, string Output);

/// <summary>Runs the desktop's notification tools; tests put a recorder in its place.</summary>
public interface INotificationCommands
{
    bool IsAvailable(string program);
    CommandResult Run(string program, IReadOnlyList<string> arguments);
}

/// <summary>Runs a program found on PATH, each argument passed as is (no shell), and waits a few seconds at most.</summary>
public sealed class ProcessCommands : INotificationCommands
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    public bool IsAvailable(string program) => Locate(program) is not null;

    public CommandResult Run(string program, IReadOnlyList<string> arguments)
    {
        string? path = Locate(program);
        if (path is null) return new CommandResult(127, "");
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return new CommandResult(126, "");
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return new CommandResult(124, "");
            }
            return new CommandResult(process.ExitCode, output.Wait(Limit) ? output.Result : "");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new CommandResult(126, "");
        }
    }

    private static string? Locate(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
