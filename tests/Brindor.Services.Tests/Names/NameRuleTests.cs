/*
 * Sends the same names to the places that accept one: display name, social name, the PlayerName
 * record entry, rooms, chat channels and voice. The first three are tested over HTTP on the shared
 * host and answer with an error code of their own field. The realtime services are created
 * directly in the test with recording clients, and they refuse by throwing
 * RealtimeRequestException. Further tests cover names that must pass, the length limit, and stored
 * names that the rule would now refuse.
 */
using Microsoft.Extensions.DependencyInjection;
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
    /// <summary>
    /// Characters are written as escapes because most of them would be invisible or would reorder
    /// the source line. The last case is a surrogate pair, so a check that looks at single UTF-16
    /// units would miss what it stands for.
    /// </summary>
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

        // The random suffix makes the name unique, so that the refusal cannot come from a name
        // already taken. The disguising character stays in the name.
        var (_, social) = await host.FailAsync(ApiRoutes.SocialRegister, new SocialRegisterRequest(name + Guid.NewGuid().ToString("N")[..6], "secret1", null));
        Assert.Equal(ErrorCodes.InvalidSocialName, social.Code);

        // The avatar entry travels with the bad name to show that an update is refused as a whole:
        // the record read next must be empty, without even the valid entry.
        var (_, record) = await host.FailAsync(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["PlayerName"] = name, ["AvatarIndex"] = "3" }, UserDataPermission.Public), guest.SessionTicket);
        Assert.Equal(ErrorCodes.InvalidPlayerName, record.Code);
        Assert.Empty((await host.PostAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, new GetUserDataRequest(), guest.SessionTicket)).Data);

        var rooms = new RoomService();
        var member = rooms.Connect("c1", "A", new RecordingRoomsClient(), () => { });
        // Creating and joining are checked separately, since both take a room name from the
        // client. The count afterwards shows that neither left a room behind.
        Assert.Throws<RealtimeRequestException>(() => rooms.Create(member, name, new RoomOptions { MaxPlayers = 2 }));
        Assert.Throws<RealtimeRequestException>(() => rooms.Join(member, name));
        Assert.Equal(0, rooms.RoomCount);

        var chat = new ChatService();
        var chatter = chat.Connect("c1", "A", new RecordingChatClient(), () => { });
        // Subscribe takes a list of channels, and one bad name in it is enough for a refusal.
        Assert.Throws<RealtimeRequestException>(() => chat.Subscribe(chatter, [name]));

        var voice = new VoiceService();
        var talker = voice.Connect("c1", "A", new RecordingVoiceClient(), () => { });
        Assert.Throws<RealtimeRequestException>(() => voice.Join(talker, name));
    }

    /// <summary>
    /// Guards against a rule that is too strict: letters of any script, spaces and valid surrogate
    /// pairs must come back exactly as sent.
    /// </summary>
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
        await host.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["PlayerName"] = name }, UserDataPermission.Public), guest.SessionTicket);
        var record = await host.PostAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, new GetUserDataRequest(), guest.SessionTicket);
        Assert.Equal(name, record.Data["PlayerName"].Value);

        var rooms = new RoomService();
        var member = rooms.Connect("c1", "A", new RecordingRoomsClient(), () => { });
        // The room service must accept the same name, so that a player's name is not valid in one
        // place and refused in another.
        Assert.True(rooms.Create(member, name, new RoomOptions { MaxPlayers = 2 }).Succeeded);
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("Rover the forty-first character is too far")] // 41 characters
    public async Task A_player_name_that_is_blank_or_too_long_is_refused_but_an_empty_one_is_the_games_own_no_name(string name)
    {
        // Blank and empty are different cases: spaces alone are refused, while the empty string is
        // accepted although the message speaks of 1 to 40 characters.
        var guest = await host.SignInGuestAsync();
        var (_, error) = await host.FailAsync(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["PlayerName"] = name }, UserDataPermission.Public), guest.SessionTicket);
        Assert.Equal(ErrorCodes.InvalidPlayerName, error.Code);
        Assert.Contains("1 to 40 characters", error.Message);
        // The empty name goes through the same route and must be accepted, because the game sends
        // it when no name is set.
        await host.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["PlayerName"] = "" }, UserDataPermission.Public), guest.SessionTicket);
    }

    [Fact]
    public async Task A_player_name_stored_before_the_rule_still_reads_and_other_keys_still_write()
    {
        var guest = await host.SignInGuestAsync();
        var store = host.Host.Services.GetRequiredService<Brindor.Services.Storage.IServiceStore>();
        // Writes straight to the store, past the check in the HTTP route, because the route would
        // refuse this name.
        store.Run(s => { s.UpsertRecordEntry(guest.AccountId, new Brindor.Services.Storage.RecordEntryRow("PlayerName", "Ro\u202Erev", DateTimeOffset.UtcNow, true)); return 0; });
        var other = await host.SignInGuestAsync();

        // The update names only Coins, so the check must look at the entries being sent and not at
        // the stored name. Otherwise this account could no longer save anything.
        await host.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["Coins"] = "700" }, UserDataPermission.Public), guest.SessionTicket);
        // Another account does the reading, which shows that the old name does not break the
        // record for other players. It must come back unchanged, neither cleaned up nor left out.
        var seen = await host.PostAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, new GetUserDataRequest(guest.AccountId), other.SessionTicket);

        Assert.Equal("Ro\u202Erev", seen.Data["PlayerName"].Value);
        Assert.Equal("700", seen.Data["Coins"].Value);
    }
}
