/*
 * Follows password recovery from the request, through the mail that the fixture captures, to the
 * reset and the sign-ins after it. The code exists for the test only in the mail's text, so the
 * mail must be awaited and parsed before the reset. The other tests cover the refusals: an unknown
 * address and a code that was never issued.
 */
using System.Net;
using System.Text.RegularExpressions;
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Accounts;

public sealed class RecoveryMailTests(HostFixture host) : IClassFixture<HostFixture>
{
    [Theory]
    [InlineData("example.com", "example.com")]
    // An international domain with a capital letter: mailed to its lower-case form, not to another domain.
    [InlineData("bÜcher.example", "bücher.example")]
    public async Task A_known_address_receives_a_code_that_sets_a_new_password_once(string domain, string mailedDomain)
    {
        // The local part is kept apart from the domain because the account is registered under one
        // spelling of the domain and the mail is awaited under another.
        string local = $"lost{Guid.NewGuid():N}";
        string email = $"{local}@{domain}";
        var account = await host.PostAsync<RegisterRequest, LoginResult>(ApiRoutes.Register,
            new RegisterRequest(HostFixture.TitleId, email, "oldpass1"));

        await host.PostAsync<SendRecoveryEmailRequest, EmptyResult>(ApiRoutes.SendRecoveryEmail,
            new SendRecoveryEmailRequest(HostFixture.TitleId, email));
        var mail = await host.Mail.WaitForMailToAsync($"{local}@{mailedDomain}", TimeSpan.FromSeconds(10));
        Assert.NotNull(mail);
        Assert.Equal("recovery@brindor.test", mail.From.Mailboxes.Single().Address);
        // When the pattern does not match, the group's value is empty, so the length check below
        // also catches a mail without a code.
        string code = Regex.Match(mail.TextBody ?? "", "Recovery code: ([A-Z0-9]+)").Groups[1].Value;
        Assert.Equal(12, code.Length);

        await host.PostAsync<ResetPasswordRequest, EmptyResult>(ApiRoutes.ResetPassword, new ResetPasswordRequest(code, "newpass1"));

        var signedIn = await host.PostAsync<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail,
            new LoginWithEmailRequest(HostFixture.TitleId, email, "newpass1"));
        Assert.Equal(account.AccountId, signedIn.AccountId);
        // FailAsync is the assertion here: the reset must replace the old password, not add a
        // second valid one.
        await host.FailAsync(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, email, "oldpass1"));

        // The replay comes with yet another password and must be refused as an invalid code,
        // because the first reset used it up.
        var reused = await host.FailAsync(ApiRoutes.ResetPassword, new ResetPasswordRequest(code, "thirdpass"));
        Assert.Equal(ErrorCodes.InvalidRecoveryCode, reused.Error.Code);
    }

    [Fact]
    public async Task An_unknown_address_is_refused_and_no_mail_leaves()
    {
        string email = $"nobody{Guid.NewGuid():N}@example.com";
        var (status, error) = await host.FailAsync(ApiRoutes.SendRecoveryEmail, new SendRecoveryEmailRequest(HostFixture.TitleId, email));
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ErrorCodes.AccountNotFound, error.Code);
        // Null means nothing arrived within 300 ms. The wait is short because it is spent in full
        // whenever the test passes.
        Assert.Null(await host.Mail.WaitForMailToAsync(email, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task A_made_up_code_changes_no_password()
    {
        // Twelve capital letters, the same length and character range as a mailed code, so the
        // refusal comes from the code being unknown and not from an obviously wrong shape.
        var (status, error) = await host.FailAsync(ApiRoutes.ResetPassword, new ResetPasswordRequest("ABCDEFGHJKLM", "newpass1"));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorCodes.InvalidRecoveryCode, error.Code);
    }
}
