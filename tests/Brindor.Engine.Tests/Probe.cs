/*
 * Supplies the recording component and the host helpers that the engine tests build on. Probe
 * appends one entry to a shared list for each callback, so tests can compare order as well as
 * number, and TestDevices creates hosts and places objects on them.
 */
using System.Collections;
using Brindor.Engine;

namespace Brindor.Engine.Tests;

/// <summary>A component that writes down what the engine calls on it.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public Func<IEnumerator>? Routine;

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    protected override void Update() => Calls.Add("Update");
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Calls.Add($"Pause:{paused}");

    /// <summary>
    /// The format keeps at most three decimals and drops trailing zeros, so a call at 2.0 s reads
    /// "Ping@2".
    /// </summary>
    public void Ping() => Calls.Add($"Ping@{Time.Time:0.###}");
    public void Pong() => Calls.Add($"Pong@{Time.Time:0.###}");

    /// <summary>
    /// Recounted from the list on each read, so a test that compares before and after must store
    /// the earlier value.
    /// </summary>
    public int UpdateCount => Calls.Count(c => c == "Update");
}

public static class TestDevices
{
    public static HeadlessHost Host(SceneCatalog? scenes = null, DeviceOptions? options = null) =>
        HeadlessHost.Create(scenes ?? new SceneCatalog().Add("Empty", _ => { }), options);

    /// <summary>Builds objects on the device and wakes them as a scene load would.</summary>
    public static T Build<T>(this HeadlessHost host, Func<T> build)
    {
        // Filled in by the callback, so this relies on Scenes.Build running it before returning.
        T result = default!;
        host.Device.Scenes.Build(() => result = build());
        return result;
    }
}
