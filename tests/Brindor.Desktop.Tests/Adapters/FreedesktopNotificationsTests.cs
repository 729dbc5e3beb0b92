/*
 * Tests the desktop notification adapter without a desktop or real waiting: one double records the
 * commands it would run, another is a clock that moves only when told. Start builds an adapter on
 * the test's own folder and clock, so disposing one and starting another plays a program restart
 * in which only the saved file carries over. Tests schedule, move the clock, and then read the
 * recorded arguments, the pending list and the log lines.
 */
using Brindor.Desktop.Adapters;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Adapters;

/// <summary>Records the commands the adapter runs; notify-send answers with increasing desktop ids.</summary>
public sealed class RecordingCommands(params string[] available) : INotificationCommands
{
    /// <summary>
    /// Raised after use, so the first notify-send answers "40\n" and the second "41\n"; the Clear
    /// test relies on these two numbers.
    /// </summary>
    private uint _nextId = 40;
    public List<(string Program, IReadOnlyList<string> Arguments)> Runs { get; } = new();
    public IEnumerable<IReadOnlyList<string>> Shown => Runs.Where(r => r.Program == FreedesktopNotifications.NotifySend).Select(r => r.Arguments);

    public bool IsAvailable(string program) => available.Contains(program);

    public CommandResult Run(string program, IReadOnlyList<string> arguments)
    {
        // Locked because the adapter may run commands from a timer's thread, and copied so that a
        // list the caller reuses cannot change the record.
        lock (Runs) Runs.Add((program, arguments.ToList()));
        // Both programs succeed with exit code 0; only notify-send prints an id, which the adapter
        // needs later to close the notification.
        return program == FreedesktopNotifications.NotifySend ? new CommandResult(0, (_nextId++) + "\n") : new CommandResult(0, "()");
    }
}

/// <summary>A clock the test moves; timers fire when it passes their time.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private readonly List<ManualTimer> _timers = new();
    public DateTimeOffset Now { get; private set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>
    /// The timer is listed first and armed by Change. Even a due time of zero only marks it due
    /// now: the callback waits for the next Advance.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// Time jumps to the end of the span before any callback runs, so callbacks see the final time
    /// and not their own due time. The copy lets a callback create timers while the loop runs;
    /// those are first looked at by the next Advance.
    /// </summary>
    public void Advance(TimeSpan span)
    {
        Now += span;
        foreach (var t in _timers.ToList()) t.FireIfDue();
    }

    public sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        /// <summary>
        /// Null means not armed: fired, disposed, or set to an infinite due time.
        /// </summary>
        private DateTimeOffset? _due;

        /// <summary>
        /// The period is not used, so a timer fires once for each call to Change.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.Now + dueTime;
            return true;
        }

        public void FireIfDue()
        {
            if (_due is { } due && due <= clock.Now)
            {
                // Cleared before the callback, so that a callback which arms the timer again keeps
                // its new due time.
                _due = null;
                callback(state);
            }
        }

        /// <summary>
        /// A disposed timer stays in the clock's list, but without a due time Advance passes over
        /// it.
        /// </summary>
        public void Dispose() => _due = null;
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}

public sealed class FreedesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// Only a name at this point. Some tests create the folder themselves and others leave it to
    /// the adapter, which is why Dispose checks that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brindor-notify-" + Guid.NewGuid().ToString("N"));
    private readonly ManualTime _time = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    private readonly List<string> _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The default icon folder is never created, so no icon is found unless a test passes its own.
    /// </summary>
    private FreedesktopNotifications Start(RecordingCommands commands, string? iconFolder = null) =>
        new(_folder, commands, _time, _log.Add, iconFolder ?? Path.Combine(_folder, "no-icons"));

    /// <summary>
    /// Uses identifier 1 each time, so a second call on the same adapter replaces the first.
    /// </summary>
    private static int FreeSpin(FreedesktopNotifications n, long delayMs, bool sound = true) =>
        n.Schedule(1, delayMs, "Brindor", "Get your FREE fortune spin!", Color.Blue, sound, true, true, "app_icon");

    [Fact]
    public void A_notification_that_fell_due_while_the_program_was_closed_is_shown_at_the_next_start()
    {
        var first = new RecordingCommands(FreedesktopNotifications.NotifySend);
        // Disposed while still a minute from due, so nothing is shown and only the saved entry is
        // left for the next start.
        using (var running = Start(first)) Assert.Equal(1, FreeSpin(running, 60_000));
        Assert.Empty(first.Runs);

        _time.Advance(TimeSpan.FromHours(3));
        var second = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var restarted = Start(second);

        var args = Assert.Single(second.Shown);
        // The "--" ends the options for notify-send; title and text follow it as plain arguments.
        Assert.Equal(["--", "Brindor", "Get your FREE fortune spin!"], args.TakeLast(3));
        Assert.Contains("--app-name=Brindor", args);
        Assert.Empty(restarted.Pending);

        // Shown once: a further start does not show it again.
        restarted.Dispose();
        var third = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var again = Start(third);
        Assert.Empty(third.Runs);
    }

    [Fact]
    public void A_notification_not_yet_due_at_start_waits_and_is_shown_at_its_time()
    {
        using (var running = Start(new RecordingCommands(FreedesktopNotifications.NotifySend))) FreeSpin(running, 3_600_000);
        _time.Advance(TimeSpan.FromMinutes(20));
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var restarted = Start(commands);
        Assert.Empty(commands.Runs);
        // 3,600,000 ms is 60 minutes, of which 20 passed while closed: 40 are left. The due time
        // is kept as a moment and does not start over.
        Assert.Equal(_time.Now.AddMinutes(40), Assert.Single(restarted.Pending).DueUtc);

        _time.Advance(TimeSpan.FromMinutes(39));
        Assert.Empty(commands.Runs);
        // 39 + 1 reaches the 40 minutes exactly; a notification is due at its time, not just after
        // it.
        _time.Advance(TimeSpan.FromMinutes(1));
        Assert.Single(commands.Shown);
    }

    [Fact]
    public void A_cancelled_notification_is_never_shown_even_after_a_restart()
    {
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using (var running = Start(commands))
        {
            FreeSpin(running, 60_000);
            running.Schedule(2, 60_000, "Other", "Still here", Color.Red, false, false, false, "app_icon");
            running.Cancel(1);
        }
        _time.Advance(TimeSpan.FromMinutes(5));
        using var restarted = Start(commands);
        // The second notification proves that the file was saved and read, so the missing first
        // one is due to Cancel and not to lost data.
        Assert.Equal("Still here", Assert.Single(commands.Shown).Last());
    }

    [Fact]
    public void Scheduling_an_identifier_again_replaces_the_earlier_notification()
    {
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var running = Start(commands);
        FreeSpin(running, 60_000);
        FreeSpin(running, 600_000);
        Assert.Equal(_time.Now.AddMinutes(10), Assert.Single(running.Pending).DueUtc);
        // Two minutes is past the first call's 60 seconds but short of the second's ten minutes,
        // so a timer left over from the first would show up here.
        _time.Advance(TimeSpan.FromMinutes(2));
        Assert.Empty(commands.Runs);
    }

    [Fact]
    public void Clear_closes_what_was_shown_also_after_a_restart()
    {
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend, FreedesktopNotifications.Gdbus);
        using (var running = Start(commands))
        {
            // A delay of zero shows the notification within Schedule, with no move of the clock.
            FreeSpin(running, 0);
            running.Schedule(3, 0, "Brindor", "Another", Color.Red, true, false, false, "app_icon");
        }
        using var restarted = Start(commands);
        restarted.Clear();
        var closed = commands.Runs.Where(r => r.Program == FreedesktopNotifications.Gdbus).Select(r => r.Arguments.Last()).ToList();
        // These are the ids notify-send gave the two notifications before the restart, so the
        // adapter must have saved them along with its schedule.
        Assert.Equal(["40", "41"], closed);

        restarted.Clear();
        // The count stays at two because the first Clear also forgets the ids it closed.
        Assert.Equal(2, commands.Runs.Count(r => r.Program == FreedesktopNotifications.Gdbus));
    }

    [Theory]
    [InlineData(true, "--hint=string:sound-name:message-new-instant")]
    [InlineData(false, "--hint=boolean:suppress-sound:true")]
    public void Sound_becomes_the_sound_hint_and_a_packaged_icon_is_passed_by_path(bool sound, string hint)
    {
        string icons = Path.Combine(_folder, "icons");
        Directory.CreateDirectory(icons);
        // Four bytes are enough, as the adapter passes the path on and the test never needs a
        // readable picture.
        File.WriteAllBytes(Path.Combine(icons, "app_icon.png"), [0x89, 0x50, 0x4E, 0x47]);
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var running = Start(commands, icons);
        FreeSpin(running, 0, sound);
        var args = Assert.Single(commands.Shown);
        Assert.Contains(hint, args);
        Assert.Contains("--icon=" + Path.Combine(icons, "app_icon.png"), args);
    }

    [Fact]
    public void Texts_that_look_like_options_stay_texts()
    {
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var running = Start(commands);
        running.Schedule(5, 0, "--help", "-u critical", Color.Red, true, true, true, "../../etc/app_icon");
        var args = Assert.Single(commands.Shown);
        // Text beginning with a dash comes after "--", so notify-send takes it as title and body.
        Assert.Equal(["--", "--help", "-u critical"], args.TakeLast(3));
        Assert.DoesNotContain(args, a => a.StartsWith("--icon"));
    }

    [Fact]
    public void Without_notify_send_the_notification_is_logged_as_not_shown()
    {
        // With no program listed, IsAvailable answers false for every name.
        var commands = new RecordingCommands();
        using var running = Start(commands);
        FreeSpin(running, 0);
        Assert.Empty(commands.Runs);
        Assert.Contains(_log, l => l.Contains("notify-send is not available"));
        // The entry is dropped although it was not shown, so it does not wait for another try.
        Assert.Empty(running.Pending);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_the_adapter_starts_empty()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, FreedesktopNotifications.FileName), "{ not json");
        using var running = Start(new RecordingCommands(FreedesktopNotifications.NotifySend));
        Assert.Empty(running.Pending);
        // The unreadable content is kept under another name, where a later save does not overwrite
        // it.
        Assert.True(File.Exists(Path.Combine(_folder, FreedesktopNotifications.FileName + ".damaged")));
        Assert.Throws<ArgumentOutOfRangeException>(() => FreeSpin(running, -1));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_does_not_stop_notifications()
    {
        var commands = new RecordingCommands(FreedesktopNotifications.NotifySend);
        using var running = Start(commands);
        // A folder where the temporary file should go: every save from now on fails, as on a full or read-only disk.
        Directory.CreateDirectory(Path.Combine(_folder, FreedesktopNotifications.FileName + ".tmp"));
        FreeSpin(running, 60_000);
        running.Schedule(2, 0, "Brindor", "Now", Color.Red, false, false, false, "app_icon");
        // The timer's own thread shows this one: an exception there would end the program.
        _time.Advance(TimeSpan.FromMinutes(1));
        // "Now" comes first, as it had no delay; the spin follows when the clock reaches its 60
        // seconds. Both are shown although saving fails.
        Assert.Equal(["Now", "Get your FREE fortune spin!"], commands.Shown.Select(a => a.Last()));
        Assert.Empty(running.Pending);
        Assert.Contains(_log, l => l.Contains("notifications.json could not be saved"));
    }
}
