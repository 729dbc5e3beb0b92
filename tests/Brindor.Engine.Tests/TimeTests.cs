/*
 * Checks what runs on the device's virtual clock: calls scheduled by name, routines, tweens and
 * path walks. Work is started inside RunOutsideFrame, then RunFor or RunUntil moves the clock, and
 * the recorded times are compared with sums of the delays. The clock can jump over idle stretches,
 * so seconds cost few frames unless a test turns JumpWhenIdle off. Delays count from the moment of
 * the request, not from the start of the device.
 */
using System.Collections;
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Engine.Tests;

public class TimeTests
{
    [Fact]
    public void A_call_scheduled_by_name_fires_once_at_its_time_and_cancel_stops_it()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        host.Device.RunOutsideFrame(() =>
        {
            probe.Invoke(nameof(Probe.Ping), 2f);
            probe.Invoke(nameof(Probe.Pong), 3f);
        });
        host.RunFor(2.5);
        // At 2.5 s the call due at 2 s has fired and the one due at 3 s has not, so the cancel
        // below still has something to stop.
        Assert.Equal(new[] { "Ping@2" }, probe.Calls.Where(c => c.StartsWith("Ping") || c.StartsWith("Pong")));

        host.Device.RunOutsideFrame(() => probe.CancelInvoke(nameof(Probe.Pong)));
        host.RunFor(10);
        Assert.Single(probe.Calls, c => c.StartsWith("Ping"));
        Assert.DoesNotContain(probe.Calls, c => c.StartsWith("Pong"));
        Assert.False(probe.IsInvoking(nameof(Probe.Pong)));
    }

    [Fact]
    public void Scheduling_an_unknown_method_fails_at_once()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        // No frame is run, so the name has to be checked when the call is scheduled rather than
        // when it falls due.
        Assert.Throws<MissingMethodException>(() => host.Device.RunOutsideFrame(() => probe.Invoke("Nope", 1)));
    }

    /// <summary>
    /// Notes the time before, between and after its waits: four marks for a fixed wait of 0.8 s,
    /// one of 1.5 s and one of a single frame.
    /// </summary>
    private static IEnumerator Waits(List<double> marks, DeviceTime time)
    {
        marks.Add(time.Time);
        yield return new WaitForSeconds(0.8f);
        marks.Add(time.Time);
        yield return new WaitForSeconds(1.5f);
        marks.Add(time.Time);
        yield return null;
        marks.Add(time.Time);
    }

    [Fact]
    public void A_routines_waits_add_up_in_virtual_time_and_the_clock_jumps_over_them()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        var marks = new List<double>();
        host.Device.RunOutsideFrame(() => probe.StartCoroutine(Waits(marks, host.Device.Time)));
        Assert.Single(marks); // the first step runs at once

        long framesBefore = host.Device.Time.FrameCount;
        host.RunUntil(() => marks.Count == 4);
        Assert.Equal(0.8, marks[1], 3);
        // The sum of both waits, 0.8 + 1.5, so resuming late from the first must not push the
        // second back noticeably.
        Assert.Equal(2.3, marks[2], 3);
        // Yielding null resumes in a later frame, so the time must have moved on, by however
        // little.
        Assert.True(marks[3] > marks[2]);
        // Covering 2.3 s in fewer than 10 frames is possible only if some frames are longer than
        // 0.23 s, which shows that the clock jumped.
        Assert.True(host.Device.Time.FrameCount - framesBefore < 10, "the clock should jump over the waits");
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        var marks = new List<double>();
        host.Device.RunOutsideFrame(() => probe.StartCoroutine(Waits(marks, host.Device.Time)));
        host.Device.RunOutsideFrame(() => probe.GameObject.SetActive(false));
        host.RunFor(5);
        // The one mark comes from the first step, which ran inside StartCoroutine. The 5 s run
        // would have passed both waits if the routine were still alive.
        Assert.Single(marks);
    }

    [Fact]
    public void A_tween_is_exact_at_its_start_middle_and_end_and_completes_once()
    {
        var host = TestDevices.Host();
        float value = -1;
        int completions = 0;
        host.Device.RunOutsideFrame(() =>
            host.Device.Tweens.Value(0f, 10f, 2f, Ease.Linear, v => value = v).OnCompleted(() => completions++));
        // Makes the clock step through the tween instead of jumping, so that values along the way
        // are seen.
        host.JumpWhenIdle = false;
        host.RunFor(1.0);
        // Half of the 2 s have passed, so a linear run from 0 to 10 stands at 5.
        Assert.Equal(5f, value, 3);
        host.RunFor(1.0);
        Assert.Equal(10f, value, 3);
        // Keeps going well past the end, so a tween that completed again would raise the count
        // above 1.
        host.RunFor(3.0);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_path_walked_by_speed_ends_on_its_last_point_and_completes_once(bool jump)
    {
        var host = TestDevices.Host();
        host.JumpWhenIdle = jump;
        var pawn = host.Build(() => new SceneObject("pawn").Place(Vector2.Zero, new Vector2(0, 0), new Vector2(10, 10)));
        int completions = 0;
        double endedAt = 0;
        // From the start at (0, 0) these make three legs of 100, 300 units in all.
        var points = new[] { new Vector2(100, 0), new Vector2(100, 100), new Vector2(200, 100) };
        host.Device.RunOutsideFrame(() =>
            host.Device.Tweens.MoveAlongPath(pawn, points, TweenTiming.BySpeed(125), Ease.Elastic, () => { completions++; endedAt = host.Device.Time.Time; }));
        host.RunFor(5);
        Assert.Equal(1, completions);
        // 300 units at speed 125 take 2.4 s. Comparing to one decimal leaves room for the frame in
        // which the end is noticed.
        Assert.Equal(300 / 125.0, endedAt, 1);
        Assert.Equal(new Vector2(200, 100), pawn.Position);
    }

    /// <summary>Its first call cancels the second (due in the same frame) and schedules a third.</summary>
    private sealed class Rescheduler : Component
    {
        public readonly List<string> Calls = new();
        public void Tick() => Calls.Add("Tick");
        public void First()
        {
            Calls.Add($"First@{Time.Time:0.###}");
            CancelInvoke(nameof(Second));
            // Counted from the moment First runs: at 2 s this gives 7 s.
            Invoke(nameof(Third), 5f);
        }
        public void Second() => Calls.Add($"Second@{Time.Time:0.###}");
        public void Third() => Calls.Add($"Third@{Time.Time:0.###}");
    }

    [Fact]
    public void A_call_cancelled_by_one_due_in_the_same_frame_stays_cancelled_and_new_calls_keep_their_own_time()
    {
        var host = TestDevices.Host();
        var c = host.Build(() => new SceneObject("a").AddComponent<Rescheduler>());
        // Moves the clock to 1 s first, so that a delay taken for an absolute time would give a
        // wrong result below.
        host.RunFor(1);
        host.Device.RunOutsideFrame(() =>
        {
            // Many calls due in the same frame before the first, so that its cancel clears out the finished
            // ones and the third reuses the bookkeeping of a finished call.
            for (int i = 0; i < 100; i++) c.Invoke(nameof(Rescheduler.Tick), 1f);
            // First has to be scheduled ahead of Second, because both are due at 2 s and its
            // cancel must come before Second's turn.
            c.Invoke(nameof(Rescheduler.First), 1f);
            c.Invoke(nameof(Rescheduler.Second), 1f);
            c.InvokeRepeating(nameof(Rescheduler.Tick), 0.25f, 2f);
        });
        host.RunFor(10);

        Assert.Equal(new[] { "First@2", "Third@7" }, c.Calls.Where(x => !x.StartsWith("Tick")));
        // 100 at 2 s, then every 2 s from 1.25 up to 11.
        Assert.Equal(100 + 5, c.Calls.Count(x => x == "Tick"));
        // A repeating call stays scheduled after it has fired, unlike the single ones of the same
        // name.
        Assert.True(c.IsInvoking(nameof(Rescheduler.Tick)));
        Assert.False(c.IsInvoking(nameof(Rescheduler.Second)));
    }

    private static IEnumerator Outer(List<string> marks)
    {
        marks.Add("outer");
        // Yielding another enumerator runs it to its end before this one goes on, and Middle does
        // the same with Inner.
        yield return Middle(marks);
        marks.Add("outer again");
        yield return new WaitForSeconds(1);
        marks.Add("outer done");
    }

    private static IEnumerator Middle(List<string> marks)
    {
        marks.Add("middle");
        yield return Inner(marks);
        marks.Add("middle again");
    }

    private static IEnumerator Inner(List<string> marks)
    {
        marks.Add("inner");
        yield return new WaitForSeconds(0.5f);
        marks.Add("inner done");
    }

    [Fact]
    public void Nested_routines_resume_their_callers_in_order()
    {
        var host = TestDevices.Host();
        var probe = host.Build(() => new SceneObject("a").AddComponent<Probe>());
        var marks = new List<string>();
        Routine routine = null!;
        host.Device.RunOutsideFrame(() => routine = probe.StartCoroutine(Outer(marks)));
        // No frame has run yet: starting the outer routine goes down through all three levels
        // until Inner meets its first timed wait.
        Assert.Equal(new[] { "outer", "middle", "inner" }, marks);
        // The waits add up to 0.5 + 1 = 1.5 s, well within the 5 given here.
        host.RunUntil(() => routine.IsDone, 5);
        Assert.Equal(new[] { "outer", "middle", "inner", "inner done", "middle again", "outer again", "outer done" }, marks);
    }
}
