using System.Collections;
using System.Reflection;

namespace Brindor.Engine;

/// <summary>
/// Behaviour attached to a scene object. The device calls the lifecycle methods: Awake once when the
/// object first becomes active, OnEnable/OnDisable as it is switched, Start before its first Update,
/// Update every frame while active and enabled, OnDestroy when it goes.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject GameObject { get; internal set; } = null!;
    public Device Device => GameObject.Device;
    public string Name => GameObject.Name;

    internal bool Awakened;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal ComponentTraits Traits = null!;
    /// <summary>Where the lifecycle keeps this component among the updating ones; -1 when it is not there.</summary>
    internal int UpdateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Device.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active with all its parents.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnTriggerEnter2D(Trigger2D other) { }
    protected internal virtual void OnTriggerExit2D(Trigger2D other) { }

    // Shortcuts the game code reads like its own description.
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public DeviceTime Time => Device.Time;
    public DeviceLog Log => Device.Log;

    /// <summary>Calls the named method of this component (no arguments) after delay seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => Device.Scheduler.Invoke(this, methodName, delay, 0);

    public void InvokeRepeating(string methodName, float delay, float rate) =>
        Device.Scheduler.Invoke(this, methodName, delay, rate <= 0 ? throw new ArgumentOutOfRangeException(nameof(rate)) : rate);

    public void CancelInvoke(string methodName) => Device.Scheduler.Cancel(this, methodName);
    public void CancelInvoke() => Device.Scheduler.Cancel(this, null);
    public bool IsInvoking(string methodName) => Device.Scheduler.IsPending(this, methodName);

    public Routine StartCoroutine(IEnumerator routine) => Device.Routines.Start(this, routine, null);

    /// <summary>Starts the routine returned by the named method of this component.</summary>
    public Routine StartCoroutine(string methodName)
    {
        var method = Traits.Method(methodName) ?? throw new MissingMethodException(GetType().Name, methodName);
        if (method.Invoke(this, null) is not IEnumerator routine)
            throw new InvalidOperationException($"{GetType().Name}.{methodName} does not return a routine.");
        return Device.Routines.Start(this, routine, methodName);
    }

    public void StopCoroutine(Routine routine) => Device.Routines.Stop(routine);
    public void StopCoroutine(string methodName) => Device.Routines.StopNamed(this, methodName);
    public void StopAllCoroutines() => Device.Routines.StopAll(this);

    /// <summary>Destroys an object at the end of this frame.</summary>
    public static void Destroy(SceneObject obj) => obj.Destroy();

    /// <summary>Calls a method by name; used for scheduled calls and messages.</summary>
    internal bool TryCall(string methodName, object?[]? args = null)
    {
        if (args == null || args.Length == 0)
        {
            var call = Traits.Invoker(methodName);
            if (call == null) return false;
            call(this);
            return true;
        }
        var method = Traits.Method(methodName, args.Length);
        if (method == null) return false;
        method.Invoke(this, args);
        return true;
    }
}

/// <summary>Per component type: which lifecycle methods it overrides, and its methods by name.</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> Cache = new();
    private readonly Dictionary<(string, int), MethodInfo?> _methods = new();
    private readonly Dictionary<string, Action<Component>?> _invokers = new();
    private readonly Type _type;

    public bool HasUpdate { get; }
    public bool HasStart { get; }
    public bool HasTrigger { get; }
    public bool HasPauseOrFocus { get; }

    private ComponentTraits(Type type)
    {
        _type = type;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasStart = Overrides(type, nameof(Component.Start));
        HasTrigger = Overrides(type, nameof(Component.OnTriggerEnter2D)) || Overrides(type, nameof(Component.OnTriggerExit2D));
        HasPauseOrFocus = Overrides(type, nameof(Component.OnApplicationPause)) || Overrides(type, nameof(Component.OnApplicationFocus));
    }

    public static ComponentTraits For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var traits)) Cache[type] = traits = new ComponentTraits(type);
            return traits;
        }
    }

    public MethodInfo? Method(string name, int argCount = 0)
    {
        lock (_methods)
        {
            if (_methods.TryGetValue((name, argCount), out var m)) return m;
            m = _type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == argCount);
            _methods[(name, argCount)] = m;
            return m;
        }
    }

    /// <summary>A fast caller of the named method without arguments (scheduled calls, messages).</summary>
    public Action<Component>? Invoker(string name)
    {
        lock (_invokers)
        {
            if (_invokers.TryGetValue(name, out var cached)) return cached;
            var method = Method(name);
            Action<Component>? call = null;
            if (method != null && !method.ContainsGenericParameters && method.DeclaringType != null)
            {
                call = (Action<Component>)typeof(ComponentTraits)
                    .GetMethod(nameof(MakeInvoker), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(method.DeclaringType)
                    .Invoke(null, new object[] { method })!;
            }
            _invokers[name] = call;
            return call;
        }
    }

    private static Action<Component> MakeInvoker<T>(MethodInfo method) where T : class
    {
        if (method.ReturnType == typeof(void))
        {
            var action = method.CreateDelegate<Action<T>>();
            return c => action((T)(object)c);
        }
        // A method that returns something (a routine, say) is called for its effect only.
        return c => method.Invoke(c, null);
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
