/*
 * Starts a service host on loopback, joins voice engines to its channels and compares what each
 * loudspeaker recorded. InitializeAsync sets the host and HTTP client that Member and
 * VoiceTokenAsync rely on. Member gets a token, builds an engine and joins it; Pump then steps the
 * devices of all members until a condition holds or time runs out.
 */
using System.Net.Http.Json;
using System.Net.Http.Headers;
using Brindor.Desktop.Voice;
using Brindor.Engine;
using Brindor.Game.Platform.Voice;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Desktop.Tests.Voice;

/// <summary>
/// Calls through a real service host on loopback: each member a voice engine over the host's voice hub, a
/// tone in place of a microphone and a recording in place of a loudspeaker.
/// </summary>
public sealed class LoopbackCallTests : IAsyncLifetime
{
    private const string TitleId = "B41D0";
    private const string VoiceAppId = "c3b5d7e9-1a2c-4e6f-8b0d-3f5a7c9e1b2d";

    private readonly string _data = Directory.CreateTempSubdirectory("brindor-voice-").FullName;
    /// <summary>
    /// Pump steps each device listed here, and DisposeAsync destroys each engine.
    /// </summary>
    private readonly List<(Device Device, VoiceEngine Engine)> _members = new();
    private ServiceHost _host = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Brindor:TitleId"] = TitleId,
            ["Brindor:VoiceAppId"] = VoiceAppId,
            ["Accounts:PasswordIterations"] = "1000",
        }).Build();
        // Port 0 lets the system pick a free port, so the address is known only once the host has
        // started.
        _host = await ServiceHost.StartAsync(new ServiceHostOptions { Urls = "http://127.0.0.1:0", DataDirectory = _data, Configuration = configuration });
        _http = new HttpClient { BaseAddress = _host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // Engines go while the host still runs, and the data folder goes last, after the host that
        // was given it.
        foreach (var (_, engine) in _members) engine.Destroy();
        _http.Dispose();
        await _host.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A null voice makes a member who only listens: no microphone is handed out and local audio is
    /// off.
    /// </summary>
    private async Task<VoiceEngine> Member(string channel, Func<long, float>? voice, RecordingLoudspeaker? ears)
    {
        var device = new Device();
        var audio = new DesktopVoiceAudio(new StandInVoiceDevices(() => voice is null ? null : new SignalMicrophone(voice), () => ears), device.Log);
        var engine = new VoiceEngine(new SignalRVoiceTransport(_host.BaseAddress), device.MainThread, VoiceAppId, audio) { Token = await VoiceTokenAsync() };
        engine.EnableLocalAudio(voice is not null);
        // This must come before the wait for the join, since Pump gives frames only to listed
        // members.
        _members.Add((device, engine));
        Assert.Equal(0, engine.JoinChannel(channel, "extra", 0));
        await Pump(() => engine.ChannelName == channel, "joining " + channel);
        return engine;
    }

    private async Task Pump(Func<bool> done, string what)
    {
        // The condition is tested before the deadline, so one that already holds returns without a
        // frame.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, what + " took too long");
            // Each pass counts as 1/60 s for the device, whatever real time went by.
            foreach (var (device, _) in _members) device.Frame(1 / 60.0);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// Signs in under a fresh GUID, so members do not share an identity, then trades the session
    /// ticket for a token for the voice app.
    /// </summary>
    private async Task<string> VoiceTokenAsync()
    {
        var login = await _http.PostAsJsonAsync(ApiRoutes.LoginWithCustomId, new LoginWithCustomIdRequest(TitleId, Guid.NewGuid().ToString(), true), ProtocolJson.Options);
        login.EnsureSuccessStatusCode();
        var session = (await login.Content.ReadFromJsonAsync<LoginResult>(ProtocolJson.Options))!;
        var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.IssueToken) { Content = JsonContent.Create(new IssueTokenRequest(VoiceAppId), options: ProtocolJson.Options) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.SessionTicket);
        var answer = await _http.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<IssueTokenResult>(ProtocolJson.Options))!.Token;
    }

    [Fact]
    public async Task A_tone_reaches_the_other_member_of_the_room_through_the_host_and_no_one_in_another_room()
    {
        var listener = new RecordingLoudspeaker();
        var stranger = new RecordingLoudspeaker();
        var speakerEars = new RecordingLoudspeaker();
        // Both listeners are in their rooms before the speaker joins, so they are present when the
        // tone starts.
        await Member("room-a", null, listener);
        await Member("room-b", null, stranger);
        await Member("room-a", Signal.Tone(440), speakerEars);

        await Pump(() => Signal.FromFirstSound(listener.Played()).Length >= VoiceLimits.SampleRate, "a second of the tone");
        // Drops the first fifth of a second after the first sound, which leaves at least 0.8 s to
        // measure.
        var steady = Signal.FromFirstSound(listener.Played()).AsSpan(VoiceLimits.SampleRate / 5);
        // The last argument is a tolerance: 435 to 445 Hz passes.
        Assert.Equal(440, Signal.DominantFrequency(steady), 5.0);
        Assert.InRange(Signal.TypicalFrameRms(steady), 0.15, 0.3);

        // Checked after the listener has a full second of tone, so a leak had time to show; a
        // single non-zero sample would fail. The second check shows that speakers do not hear
        // themselves.
        Assert.Equal(0, Signal.Rms(stranger.Played()));
        Assert.Equal(0, Signal.Rms(speakerEars.Played()));
    }
}
