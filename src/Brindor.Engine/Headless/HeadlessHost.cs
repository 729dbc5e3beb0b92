using System.Diagnostics;
using System.Numerics;

namespace Brindor.Engine;

/// <summary>
/// Runs a device without a window, in virtual time, as fast as the machine allows. While nothing needs
/// the very next frame, the clock jumps to the next due call, routine wake, tween end or animation end,
/// so long waits cost nothing. Helpers act as a user would: click by name, type, press keys.
/// </summary>
public sealed class HeadlessHost
{
    public Device Device { get; }
    /// <summary>The frame length when the clock does not jump.</summary>
    public double FixedStep { get; set; } = 1.0 / 60;
    /// <summary>Jump the clock over idle stretches.</summary>
    public bool JumpWhenIdle { get; set; } = true;
    /// <summary>The longest single jump, for components that count time frame by frame.</summary>
    public double MaxJump { get; set; } = double.PositiveInfinity;
    /// <summary>The frame length while nothing at all is due (waiting for outside events).</summary>
    public double IdleStep { get; set; } = 0.1;

    public HeadlessHost(Device device) => Device = device;

    /// <summary>A headless device with a virtual calendar clock, a recording platform and errors rethrown.</summary>
    public static HeadlessHost Create(SceneCatalog scenes, DeviceOptions? options = null, DateTime? startUtc = null)
    {
        var start = startUtc ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        var o = options ?? new DeviceOptions();
        var device = new Device(new DeviceOptions
        {
            CanvasSize = o.CanvasSize,
            Store = o.Store,
            Secrets = o.Secrets,
            Random = o.Random ?? new SeededRandom(1),
            WallClock = o.WallClock,
            WallClockFactory = o.WallClockFactory ?? (o.WallClock == null ? t => new VirtualWallClock(t, start) : null),
            Platform = o.Platform ?? new RecordingPlatform(),
            Scenes = scenes,
            DataFolder = o.DataFolder,
            Name = o.Name,
            ThrowOnError = options?.ThrowOnError ?? true,
        });
        return new HeadlessHost(device);
    }

    public RecordingPlatform? Recorded => Device.Platform as RecordingPlatform;

    /// <summary>The length the next frame would have.</summary>
    public double NextStepLength()
    {
        if (!JumpWhenIdle || Device.NeedsNextFrame) return FixedStep;
        double? due = Device.NextDueTime;
        if (due is not double next) return IdleStep;
        double scale = Math.Max(Device.Time.TimeScale, 1e-6);
        double wait = (next - Device.Time.Time) / scale;
        if (wait <= FixedStep) return FixedStep;
        return Math.Min(wait, MaxJump);
    }

    public void Step() => Device.Frame(NextStepLength());

    public void Step(double seconds) => Device.Frame(seconds);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Device.Frame(FixedStep);
    }

    /// <summary>Runs until the device clock has moved on by the given seconds (jumping where it can).</summary>
    public void RunFor(double seconds)
    {
        double end = Device.Time.UnscaledTime + seconds;
        while (Device.Time.UnscaledTime < end - 1e-9)
        {
            double step = Math.Min(NextStepLength(), end - Device.Time.UnscaledTime);
            Device.Frame(Math.Max(step, 1e-6));
        }
    }

    /// <summary>Runs until the condition holds; fails after the virtual deadline or a real-time limit.</summary>
    public void RunUntil(Func<bool> condition, double virtualSeconds = 120, double realSeconds = 30, string? what = null)
    {
        double end = Device.Time.UnscaledTime + virtualSeconds;
        var watch = Stopwatch.StartNew();
        while (!Device.RunOutsideFrame(condition))
        {
            if (Device.Time.UnscaledTime >= end)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within {virtualSeconds} s of device time.");
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within {realSeconds} s of real time.");
            double step = Math.Min(NextStepLength(), Math.Max(end - Device.Time.UnscaledTime, 1e-6));
            // Idle: only an outside event (a socket, a task) can change things, so give it real time.
            if (step == IdleStep) Thread.Sleep(1);
            Device.Frame(step);
        }
    }

    public void LoadScene(string name)
    {
        Device.RunOutsideFrame(() => Device.Scenes.LoadScene(name));
    }

    // ---- acting as a user ----

    /// <summary>The active object with this name, or a clear failure.</summary>
    public SceneObject Find(string name) =>
        Device.Scenes.Find(name) ?? throw new InvalidOperationException(
            Device.Scenes.FindIncludingInactive(name) != null ? $"'{name}' is not active." : $"No object named '{name}' in scene '{Device.Scenes.ActiveSceneName}'.");

    public T Get<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>Why a click on the object would not reach it, or null when it would.</summary>
    public string? WhyNotClickable(string name)
    {
        var obj = Device.Scenes.Find(name);
        if (obj == null) return Device.Scenes.FindIncludingInactive(name) != null ? $"'{name}' is not active" : $"no object named '{name}'";
        var widget = obj.GetComponent<Selectable>();
        if (widget == null) return $"'{name}' is not a widget";
        if (!widget.Enabled) return $"'{name}' is switched off";
        if (!widget.Interactable) return $"'{name}' is not interactable";
        var center = ClickPoint(obj);
        var hit = Device.Ui.HitTest(center);
        if (hit != widget)
        {
            var top = Device.Ui.TopmostAt(center);
            return $"'{name}' is covered by '{top?.Name ?? "nothing"}'";
        }
        return null;
    }

    public bool CanClick(string name) => WhyNotClickable(name) == null;

    /// <summary>Presses and releases the pointer on the object's centre and runs the frame that handles it.</summary>
    public void Click(string name)
    {
        string? why = WhyNotClickable(name);
        if (why != null) throw new InvalidOperationException($"Cannot click: {why}.");
        ClickAt(ClickPoint(Find(name)));
    }

    public void Click(SceneObject obj)
    {
        ClickAt(ClickPoint(obj));
    }

    public void ClickAt(Vector2 point)
    {
        Device.Input.PostPointer(PointerAction.Down, point);
        Device.Input.PostPointer(PointerAction.Up, point);
        Device.Frame(FixedStep);
    }

    /// <summary>Clicks the field, types the text and runs the frame that handles it.</summary>
    public void Type(string fieldName, string text, bool pressEnter = false)
    {
        Click(fieldName);
        foreach (char c in text) Device.Input.PostChar(c);
        if (pressEnter) Device.Input.PostKeyDown(Key.Enter);
        Device.Frame(FixedStep);
    }

    public void PressKey(Key key, bool shift = false)
    {
        Device.Input.PostKeyDown(key, shift: shift);
        Device.Input.PostKeyUp(key);
        Device.Frame(FixedStep);
    }

    private static Vector2 ClickPoint(SceneObject obj)
    {
        var (min, size) = obj.WorldRect;
        return min + size / 2;
    }
}
