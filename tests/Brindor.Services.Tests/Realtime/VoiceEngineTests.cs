/*
 * Runs two voice engines against each other, once over SignalR and once over the in-process
 * transport, and expects the same story from both. Player builds a device, a transport and an
 * engine with a guest's voice token, and turns the engine's events into lines of text. The test
 * then steps both devices' frames by hand until the expected number of lines has arrived, and
 * compares the lists word for word. Transports gather in one list and are disposed after the test
 * case.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Voice;
using Brindor.Services.InProcess.Realtime;
using Brindor.Services.Security;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Tests.Realtime;

public sealed class VoiceEngineTests(HostFixture host) : IClassFixture<HostFixture>, IAsyncLifetime
{
    private readonly List<IAsyncDisposable> _transports = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var t in _transports) await t.DisposeAsync();
    }

    /// <summary>
    /// The realtime argument may be null only for "signalr"; the in-process branch dereferences it.
    /// </summary>
    private async Task<(Device Device, VoiceEngine Engine, List<string> Seen)> Player(string transport, InProcessRealtime? realtime)
    {
        var guest = await host.SignInGuestAsync();
        var device = new Device();
        IVoiceTransport wire = transport == "signalr"
            ? new SignalRVoiceTransport(host.BaseAddress)
            : new InProcessVoiceTransport(realtime!.Voice, realtime.Tokens, realtime.VoiceRelay);
        _transports.Add(wire);
        var engine = new VoiceEngine(wire, device.MainThread, "0123456789abcdef0123456789abcdef") { Token = await host.VoiceTokenAsync(guest) };
        var seen = new List<string>();
        // A join reported while the device is not in a frame gets an extra suffix, so the exact
        // comparison at the end also fails when the callback arrives outside Frame.
        engine.OnJoinChannelSuccess += (channel, uid, _) => seen.Add($"joined {channel} as {uid}" + (device.InFrame ? "" : " off-frame"));
        engine.OnLeaveChannel += _ => seen.Add("left");
        engine.OnUserJoined += (uid, _) => seen.Add($"user {uid} joined");
        engine.OnUserOffline += (uid, reason) => seen.Add($"user {uid} offline {reason}");
        engine.OnError += (code, message) => seen.Add($"error {code} {message}");
        return (device, engine, seen);
    }

    [Theory]
    [InlineData("signalr")]
    [InlineData("in-process")]
    public async Task Two_players_pressing_the_voice_button_in_one_room_meet_in_its_channel(string transport)
    {
        // Both in-process players must share this one object, since their transports meet through
        // its Voice and VoiceRelay.
        var realtime = transport == "signalr" ? null : new InProcessRealtime(host.Host.Services.GetRequiredService<ServiceTokens>());
        var a = await Player(transport, realtime);
        var b = await Player(transport, realtime);
        // Alternates frames on both devices, with short pauses for background work, until the
        // condition holds or ten seconds pass. The final assert prints both event lists, which
        // shows how far a stuck run got.
        async Task Pump(Func<bool> condition)
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                a.Device.Frame(1 / 60.0);
                b.Device.Frame(1 / 60.0);
                await Task.Delay(5);
            }
            Assert.True(condition(), string.Join(", ", a.Seen) + " | " + string.Join(", ", b.Seen));
        }

        Assert.Equal(VoiceEngine.ErrorInvalidChannel, a.Engine.JoinChannel("", "extra", 0));
        // Leaving without a channel returns 0 and raises no event: a "left" here would show up at
        // the head of b's list below.
        Assert.Equal(0, b.Engine.LeaveChannel());
        Assert.Equal(0, a.Engine.JoinChannel("room-42", "extra", 0));
        // Waiting for a's join before b starts fixes the uids: a gets 1 and b gets 2.
        await Pump(() => a.Seen.Count == 1);
        b.Engine.JoinChannel("room-42", "extra", 0);
        await Pump(() => a.Seen.Count == 2 && b.Seen.Count == 2);
        b.Engine.LeaveChannel();
        // The third line is b's departure as seen by a, and b's own "left".
        await Pump(() => a.Seen.Count == 3 && b.Seen.Count == 3);

        Assert.Equal(["joined room-42 as 1", "user 2 joined", "user 2 offline 0"], a.Seen);
        Assert.Equal(["joined room-42 as 2", "user 1 joined", "left"], b.Seen);
        Assert.Null(b.Engine.ChannelName);
        Assert.Equal("room-42", a.Engine.ChannelName);
    }
}
