using System.Numerics;

namespace Brindor.Engine;

public sealed class DeviceOptions
{
    public Vector2 CanvasSize { get; init; } = new(1280, 720);
    public KeyValueStore? Store { get; init; }
    public ISecretStore? Secrets { get; init; }
    public IRandomSource? Random { get; init; }
    public IWallClock? WallClock { get; init; }
    /// <summary>Builds a wall clock that follows the device's own clock (headless devices use a virtual one).</summary>
    public Func<DeviceTime, IWallClock>? WallClockFactory { get; init; }
    public IDevicePlatform? Platform { get; init; }
    public SceneCatalog? Scenes { get; init; }
    /// <summary>Folder for the device's files (store, secrets, caches); null keeps everything in memory.</summary>
    public string? DataFolder { get; init; }
    public string Name { get; init; } = "device";
    /// <summary>Rethrow errors from game code instead of logging them; tests want faults to surface.</summary>
    public bool ThrowOnError { get; init; }
}

/// <summary>
/// One running copy of the game: its clock, frame loop, scenes, stores, log, random source, audio state
/// and main-thread queue. A frame runs, in order: input events, the main-thread queue, scheduled calls
/// that are due, routines that are due, Start of components that have not started, Update, tweens,
/// trigger areas, animators; then pending destroys, a pending scene load and a store save.
/// </summary>
public sealed class Device
{
    [ThreadStatic] private static Device? _current;
    private object?[] _slots = new object?[32];
    private readonly Action<Exception> _reportError;

    public static Device Current =>
        _current ?? throw new InvalidOperationException("No device is running on this thread; run game code inside a device frame.");

    public static Device? CurrentOrNull => _current;

    public string Name { get; }
    public Vector2 CanvasSize { get; }
    public DeviceTime Time { get; } = new();
    public IWallClock WallClock { get; }
    public SceneManager Scenes { get; }
    public KeyValueStore Store { get; }
    public ISecretStore Secrets { get; }
    public IRandomSource Random { get; set; }
    public DeviceLog Log { get; } = new();
    public AudioMixer Audio { get; }
    public IDevicePlatform Platform { get; set; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; } = new();
    public TweenRunner Tweens { get; }
    public UiRouter Ui { get; }
    public string? DataFolder { get; }
    public bool ThrowOnError { get; set; }
    public bool InFrame { get; private set; }
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public int ErrorCount { get; private set; }
    public Exception? LastError { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal RoutineRunner Routines { get; }
    internal TriggerWorld Physics { get; }
    internal AnimatorRunner Animators { get; } = new();
    internal LayoutTracker Layout { get; } = new();

    public Device(DeviceOptions? options = null)
    {
        options ??= new DeviceOptions();
        Name = options.Name;
        CanvasSize = options.CanvasSize;
        DataFolder = options.DataFolder;
        ThrowOnError = options.ThrowOnError;
        WallClock = options.WallClock ?? options.WallClockFactory?.Invoke(Time) ?? new SystemWallClock();
        Store = options.Store ?? (DataFolder != null ? new KeyValueStore(Path.Combine(DataFolder, "prefs.json")) : new KeyValueStore());
        Secrets = options.Secrets ?? new MemorySecretStore();
        Random = options.Random ?? new SeededRandom();
        Platform = options.Platform ?? new RecordingPlatform();
        _reportError = ReportError;
        Log.Now = () => Time.Time;
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Physics = new TriggerWorld(this);
        Tweens = new TweenRunner(this);
        Audio = new AudioMixer(this);
        Ui = new UiRouter(this);
        Scenes = new SceneManager(this) { Catalog = options.Scenes ?? new SceneCatalog() };
    }

    internal ref object? Slot(int index)
    {
        if (index >= _slots.Length) Array.Resize(ref _slots, Math.Max(index + 1, _slots.Length * 2));
        return ref _slots[index];
    }

    /// <summary>Runs one frame that covers the given seconds of unscaled time.</summary>
    public void Frame(double seconds)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running on this device.");
        var previous = _current;
        _current = this;
        InFrame = true;
        try
        {
            Time.Advance(seconds);
            Input.Apply(Ui);
            MainThread.Drain(_reportError);
            Scheduler.RunDue();
            Routines.RunDue();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Tweens.Step();
            Physics.Step();
            Animators.Step(this);
            Lifecycle.FlushDestroyed();
            // A scene loaded at a frame's end starts in that frame: the picture drawn next is the scene as
            // its components set it up, never the builder's placeholders.
            if (Scenes.ApplyPendingLoad()) Lifecycle.RunStarts();
            SaveStore();
        }
        finally
        {
            InFrame = false;
            _current = previous;
        }
    }

    /// <summary>Runs code as this device outside a frame (building scenes, test set-up).</summary>
    public void RunOutsideFrame(Action action)
    {
        var previous = _current;
        _current = this;
        try
        {
            action();
            if (!InFrame)
            {
                Lifecycle.FlushDestroyed();
                SaveStore();
            }
        }
        finally { _current = previous; }
    }

    public T RunOutsideFrame<T>(Func<T> func)
    {
        T result = default!;
        RunOutsideFrame((Action)(() => { result = func(); }));
        return result;
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        RunOutsideFrame(() => Lifecycle.Pause(paused));
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        RunOutsideFrame(() => Lifecycle.Focus(focused));
    }

    /// <summary>Loads the first scene (build index 0) or the named one.</summary>
    public void Boot(string? sceneName = null)
    {
        if (sceneName != null) Scenes.LoadScene(sceneName);
        else Scenes.LoadScene(0);
    }

    public int UpdatingComponents => Lifecycle.UpdatableCount;

    /// <summary>
    /// The earliest moment something is due by time alone (a scheduled call, a routine's wait, the end of a
    /// tween or an animation), or null when nothing waits on time. Hosts may jump the clock there.
    /// </summary>
    public double? NextDueTime
    {
        get
        {
            double? best = null;
            void Consider(double? t)
            {
                if (t is double v && (best == null || v < best)) best = v;
            }
            Consider(Scheduler.NextDue);
            Consider(Routines.NextWake);
            Consider(Tweens.NextEnd);
            Consider(Animators.NextEnd);
            return best;
        }
    }

    /// <summary>
    /// True when the next frame has work that cannot wait for a jump of the clock. Endless loops (a pulsing
    /// ring, a bobbing arrow) do not count: their look at any moment follows from the clock alone.
    /// </summary>
    public bool NeedsNextFrame =>
        Input.HasPending || MainThread.HasPending || Lifecycle.HasPendingStarts || Routines.HasFrameWaits || Scenes.LoadPending;

    /// <summary>Something is moving on screen (a tween or an animation).</summary>
    public bool IsAnimating => Tweens.AnyActive || Animators.AnyPlaying;

    /// <summary>Runs game code; an exception is logged (and rethrown when asked) instead of stopping the frame loop.</summary>
    internal void Guard(Component c, Action<Component> action, Action? onError = null)
    {
        try { action(c); }
        catch (Exception e)
        {
            onError?.Invoke();
            ReportGameError(e);
        }
    }

    /// <summary>Reports an error thrown by game code, unwrapped from a reflective call.</summary>
    internal void ReportGameError(Exception e) =>
        ReportError(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);

    private string? _storeErrorLogged;

    // A store that cannot be written is tried again at every frame's end; each new reason is logged once.
    private void SaveStore()
    {
        if (Store.Save())
        {
            if (_storeErrorLogged is not null) Log.Log("Settings saved again");
            _storeErrorLogged = null;
        }
        else if (Store.SaveError != _storeErrorLogged)
        {
            _storeErrorLogged = Store.SaveError;
            Log.Error("Settings could not be saved: " + Store.SaveError);
        }
    }

    internal void ReportError(Exception e)
    {
        ErrorCount++;
        LastError = e;
        Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (ThrowOnError) throw new GameCodeException(e);
    }
}

/// <summary>An error in game code, surfaced by a device that was asked to rethrow.</summary>
public sealed class GameCodeException(Exception inner) : Exception($"Game code failed: {inner.Message}", inner);
