using Brindor.Engine;

namespace Brindor.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_before_the_first_update_and_awake_waits_for_the_wiring()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Calls);

        host.RunFrames(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update" }, probe.Calls);
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_first_activated()
    {
        var host = TestDevices.Host();
        var (obj, probe) = host.Build(() =>
        {
            var o = new SceneObject("hidden");
            o.SetActive(false);
            return (o, o.AddComponent<Probe>());
        });
        host.RunFrames(1);
        Assert.Empty(probe.Calls);

        host.Device.RunOutsideFrame(() => obj.SetActive(true));
        host.RunFrames(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, probe.Calls);

        host.Device.RunOutsideFrame(() => obj.SetActive(false));
        host.RunFrames(1);
        Assert.Equal("OnDisable", probe.Calls[^1]);
    }

    [Fact]
    public void Deactivating_a_parent_stops_its_childrens_updates()
    {
        var host = TestDevices.Host();
        var (parent, probe) = host.Build(() =>
        {
            var p = new SceneObject("parent");
            return (p, new SceneObject("child", p).AddComponent<Probe>());
        });
        host.RunFrames(1);
        host.Device.RunOutsideFrame(() => parent.SetActive(false));
        int updates = probe.UpdateCount;
        host.RunFrames(3);
        Assert.Equal(updates, probe.UpdateCount);
        Assert.False(probe.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_with_disable_then_destroy()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        host.RunFrames(1);
        host.Device.RunOutsideFrame(() => probe.GameObject.Destroy());
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, probe.Calls.TakeLast(2));
        Assert.Null(host.Device.Scenes.Find("a"));
    }

    [Fact]
    public void Pause_reaches_active_components()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        host.Device.SetPaused(true);
        host.Device.SetPaused(false);
        Assert.Contains("Pause:True", probe.Calls);
        Assert.Equal("Pause:False", probe.Calls[^1]);
    }
}
