/*
 * Proves that tickets, tokens and codes work before their lifetime ends and fail after it, by
 * moving a clock instead of waiting. xUnit builds a new instance for each test, so InitializeAsync
 * starts a separate host on its own data directory and DisposeAsync takes both down again. The
 * shared fixture contributes the settings and the mailbox. Tests obtain a credential through
 * Api.PostAsync, advance the clock, then read the outcome through StatusOf.
 */
using System.Net;
using System.Text.RegularExpressions;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Tests.Accounts;

/// <summary>What stops working once its lifetime has passed, on a host whose clock the test moves.</summary>
public sealed class ExpiryTests(HostFixture fixture) : IClassFixture<HostFixture>, IAsyncLifetime
{
    /// <summary>
    /// The host and the assertions read this same clock, so expected expiry times can be computed
    /// exactly. Advancing it affects one test, because each has its own instance.
    /// </summary>
    private readonly ManualTime _time = new(DateTimeOffset.UtcNow);
    private readonly string _dir = HostFixture.NewDataDirectory();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the test body, so tests may use
    /// the host and client directly.
    /// </summary>
    private ServiceHost _host = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        _host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDirectory = _dir,
            Configuration = TestStore.Configuration(fixture.Settings(), _dir),
            Time = _time,
        });
        _client = new HttpClient { BaseAddress = _host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The order matters: the host must be shut down before its data directory is deleted, as
        // it may still hold files there.
        _client.Dispose();
        await _host.DisposeAsync();
        HostFixture.TryDelete(_dir);
    }

    /// <summary>
    /// Returns the status without judging it, since these tests expect both acceptance and refusal.
    /// With a null bearer no Authorization header is sent.
    /// </summary>
    private async Task<HttpStatusCode> StatusOf<TRequest>(string route, TRequest request, string? bearer = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = System.Net.Http.Json.JsonContent.Create(request, options: ProtocolJson.Options),
        };
        if (bearer is not null) message.Headers.Authorization = new("Bearer", bearer);
        using var response = await _client.SendAsync(message);
        return response.StatusCode;
    }

    [Fact]
    public async Task Session_tickets_and_service_tokens_expire_after_a_day()
    {
        var login = await Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(_client, ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(HostFixture.TitleId, Guid.NewGuid().ToString(), true));
        var chat = await Api.PostAsync<IssueTokenRequest, IssueTokenResult>(_client, ApiRoutes.IssueToken,
            new IssueTokenRequest(HostFixture.ChatAppId), login.SessionTicket);
        // Compared in whole seconds, so a fraction lost when the expiry is stored or sent does not
        // matter.
        Assert.Equal(_time.GetUtcNow().AddHours(24).ToUnixTimeSeconds(), login.SessionExpiresAt.ToUnixTimeSeconds());

        _time.Advance(TimeSpan.FromHours(23));
        Assert.Equal(HttpStatusCode.OK, await StatusOf(ApiRoutes.GetUserData, new GetUserDataRequest(), login.SessionTicket));

        // 23 + 2 = 25 hours since sign-in, one hour past the 24-hour lifetime; the check at 23
        // hours shows the ticket was good until then.
        _time.Advance(TimeSpan.FromHours(2));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusOf(ApiRoutes.GetUserData, new GetUserDataRequest(), login.SessionTicket));
        // The validator comes from the host's own container, so it judges the chat token with the
        // host's key and the moved clock.
        var tokens = (Brindor.Services.Security.ServiceTokens)_host.Services.GetService(typeof(Brindor.Services.Security.ServiceTokens))!;
        Assert.False(tokens.TryValidate(chat.Token, "chat", out _));
    }

    [Fact]
    public async Task A_recovery_code_is_spent_by_its_expiry()
    {
        string email = $"late{Guid.NewGuid():N}@example.com";
        await Api.PostAsync<RegisterRequest, LoginResult>(_client, ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, email, "oldpass1"));
        await Api.PostAsync<SendRecoveryEmailRequest, EmptyResult>(_client, ApiRoutes.SendRecoveryEmail, new SendRecoveryEmailRequest(HostFixture.TitleId, email));
        var mail = await fixture.Mail.WaitForMailToAsync(email, TimeSpan.FromSeconds(10));
        string code = Regex.Match(mail?.TextBody ?? "", "Recovery code: ([A-Z0-9]+)").Groups[1].Value;

        // One minute beyond an hour. Neither call below needs a session ticket, so the jump
        // affects the recovery code alone. The old password must still work, which shows that the
        // refused reset changed nothing.
        _time.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(HttpStatusCode.BadRequest, await StatusOf(ApiRoutes.ResetPassword, new ResetPasswordRequest(code, "newpass1")));
        Assert.Equal(HttpStatusCode.OK, await StatusOf(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, email, "oldpass1")));
    }

    [Fact]
    public async Task A_social_access_token_expires()
    {
        var social = await Api.PostAsync<SocialRegisterRequest, SocialAccessToken>(_client, ApiRoutes.SocialRegister,
            new SocialRegisterRequest("Timely " + Guid.NewGuid().ToString("N")[..8], "socialpw"));
        // Using the token once while fresh shows that it is genuine, so the 401 after 61 days can
        // be put down to its age.
        Assert.Equal(HttpStatusCode.OK, await StatusOf(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, social.Token, true)));
        _time.Advance(TimeSpan.FromDays(61));
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusOf(ApiRoutes.LoginWithSocial, new LoginWithSocialRequest(HostFixture.TitleId, social.Token, true)));
    }
}
