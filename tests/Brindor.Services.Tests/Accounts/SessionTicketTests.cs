/*
 * Checks who may call with which ticket: several kinds of bad session ticket are refused without
 * side effects, and tokens are issued only for configured application ids. Each test signs in its
 * own guest on the shared host, so the records it reads are not touched by other tests.
 */
using System.Net;
using System.Security.Cryptography;
using Brindor.Protocol.Http;
using Brindor.Services.Security;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Accounts;

public sealed class SessionTicketTests(HostFixture host) : IClassFixture<HostFixture>
{
    /// <summary>
    /// Names stand in for the tickets, because most of them need the host's key or a signed-in
    /// guest and can be built only inside the test.
    /// </summary>
    public static TheoryData<string> BadTickets => new() { "forged", "expired", "wrong-audience", "garbage", "missing" };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task Calls_without_a_valid_session_ticket_are_refused_and_change_nothing(string kind)
    {
        var guest = await host.SignInGuestAsync();
        // Each ticket differs from a good one in one respect. The forged one is signed with a
        // random key, the expired one has the host's key but a lifetime of minus one second, and
        // the rooms token is genuine but meant for another audience. Null sends no ticket.
        string? ticket = kind switch
        {
            "forged" => new ServiceTokens(RandomNumberGenerator.GetBytes(32)).Issue(guest.AccountId, ServiceTokens.SessionAudience, TimeSpan.FromHours(1)),
            "expired" => new ServiceTokens(host.TokenKey).Issue(guest.AccountId, ServiceTokens.SessionAudience, TimeSpan.FromSeconds(-1)),
            "wrong-audience" => await host.RoomsTokenAsync(guest),
            "garbage" => "not.a.ticket",
            _ => null,
        };

        var (status, error) = await host.FailAsync(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["Coins"] = "999999" }, UserDataPermission.Public), ticket);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(ErrorCodes.NotAuthenticated, error.Code);

        // Read with the guest's real ticket: an empty record proves the refused update was stopped
        // before it wrote the coins.
        var record = await host.PostAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, new GetUserDataRequest(), guest.SessionTicket);
        Assert.Empty(record.Data);
    }

    [Fact]
    public async Task A_token_is_issued_only_for_a_known_application_id()
    {
        var guest = await host.SignInGuestAsync();
        var (status, error) = await host.FailAsync(ApiRoutes.IssueToken, new IssueTokenRequest(Guid.NewGuid().ToString()), guest.SessionTicket);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorCodes.UnknownApplicationId, error.Code);

        // The game trims the id it sends; surrounding blanks must not matter.
        var token = await host.PostAsync<IssueTokenRequest, IssueTokenResult>(ApiRoutes.IssueToken,
            new IssueTokenRequest(" " + HostFixture.RoomsAppId + " "), guest.SessionTicket);
        // The application id decides the audience, so the rooms id must yield a rooms token even
        // when padded with blanks.
        Assert.Equal(ServiceTokens.RoomsAudience, token.Audience);
    }
}
