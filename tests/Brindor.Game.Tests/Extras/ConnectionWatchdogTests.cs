/*
 * Checks when the connection watchdog decides that the network is gone, using pages on the local
 * machine that give chosen status codes. Start builds a login scene with the watchdog and the
 * reconnect window; the first Step sets the first probe going. Probes run on real HTTP, so tests
 * wait until probesInFlight is back at zero or the window appears, then compare the number of
 * requests and whether the window exists.
 */
using Brindor.Engine;
using Brindor.Game.Extras;
using Brindor.Game.Platform.Http;
using Brindor.Game.Scenes.Parts;
using Brindor.Game.Session;

namespace Brindor.Game.Tests.Extras;

public class ConnectionWatchdogTests
{
    /// <summary>
    /// Address and probe are set while the scene is being built, before the watchdog sends
    /// anything. The menu scene holds only a root object, so whatever else is found there has
    /// survived the load.
    /// </summary>
    private static HeadlessHost Start(string probeAddress)
    {
        var scenes = new SceneCatalog()
            .Add("Login", _ =>
            {
                var watchdog = ConnectionLostPart.Build();
                watchdog.probeAddress = probeAddress;
                // Answers, not time-outs, are under test here; a loaded machine may be slow to first use HTTP.
                watchdog.probe = new HttpProbe(TimeSpan.FromSeconds(30));
                ReconnectWindowPart.Build();
            })
            .Add("Menu", _ => new SceneObject("MenuRoot"));
        var host = HeadlessHost.Create(scenes);
        host.LoadScene("Login");
        return host;
    }

    /// <summary>
    /// A probe must already have begun, since a count of zero ends the wait at once; hence the Step
    /// before it at start-up. Both clocks are limited, with a wide virtual limit because game time
    /// can run far ahead of a real request.
    /// </summary>
    private static void RunUntilProbesSettle(HeadlessHost host, ConnectionLostController watchdog) =>
        host.RunUntil(() => watchdog.probesInFlight == 0, virtualSeconds: 10_000, realSeconds: 60, what: "the probes");

    [Fact]
    public async Task Starting_without_network_shows_the_window_after_two_failed_probes()
    {
        await using var page = new LoopbackPage((503, "down"));
        var host = Start(page.Address);
        host.RunUntil(() => host.Device.Scenes.Find(ConnectionLostPart.CanvasName) != null, virtualSeconds: 10_000, realSeconds: 60);

        // One failure is not enough at start: the window appears after the second request, and no
        // third is made.
        Assert.Equal(2, page.Requests);
        var watchdog = host.Get<ConnectionLostController>(ConnectionLostPart.WatchdogName);
        Assert.Same(watchdog, host.Device.RunOutsideFrame(() => GameManager.Instance.connectionLost));

        // Closing the window quits the game.
        host.Click(ConnectionLostPart.CloseButton);
        Assert.True(host.Recorded!.QuitRequested);
    }

    /// <summary>
    /// Here no HTTP status comes back at all, and the failed connection must lead to the same
    /// window as a bad status.
    /// </summary>
    [Fact]
    public void Refused_connections_count_as_no_network()
    {
        var host = Start(LoopbackPage.RefusedAddress());
        host.RunUntil(() => host.Device.Scenes.Find(ConnectionLostPart.CanvasName) != null, virtualSeconds: 10_000, realSeconds: 60);
    }

    /// <summary>
    /// Each of these codes settles the matter with one request. 298 is the highest code used here
    /// as a success; the next test uses 299 as a failure.
    /// </summary>
    [Theory]
    [InlineData(204)]
    [InlineData(200)]
    [InlineData(298)]
    public async Task An_answer_in_the_success_range_at_start_shows_nothing(int status)
    {
        await using var page = new LoopbackPage((status, ""));
        var host = Start(page.Address);
        host.Step();
        RunUntilProbesSettle(host, host.Get<ConnectionLostController>(ConnectionLostPart.WatchdogName));
        Assert.Equal(1, page.Requests);
        Assert.Null(host.Device.Scenes.Find(ConnectionLostPart.CanvasName));
    }

    /// <summary>
    /// 299 counts as a failed first probe and causes the second, whose 204 keeps the window away.
    /// </summary>
    [Fact]
    public async Task A_second_probe_that_succeeds_shows_nothing()
    {
        await using var page = new LoopbackPage((299, ""), (204, ""));
        var host = Start(page.Address);
        host.Step();
        var watchdog = host.Get<ConnectionLostController>(ConnectionLostPart.WatchdogName);
        // Both conditions are needed: the count of open probes can be zero between the two, and
        // the second request is counted before its answer has been handled.
        host.RunUntil(() => page.Requests == 2 && watchdog.probesInFlight == 0, virtualSeconds: 10_000, realSeconds: 60);
        Assert.Null(host.Device.Scenes.Find(ConnectionLostPart.CanvasName));
    }

    /// <summary>
    /// The three answers serve the start, the first showDialog and the second. After a failed
    /// sign-in a single bad answer is enough to open the window, unlike at start, so the total
    /// stays at 3.
    /// </summary>
    [Fact]
    public async Task A_failed_sign_in_probes_again_and_shows_the_window_only_when_the_page_is_gone()
    {
        await using var page = new LoopbackPage((204, ""), (204, ""), (404, ""));
        var host = Start(page.Address);
        host.Step();
        var watchdog = host.Get<ConnectionLostController>(ConnectionLostPart.WatchdogName);
        RunUntilProbesSettle(host, watchdog);

        host.Device.RunOutsideFrame(watchdog.showDialog);
        RunUntilProbesSettle(host, watchdog);
        Assert.Null(host.Device.Scenes.Find(ConnectionLostPart.CanvasName));

        host.Device.RunOutsideFrame(watchdog.showDialog);
        RunUntilProbesSettle(host, watchdog);
        Assert.NotNull(host.Device.Scenes.Find(ConnectionLostPart.CanvasName));
        Assert.Equal(3, page.Requests);
    }

    /// <summary>
    /// Each destroy call must remove its object and also clear the matching GameManager reference,
    /// or later code would reach a destroyed window.
    /// </summary>
    [Fact]
    public async Task Both_windows_survive_scene_loads_until_they_are_destroyed()
    {
        await using var page = new LoopbackPage((204, ""));
        var host = Start(page.Address);
        host.Step();
        var watchdog = host.Get<ConnectionLostController>(ConnectionLostPart.WatchdogName);
        var reconnect = host.Get<ReconnectWindowController>(ReconnectWindowPart.ControllerName);
        RunUntilProbesSettle(host, watchdog);
        Assert.Same(reconnect.window, host.Device.RunOutsideFrame(() => GameManager.Instance.reconnectingWindow));

        host.LoadScene("Menu");
        host.Step();
        Assert.False(watchdog.GameObject.IsDestroyed);
        Assert.False(reconnect.GameObject.IsDestroyed);

        host.Device.RunOutsideFrame(watchdog.destroy);
        host.Device.RunOutsideFrame(reconnect.destroy);
        Assert.True(watchdog.GameObject.IsDestroyed);
        Assert.True(reconnect.GameObject.IsDestroyed);
        Assert.Null(host.Device.RunOutsideFrame(() => GameManager.Instance.connectionLost));
        Assert.Null(host.Device.RunOutsideFrame(() => GameManager.Instance.reconnectingWindow));
    }

    [Fact]
    public async Task A_probe_that_answers_after_the_watchdog_was_removed_changes_nothing()
    {
        await using var page = new LoopbackPage((null, ""));
        var host = Start(page.Address);
        var watchdog = host.Get<ConnectionLostController>(ConnectionLostPart.WatchdogName);
        // Replaced before the first Step, so the very first probe uses the short time-out and ends
        // 200 ms after it began.
        watchdog.probe = new HttpProbe(TimeSpan.FromMilliseconds(200));
        host.Step();
        Assert.Equal(1, watchdog.probesInFlight);
        // Removed while its probe is still open. The late result must still bring the count down
        // to zero, without an error and without registering the watchdog with GameManager again.
        host.Device.RunOutsideFrame(watchdog.destroy);
        RunUntilProbesSettle(host, watchdog);
        Assert.Equal(0, host.Device.ErrorCount);
        Assert.Null(host.Device.RunOutsideFrame(() => GameManager.Instance.connectionLost));
    }
}
