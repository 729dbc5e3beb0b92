using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Realtime;
using Brindor.Services.Rooms;
using Brindor.Services.Tests.Realtime;
using Brindor.Services.Tests.Support;
using Brindor.Services.Voice;

namespace Brindor.Services.Tests.Names;

/// <summary>Every name people see refuses the characters that hide or disguise text, by one rule.</summary>
public class NameRuleTests(HostFixture host) : IClassFixture<HostFixture>
{
    public static TheoryData<string> Disguised => new()
    {
        "Ro\u202Erev",      // right-to-left override
        "Ro\u2067ver",      // right-to-left isolate
        "Ro\u200Fver",      // right-to-left mark
        "Ro\u200Bver",      // zero-width space
        "Ro\u200Dver",      // zero-width joiner
        "Ro\u2060ver",      // word joiner
        "\uFEFFRover",      // byte-order mark
        "Ro\u00ADver",      // soft hyphen
        "Ro\u2028ver",      // line separator
        "Ro\u0007ver",      // a control character
        "Ro\tver",
        "Ro\u3164ver",      // Hangul filler
        "Ro\u2800ver",      // blank braille cell
        "Ro\uDB40\uDC20ver", // a tag character outside the basic plane
    };

    [Theory]
    [MemberData(nameof(Disguised))]
    public async Task A_disguised_name_is_refused_at_every_name_field_and_nothing_is_stored(string name)
    {
        var guest = await host.SignInGuestAsync();
        var (_, display) = await host.FailAsync(ApiRoutes.SetDisplayName, new SetDisplayNameRequest(name), guest.SessionTicket);
        Assert.Equal(ErrorCodes.InvalidDisplayName, display.Code);

        var (_, social) = await host.FailAsync(ApiRoutes.SocialRegister, new SocialRegisterRequest(name + Guid.NewGuid().ToString("N")[..6], "secret1", null));
        Assert.Equal(ErrorCodes.InvalidSocialName, social.Code);

        var rooms = new RoomService();
        var member = rooms.Connect("c1", "A", new RecordingRoomsClient(), () => { });
        Assert.Throws<RealtimeRequestException>(() => rooms.Create(member, name, new RoomOptions { MaxPlayers = 2 }));
        Assert.Throws<RealtimeRequestException>(() => rooms.Join(member, name));
        Assert.Equal(0, rooms.RoomCount);

        var chat = new ChatService();
        var chatter = chat.Connect("c1", "A", new RecordingChatClient(), () => { });
        Assert.Throws<RealtimeRequestException>(() => chat.Subscribe(chatter, [name]));

        var voice = new VoiceService();
        var talker = voice.Connect("c1", "A", new RecordingVoiceClient(), () => { });
        Assert.Throws<RealtimeRequestException>(() => voice.Join(talker, name));
    }

    [Theory]
    [InlineData("Rover")]
    [InlineData("Ana María")]
    [InlineData("Ролан")]
    [InlineData("شادي")]          // right-to-left script by its own letters, no override
    [InlineData("李小龍")]
    [InlineData("Rover 🎲")]      // a character outside the basic plane
    public async Task Names_in_any_script_pass(string name)
    {
        var guest = await host.SignInGuestAsync();
        var set = await host.PostAsync<SetDisplayNameRequest, SetDisplayNameResult>(ApiRoutes.SetDisplayName,
            new SetDisplayNameRequest(name), guest.SessionTicket);
        Assert.Equal(name, set.DisplayName);

        var rooms = new RoomService();
        var member = rooms.Connect("c1", "A", new RecordingRoomsClient(), () => { });
        Assert.True(rooms.Create(member, name, new RoomOptions { MaxPlayers = 2 }).Succeeded);
    }
}
