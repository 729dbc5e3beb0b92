/*
 * Takes two simulated devices, amy and bob, through sign-in, a shared room and the match scene,
 * then checks joining the voice channel, the microphone question, the speaking ring, sound
 * delivery and leaving. ScriptedVoiceAudio stands in for each device's sound side and is kept in
 * _audio, where tests set loudness and read what arrived. TwoAtOneTable seats both players on the
 * world's clock; waits for voice calls mostly go through InRealTime, because other threads answer
 * them. The last test joins through the voice engines directly, without a table.
 */
using Brindor.Game.Extras.Voice;
using Brindor.Game.Online;
using Brindor.Game.Platform.Voice;
using Brindor.Game.Scenes.Match;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Extras;

/// <summary>Voice chat at an online table: two people of one room, the real match scene, the host's voice channels.</summary>
public sealed class VoiceChatTests : IDisposable
{
    private readonly OnlineWorld _world = new();
    /// <summary>
    /// Filled by the factory set in the constructor, so a device has an entry only once its voice
    /// audio has been created.
    /// </summary>
    private readonly Dictionary<OnlineDevice, ScriptedVoiceAudio> _audio = new();

    public VoiceChatTests()
    {
        // Both hooks are set before a test creates its first device, so every device gets the real
        // match scene and scripted sound.
        _world.MatchScene = GameScene.Build;
        _world.VoiceAudio = d => _audio[d] = new ScriptedVoiceAudio();
    }

    public void Dispose() => _world.Dispose();

    private (OnlineDevice A, OnlineDevice B) TwoAtOneTable()
    {
        var a = _world.NewDevice("amy", seed: 1);
        var b = _world.NewDevice("bob", seed: 2);
        foreach (var d in new[] { a, b })
        {
            d.SignInAsGuest();
            d.Play("TwoPlayerButton");
            // Amy is in a room before bob presses play, so there is already a room with a free
            // seat for him to join.
            _world.RunUntil(() => d.InRoom, 5, d.Device.Name + "'s room");
        }
        _world.RunUntil(() => a.Scene == PlayFabManager.GameSceneName && b.Scene == PlayFabManager.GameSceneName, 30, "both match scenes");
        return (a, b);
    }

    private static TestSceneScript Voice(OnlineDevice d) => d.Device.Scenes.FindObjectOfType<TestSceneScript>()!;
    /// <summary>
    /// Null both when there is no engine yet and when the engine is in no channel; waiting for a
    /// value therefore covers both.
    /// </summary>
    private static string? Channel(OnlineDevice d) => d.Run(() => Voice(d).mRtcEngine?.ChannelName);
    private static string RoomName(OnlineDevice d) => d.Rooms.CurrentRoom!.Name;
    private static bool Logged(OnlineDevice d, string line) => d.Log.Any(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>The number <paramref name="other"/> has in the channel, as <paramref name="d"/> knows it.</summary>
    private int UidOf(OnlineDevice d, OnlineDevice other)
    {
        int uid = 0;
        // With two people in the channel the numbers tried are 1 and 2. FirstOrDefault gives 0
        // while neither belongs to the other's account, so 0 means not known yet and the wait goes
        // on.
        InRealTime(() => (uid = d.Run(() => new[] { 1, 2 }.FirstOrDefault(u => Voice(d).mRtcEngine!.UserIdOf(u) == other.AccountId))) != 0, "the other's number");
        return uid;
    }

    private void Joined(params OnlineDevice[] devices)
    {
        // The channel name alone is not enough: the button must also have left its Joining state
        // before tests look at labels or press anything.
        foreach (var d in devices) InRealTime(() => Channel(d) is not null && d.Run(() => Voice(d).State) != VoiceButtonState.Joining, d.Device.Name + "'s voice channel");
    }

    /// <summary>
    /// Every device at a real pace until the condition holds: the voice calls answer from threads of their own,
    /// which a virtual clock running as fast as it can would outrun on a busy machine.
    /// </summary>
    private void InRealTime(Func<bool> condition, string what)
    {
        // The limit of 30 s is wall-clock time. Each turn moves every device on by a sixtieth of a
        // second and then sleeps 2 ms, which gives the voice threads a chance to answer.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException($"{what} did not hold within 30 s.");
            foreach (var d in _world.Devices) d.Host.Step(1.0 / 60);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Both_players_of_a_room_join_its_channel_two_seconds_into_the_match_listen_only_until_they_allow_the_microphone()
    {
        var (a, b) = TwoAtOneTable();
        string room = RoomName(a);
        Assert.Equal("MIC OFF", a.TextOf("MicLabel"));

        // 1.5 s is short of the two-second delay, so neither device may have tried to join yet.
        _world.RunFor(1.5);
        Assert.False(Logged(a, "tap joinChannel") || Logged(b, "tap joinChannel"));
        Joined(a, b);

        Assert.Equal(room, Channel(a));
        Assert.Equal(room, Channel(b));
        foreach (var d in new[] { a, b })
        {
            Assert.True(Logged(d, $"tap joinChannel with channel name {room}"));
            // The number in this line is not known beforehand, so only the text before it and the
            // channel part are compared.
            Assert.Contains(d.Log, l => l.StartsWith("joinChannel callback uid: ", StringComparison.Ordinal) && l.Contains($", channel: {room}, version: ", StringComparison.Ordinal));
        }
        // Whoever came first hears the other come; the second finds the first already there.
        InRealTime(() => Logged(a, "onUserJoined callback uid ") && Logged(b, "onUserJoined callback uid "), "each seeing the other");

        // The first join asks for the microphone; until it is allowed the call is listen-only.
        Assert.True(a.Shows("MicrophoneWindow"));
        a.Host.Step();
        Assert.Equal("MUTED", a.TextOf("MicLabel"));
        Assert.Equal("Listen only until the microphone is allowed", a.TextOf("ListenOnly"));

        a.Host.Click("AllowMicrophone");
        a.Host.Step();
        Assert.False(a.Shows("MicrophoneWindow"));
        // A stored 1 is the allowed answer; -1 would mean that no answer had been stored.
        Assert.Equal(1, a.Run(() => a.Device.Store.GetInt(MicrophonePermission.Name, -1)));
        // Capturing needs both a running call and capture switched on, so the permission must have
        // taken effect within the call already joined.
        Assert.True(_audio[a].Capturing);
        Assert.Equal("MIC ON", a.TextOf("MicLabel"));
        Assert.Equal("", a.TextOf("ListenOnly"));

        a.Host.Click("MicButton");
        a.Host.Step();
        Assert.Equal("MUTED", a.TextOf("MicLabel"));
        // The label reads MUTED in listen-only mode too, so the sound side is checked to show that
        // the button really muted it.
        Assert.True(_audio[a].Muted);
        a.Host.Click("MicButton");
        a.Host.Step();
        Assert.Equal("MIC ON", a.TextOf("MicLabel"));
        Assert.False(_audio[a].Muted);

        // Refused, the other player stays listen-only and is not asked again at the next join.
        b.Host.Click("RefuseMicrophone");
        b.Host.Step();
        Assert.Equal("Listen only: the microphone is not allowed", b.TextOf("ListenOnly"));
        Assert.False(_audio[b].Capturing);
    }

    [Fact]
    public void The_seat_that_speaks_lights_its_ring_on_the_other_device()
    {
        var (a, b) = TwoAtOneTable();
        Joined(a, b);
        // Bob's sound side keys loudness by channel number, so the test needs the number amy has
        // as bob's device knows it.
        int aUid = UidOf(b, a);
        var aCard = b.Run(() => b.Device.Scenes.FindObjectOfType<Brindor.Game.Match.GameGUIController>()!.playerObjects.Single(p => p.id == a.AccountId).AvatarObject!);
        Assert.False(b.Run(() => aCard.Find(VoiceButtonController.SpeakingRingName)!.ActiveSelf));

        // This plays the part of bob hearing amy: the scripted audio reports 200 for her number at
        // each reading until the value is changed.
        _audio[b].Loudness[aUid] = 200;
        b.RunUntilInRealTime(() => aCard.Find(VoiceButtonController.SpeakingRingName)!.ActiveSelf, 10, "amy's speaking ring");

        _audio[b].Loudness[aUid] = 0;
        b.RunUntilInRealTime(() => !aCard.Find(VoiceButtonController.SpeakingRingName)!.ActiveSelf, 10, "amy's ring going out");

        // What amy's microphone sends reaches bob's call under amy's number, and never comes back to amy.
        _audio[a].Send!(new Brindor.Protocol.Realtime.VoiceAudio { Sequence = 7, Packets = [new byte[60]] });
        InRealTime(() => !_audio[b].Received.IsEmpty, "bob's call receiving amy's audio");
        // Single also shows that the one block amy sent was not delivered twice.
        var (uid, audio) = Assert.Single(_audio[b].Received);
        Assert.Equal(aUid, uid);
        Assert.Equal(7, audio.Sequence);
        Assert.Empty(_audio[a].Received);
    }

    [Fact]
    public void Leaving_the_table_leaves_the_channel_and_the_other_player_sees_it()
    {
        var (a, b) = TwoAtOneTable();
        Joined(a, b);
        // Looked up while amy is still in the channel, because the line expected in bob's log
        // after she leaves names this number.
        int uid = UidOf(b, a);

        // Joining brought up the microphone question, so it is answered before the table's leave
        // button is used.
        a.Host.Click("RefuseMicrophone");
        a.Host.Click("LeaveButton");
        a.Host.Step();
        a.Host.Click("LeaveConfirmYes");
        InRealTime(() => Logged(b, $"onUserOffline callback uid {uid} 0"), "bob hearing amy leave");
        InRealTime(() => Logged(a, "onLeaveChannel callback duration "), "amy's leave");
        Assert.Equal(Brindor.Game.Scenes.Menu.MenuScene.Name, a.Scene);
        // The match scene and its voice component are gone by now, so the engine is asked for
        // through the device's voice service.
        Assert.Null(a.Run(() => a.Voice.GetEngine(Config.StaticStrings.VoiceAppID).ChannelName));
    }

    [Fact]
    public void Leaving_before_ever_joining_leaves_quietly_and_an_empty_name_joins_nothing()
    {
        var (a, _) = TwoAtOneTable();
        string room = RoomName(a);
        a.Host.Step();
        // An empty name is logged like any other but goes no further: the state stays Off and the
        // microphone question does not appear.
        a.Run(() => Voice(a).JoinChannel(""));
        Assert.Contains("tap joinChannel with channel name ", a.Log);
        Assert.Equal(VoiceButtonState.Off, a.Run(() => Voice(a).State));
        Assert.False(a.Shows("MicrophoneWindow"));

        // Out before the join two seconds in: the join that was due never comes, and nothing is reported left.
        a.Host.Click("LeaveButton");
        a.Host.Step();
        a.Host.Click("LeaveConfirmYes");
        // Three seconds run past the two-second mark, so a join that was still due would show up
        // in the log.
        _world.RunFor(3);
        Assert.Equal(Brindor.Game.Scenes.Menu.MenuScene.Name, a.Scene);
        Assert.DoesNotContain($"tap joinChannel with channel name {room}", a.Log);
        Assert.DoesNotContain(a.Log, l => l.StartsWith("onLeaveChannel", StringComparison.Ordinal));
        Assert.Null(a.Run(() => a.Voice.GetEngine(Config.StaticStrings.VoiceAppID).ChannelName));
    }

    [Fact]
    public void The_result_screen_leaves_the_channel_without_a_voice_component_and_does_nothing_when_none_was_joined()
    {
        var a = _world.NewDevice("amy", seed: 1);
        var b = _world.NewDevice("bob", seed: 2);
        // Screens without the voice component: nothing to leave yet, and asking is harmless.
        a.Run(() => TestSceneScript.LeaveVoiceChannel(a.Device));
        var engines = new[] { a, b }.Select(d => d.Run(() =>
        {
            var engine = d.Voice.GetEngine(Config.StaticStrings.VoiceAppID);
            // The token is set before the join. It is issued for the device's own name and lasts
            // an hour, far longer than the test.
            engine.Token = _world.Tokens.Issue(d.Device.Name, Brindor.Services.Security.ServiceTokens.VoiceAudience, TimeSpan.FromHours(1));
            engine.JoinChannel("room-9", TestSceneScript.ExtraInfo, 0);
            return engine;
        })).ToArray();
        var seen = new List<string>();
        // Attached before amy leaves, so that her departure cannot be missed.
        b.Run(() => engines[1].OnUserOffline += (uid, reason) => seen.Add($"offline {uid} {reason}"));
        InRealTime(() => engines.All(e => e.ChannelName == "room-9"), "both in the channel");

        a.Run(() => TestSceneScript.LeaveVoiceChannel(a.Device));
        InRealTime(() => seen.Count == 1, "bob seeing amy leave");
        // The call was given amy's device only, so her engine leaves while bob's stays in the
        // channel.
        Assert.Null(engines[0].ChannelName);
        Assert.Equal("room-9", engines[1].ChannelName);
    }
}
