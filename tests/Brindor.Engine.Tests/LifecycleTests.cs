/*
 * Runs a headless device through small scenes and checks the order and count of the calls its
 * components receive. A test builds objects with host.Build, changes them inside RunOutsideFrame,
 * moves on with RunFrames or RunFor, and then reads what a Probe wrote down. Building wakes and
 * enables a component but gives it no Start or Update, so the counts depend on the exact number of
 * frames run. Host and Build come from TestDevices, and each test creates its own host, so no
 * state passes between tests.
 */
using System.Collections;
using Brindor.Engine;

namespace Brindor.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_before_the_first_update_and_awake_waits_for_the_wiring()
    {
        // Build has already woken and enabled the probe when it returns, and no frame has run yet,
        // which is why the first check finds two calls.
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
            // Switched off before the probe is added, so adding the component must not wake it.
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
        // Taken after the parent is switched off, so the three frames that follow must add nothing
        // to it.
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
        // No frame is run between the request and these checks, so the removal has to be complete
        // by the time RunOutsideFrame returns.
        Assert.True(probe.GameObject.IsDestroyed);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, probe.Calls.TakeLast(2));
        Assert.Null(host.Device.Scenes.Find("a"));
    }

    [Fact]
    public void Pause_reaches_active_components()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        // No frame runs between the two switches, so the notices must come from SetPaused itself
        // and not from a later update.
        host.Device.SetPaused(true);
        host.Device.SetPaused(false);
        Assert.Contains("Pause:True", probe.Calls);
        Assert.Equal("Pause:False", probe.Calls[^1]);
    }

    [Fact]
    public void Destroying_an_object_ends_its_calls_routines_and_tweens_also_on_children_without_components()
    {
        var host = TestDevices.Host();
        var (root, probe, bare) = host.Build(() =>
        {
            var r = new SceneObject("root");
            var p = new SceneObject("worker", r).AddComponent<Probe>();
            var b = new SceneObject("bare", r);
            return (r, p, b);
        });
        host.Device.RunOutsideFrame(() =>
        {
            // Leaves three separate things waiting: a call due at 3 s, a routine at 2 s and a 4 s
            // tween. The tween moves an object without components, so its end cannot depend on a
            // component being torn down.
            probe.Invoke(nameof(Probe.Ping), 3f);
            probe.StartCoroutine(Wait());
            host.Device.Tweens.MoveTo(bare, new System.Numerics.Vector2(500, 0), TweenTiming.ByTime(4), Ease.Linear);
        });
        Assert.NotNull(host.Device.NextDueTime);

        host.Device.RunOutsideFrame(() => root.DestroyImmediate());

        // Nothing of the destroyed objects is left to wake the clock.
        Assert.Null(host.Device.NextDueTime);
        Assert.False(probe.IsInvoking(nameof(Probe.Ping)));
        // Goes well past the 3 s at which Ping was due, so a call that outlived its object would
        // show up here.
        host.RunFor(10);
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("Ping"));

        static IEnumerator Wait()
        {
            yield return new WaitForSeconds(2);
        }
    }

    [Fact]
    public void Updates_go_on_for_the_rest_when_many_updating_components_are_destroyed()
    {
        var host = TestDevices.Host();
        var probes = host.Build(() => Enumerable.Range(0, 200).Select(i => new SceneObject("p" + i).AddComponent<Probe>()).ToList());
        host.RunFrames(1);
        host.Device.RunOutsideFrame(() =>
        {
            // Removes each even-numbered probe, leaving 100 holes spread through the set of
            // updating components rather than one block at its end.
            for (int i = 0; i < 200; i += 2) probes[i].GameObject.DestroyImmediate();
        });
        host.RunFrames(2);
        var late = host.Build(() => new SceneObject("late").AddComponent<Probe>());
        host.RunFrames(3);

        // The 100 odd-numbered survivors plus the late probe.
        Assert.Equal(101, host.Device.UpdatingComponents);
        // Even probes saw the first frame alone. Odd ones saw 1 + 2 + 3 = 6 frames, so a survivor
        // skipped or updated twice during the removals would change its count.
        for (int i = 0; i < 200; i++) Assert.Equal(i % 2 == 0 ? 1 : 6, probes[i].UpdateCount);
        Assert.Equal(3, late.UpdateCount);
        // Destroying the survivors later still finds each one where it is kept.
        host.Device.RunOutsideFrame(() =>
        {
            for (int i = 1; i < 200; i += 2) probes[i].GameObject.DestroyImmediate();
        });
        host.RunFrames(1);
        Assert.Equal(1, host.Device.UpdatingComponents);
        Assert.Equal(4, late.UpdateCount);
        // The two calls must be neighbours, as at positions 4 and 5 for a probe that had one
        // update. If both were missing, IndexOf would give -1 twice and -1 + 1 = 0 would not
        // match, so that fails as well.
        Assert.All(probes, p => Assert.Equal(p.Calls.IndexOf("OnDisable") + 1, p.Calls.IndexOf("OnDestroy")));
    }

    /// <summary>On a chosen frame, switches another object on or off from its own Update.</summary>
    private sealed class Switcher : Component
    {
        public SceneObject? target;
        public bool turnOn;
        /// <summary>
        /// Stays at -1 while the scene settles. The test then sets it to the current frame count
        /// plus one, so the switch falls in the very next frame.
        /// </summary>
        public long onFrame = -1;
        protected override void Update()
        {
            if (Time.FrameCount == onFrame) target!.SetActive(turnOn);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_update_that_switches_a_later_object_takes_effect_in_the_same_frame(bool turnOn)
    {
        var host = TestDevices.Host();
        var (switcher, probe, last) = host.Build(() =>
        {
            // Creation order matters here: the switcher comes before the object it switches, and a
            // third object follows to show that the walk through the updates carries on correctly.
            var s = new SceneObject("switcher").AddComponent<Switcher>();
            var p = new SceneObject("later").AddComponent<Probe>();
            var l = new SceneObject("last").AddComponent<Probe>();
            s.target = p.GameObject;
            s.turnOn = turnOn;
            return (s, p, l);
        });
        host.RunFrames(2);
        // The object has already started by now, so switching it on again needs an Update in that
        // frame but no new Awake or Start.
        if (turnOn) host.Device.RunOutsideFrame(() => probe.GameObject.SetActive(false));
        host.RunFrames(2);
        // With turnOn the probe holds 2 updates from before it was switched off, otherwise 4. The
        // last probe holds 4 in both cases.
        int before = probe.UpdateCount, lastBefore = last.UpdateCount;

        switcher.onFrame = host.Device.Time.FrameCount + 1;
        host.RunFrames(1);

        // Switching on takes the count from 2 to 3 within the frame of the switch, while switching
        // off keeps it at 4 because the probe's turn had not come yet.
        Assert.Equal(before + (turnOn ? 1 : 0), probe.UpdateCount);
        // Exactly one more, so the switch made the walk neither skip the object behind it nor
        // visit it twice.
        Assert.Equal(lastBefore + 1, last.UpdateCount);
        host.RunFrames(1);
        Assert.Equal(before + (turnOn ? 2 : 0), probe.UpdateCount);
    }
}
