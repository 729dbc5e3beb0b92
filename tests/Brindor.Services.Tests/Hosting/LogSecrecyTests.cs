/*
 * Runs a host with its logs captured, sends it passwords, tickets and tokens through several
 * routes, and then searches the captured text for them. CapturingProvider collects the lines of
 * its loggers in one queue, which the test joins only after the last request and the recovery mail
 * are done. The fixture supplies the settings and the mail receiver, while the host under test is
 * started here with its own data folder and logging.
 */
using System.Collections.Concurrent;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Tests.Hosting;

public sealed class LogSecrecyTests(HostFixture fixture) : IClassFixture<HostFixture>
{
    private sealed class CapturingProvider : ILoggerProvider
    {
        /// <summary>
        /// Loggers may write from several host threads at once, so the queue has to be a concurrent
        /// one.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        private sealed class Logger(CapturingProvider owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// Records the exception and the state as well as the formatted message, since a secret
            /// could show up in any of them.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue($"{category} {formatter(state, exception)} {exception} {state}");
        }
    }

    [Fact]
    public async Task Logs_name_accounts_but_never_passwords_tickets_or_tokens()
    {
        string dir = HostFixture.NewDataDirectory();
        var capture = new CapturingProvider();
        try
        {
            // Logging is opened down to Trace, so that detailed lines which a normal level would
            // drop are searched too. The host is disposed at the end of the try block, before the
            // finally block deletes its folder.
            await using var host = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                DataDirectory = dir,
                Configuration = TestStore.Configuration(fixture.Settings(new Dictionary<string, string?>
                {
                    ["Mail:Password"] = "mail-secret-9",
                    ["Mail:UserName"] = "",
                }), dir),
                ConfigureLogging = logging => logging.AddProvider(capture).SetMinimumLevel(LogLevel.Trace),
            });
            using var client = new HttpClient { BaseAddress = host.BaseAddress };
            string email = $"quiet{Guid.NewGuid():N}@example.com";
            var account = await Api.PostAsync<RegisterRequest, LoginResult>(client, ApiRoutes.Register,
                new RegisterRequest(HostFixture.TitleId, email, "pass-word-1"));
            await Api.PostAsync<LoginWithEmailRequest, LoginResult>(client, ApiRoutes.LoginWithEmail,
                new LoginWithEmailRequest(HostFixture.TitleId, email, "pass-word-1"));
            // A failed login is a path of its own: the rejected password must stay out of the logs
            // as well.
            await Assert.ThrowsAsync<HttpRequestException>(() => Api.PostAsync<LoginWithEmailRequest, LoginResult>(client,
                ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, email, "wrong-word-2")));
            var token = await Api.PostAsync<IssueTokenRequest, IssueTokenResult>(client, ApiRoutes.IssueToken,
                new IssueTokenRequest(HostFixture.ChatAppId), account.SessionTicket);
            var social = await Api.PostAsync<SocialRegisterRequest, SocialAccessToken>(client, ApiRoutes.SocialRegister,
                new SocialRegisterRequest("Quiet " + Guid.NewGuid().ToString("N")[..8], "social-word-3"));
            await Api.PostAsync<LinkSocialRequest, LinkSocialResult>(client, ApiRoutes.LinkSocial, new LinkSocialRequest(social.Token), account.SessionTicket);
            await Api.PostAsync<SendRecoveryEmailRequest, EmptyResult>(client, ApiRoutes.SendRecoveryEmail,
                new SendRecoveryEmailRequest(HostFixture.TitleId, email));
            // Waiting for the mail keeps the search from running before the message has gone out,
            // when log lines about sending it could still be missing.
            await fixture.Mail.WaitForMailToAsync(email, TimeSpan.FromSeconds(10));

            string logs = string.Join("\n", capture.Lines);
            // Proves that the capture works. With an empty log, the checks below would pass
            // without testing anything.
            Assert.Contains(account.AccountId, logs);
            // Covers secrets typed by the user, one from the configuration, those the host issued
            // during this run, and the signing key in its base64 form.
            foreach (string secret in new[] { "pass-word-1", "wrong-word-2", "social-word-3", "mail-secret-9",
                         account.SessionTicket, token.Token, social.Token, Convert.ToBase64String(fixture.TokenKey) })
                Assert.DoesNotContain(secret, logs);
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }
}
