/*
 * Drives VoiceService directly, without a network, through connect, join, leave and disconnect.
 * Recording clients keep the notices sent to them as text, so the tests compare what the other
 * members of a channel were told, in order.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Realtime;
using Brindor.Services.Voice;

namespace Brindor.Services.Tests.Realtime;

public class VoiceServiceTests
{
    private readonly VoiceService _voice = new();

    [Fact]
    public void Players_of_one_room_meet_in_its_channel_and_see_each_other_come_and_go()
    {
        var aClient = new RecordingVoiceClient();
        var bClient = new RecordingVoiceClient();
        var a = _voice.Connect("a", "A", aClient, () => { });
        var b = _voice.Connect("b", "B", bClient, () => { });

        var first = _voice.Join(a, "room-1");
        var second = _voice.Join(b, "room-1");
        // Uids count up from 1 in join order, and the result lists those already present, without
        // the joiner.
        Assert.Equal(1, first.Uid);
        Assert.Empty(first.Users);
        Assert.Equal(2, second.Uid);
        Assert.Equal("A", Assert.Single(second.Users).UserId);

        Assert.True(_voice.Leave(b));
        // A second leave finds no channel and returns false, and adds no second notice to A's
        // list.
        Assert.False(_voice.Leave(b));
        _voice.Join(b, "room-1");
        _voice.Disconnect(b);

        // Rejoining gives B uid 3, since 2 is not handed out again. Leave is reported as Quit,
        // Disconnect as Dropped.
        Assert.Equal(["joined 2 B", $"offline 2 {VoiceOfflineReason.Quit}", "joined 3 B", $"offline 3 {VoiceOfflineReason.Dropped}"], aClient.Notices);
        Assert.Empty(bClient.Notices);
    }

    [Fact]
    public void Joining_another_channel_leaves_the_first()
    {
        var aClient = new RecordingVoiceClient();
        var a = _voice.Connect("a", "A", aClient, () => { });
        var b = _voice.Connect("b", "B", new RecordingVoiceClient(), () => { });
        _voice.Join(a, "one");
        _voice.Join(b, "one");
        _voice.Join(b, "two");
        Assert.Equal("two", b.ChannelName);
        // A hears of B's move as an ordinary departure, without any explicit Leave call.
        Assert.Equal(["joined 2 B", "offline 2 0"], aClient.Notices);
    }

    [Theory]
    [InlineData("")]
    [InlineData("tab\tname")]
    public void A_bad_channel_name_is_refused(string name)
    {
        var a = _voice.Connect("a", "A", new RecordingVoiceClient(), () => { });
        Assert.Throws<RealtimeRequestException>(() => _voice.Join(a, name));
        // The refused join leaves the member outside any channel.
        Assert.Null(a.ChannelName);
    }
}
