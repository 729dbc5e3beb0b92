/*
 * Checks that a started host answers on its real address and that the tokens it issues to a guest
 * are bound to that guest and to one service. The token test gets them through the fixture, then
 * validates them with the ServiceTokens instance of the same running host.
 */
using System.Net;
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests;

public sealed class HealthTests(HostFixture host) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task Health_answers_ok_on_the_reported_port()
    {
        // Port 0 only asks the system to pick a free port, so a reported 0 would not be an address
        // clients can reach.
        Assert.NotEqual(0, host.BaseAddress.Port);
        using var response = await host.Client.GetAsync(ApiRoutes.Health);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_guest_gets_rooms_chat_and_voice_tokens_for_its_own_account()
    {
        var guest = await host.SignInGuestAsync();
        var tokens = host.Host.Services.GetService(typeof(Brindor.Services.Security.ServiceTokens)) as Brindor.Services.Security.ServiceTokens;
        Assert.NotNull(tokens);
        foreach (var (token, audience) in new[]
                 {
                     (await host.RoomsTokenAsync(guest), "rooms"),
                     (await host.ChatTokenAsync(guest), "chat"),
                     (await host.VoiceTokenAsync(guest), "voice"),
                 })
        {
            Assert.True(tokens.TryValidate(token, audience, out string accountId));
            Assert.Equal(guest.AccountId, accountId);
            // The same token must fail for another audience, or a service token could stand in for
            // a session ticket.
            Assert.False(tokens.TryValidate(token, "session", out _));
        }
    }
}
