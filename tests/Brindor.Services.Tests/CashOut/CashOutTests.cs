/*
 * Exercises cash-out requests from the HTTP call to the delivered mail, and the append-only
 * journal of coin changes beneath them. A guest's balance is the "Coins" user data value, set
 * through the ordinary update route, so each setup write also becomes a journal entry that the
 * mail summary reports. One group of tests shares a working host, another restarts hosts over one
 * data folder with mail broken and then restored, and the last drives the SQLite and PostgreSQL
 * stores directly. The request id ties everything together: it marks a repeat and finds a
 * request's mail in the shared mailbox.
 */
using System.Net;
using Brindor.Protocol.Http;
using Brindor.Services.CashOut;
using Brindor.Services.Tests.Support;
using System.Data.Common;
using Brindor.Services.Storage;
using Microsoft.Extensions.DependencyInjection;
using MimeKit;

namespace Brindor.Services.Tests.CashOut;

/// <summary>
/// The host and its mailbox are shared, so each test keeps to itself by signing in a new guest and
/// using a new request id.
/// </summary>
public sealed class CashOutTests(HostFixture host) : IClassFixture<HostFixture>
{
    /// <summary>
    /// Writes the balances one after another, so the last one is the stored balance and the earlier
    /// ones exist only as journal history. For example, 100 then 450 leaves 450 and records
    /// increases of 100 and 350.
    /// </summary>
    private async Task<GuestSession> GuestWithCoinsAsync(params int[] balances)
    {
        var guest = await host.SignInGuestAsync();
        foreach (int coins in balances) await SetCoinsAsync(guest, coins);
        return guest;
    }

    private Task SetCoinsAsync(GuestSession guest, int coins) =>
        host.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["Coins"] = coins.ToString() }, UserDataPermission.Public), guest.SessionTicket);

    private async Task<string> CoinsAsync(GuestSession guest) =>
        (await host.PostAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, new GetUserDataRequest(), guest.SessionTicket))
            .Data["Coins"].Value;

    /// <summary>
    /// Every call makes a new id, so a test of repetition must keep one request object and send it
    /// twice. The balance is what the client claims to have, which the service compares with the
    /// stored one.
    /// </summary>
    private static CashOutRequest Request(string text, int balance, bool paysOut = true) =>
        new(Guid.NewGuid().ToString(), text, balance, paysOut);

    private Task<CashOutResult> SendAsync(GuestSession guest, CashOutRequest request) =>
        host.PostAsync<CashOutRequest, CashOutResult>(ApiRoutes.CashOut, request, guest.SessionTicket);

    /// <summary>The cash-out mails that name this request; they all go to the operator's one mailbox.</summary>
    private List<MimeMessage> MailsFor(string requestId) =>
        host.Mail.Received.Where(m => m.BodyParts.OfType<TextPart>().Any(p => p.Text.Contains("Request: " + requestId))).ToList();

    /// <summary>
    /// Polls up to 500 times at 20 ms, about ten seconds, so a test does not rely on the mail being
    /// recorded before the HTTP answer arrives.
    /// </summary>
    private async Task<MimeMessage> MailForAsync(string requestId)
    {
        for (int i = 0; i < 500; i++)
        {
            // The pattern matches one mail or more and takes the first, so duplicates pass
            // unnoticed here; a test that cares about them must count MailsFor itself.
            if (MailsFor(requestId) is [var mail, ..]) return mail;
            await Task.Delay(20);
        }
        throw new TimeoutException("No cash-out mail for request " + requestId);
    }

    [Fact]
    public async Task A_request_is_mailed_with_its_exact_text_and_the_balance_goes_to_zero_in_the_same_step()
    {
        // From no balance to 100 is an increase of 100, and from 100 to 450 one of 350, which is
        // the largest single increase expected in the summary below.
        var guest = await GuestWithCoinsAsync(100, 450);
        const string text = "EasyPaisa Account        Mobile Account: 03001234567  450cents";
        var request = Request(text, 450);

        var answer = await SendAsync(guest, request);

        Assert.Equal((request.RequestId, 0, false), (answer.RequestId, answer.Balance, answer.Repeated));
        Assert.Equal("0", await CoinsAsync(guest));
        var mail = await MailForAsync(request.RequestId);
        Assert.Equal(CashOutMail.Subject, mail.Subject);
        Assert.Equal("recovery@brindor.test", mail.From.Mailboxes.Single().Address);
        var parts = mail.BodyParts.OfType<TextPart>().ToList();
        // The order of the text parts matters: the first is the client's text alone, with its runs
        // of spaces intact, and the second is the account summary.
        Assert.Equal(text, parts[0].Text);
        Assert.Contains("Account: " + guest.AccountId, parts[1].Text);
        Assert.Contains("Largest single increase: +350", parts[1].Text);
        Assert.Contains("Increases above the largest prize or reward (20000): 0", parts[1].Text);
    }

    [Fact]
    public async Task A_repeated_request_is_answered_again_but_mailed_once()
    {
        var guest = await GuestWithCoinsAsync(800);
        var request = Request("Jazz Account:      Mobile Account: 0301  800cents", 800);
        await SendAsync(guest, request);
        // The first send took the balance to 0. A new, different balance shows whether the repeat
        // touches it: the answer must report the present 500, neither the 0 of the first answer
        // nor a second deduction.
        await SetCoinsAsync(guest, 500);

        var again = await SendAsync(guest, request);

        Assert.True(again.Repeated);
        Assert.Equal(500, again.Balance);
        Assert.Equal("500", await CoinsAsync(guest));
        // A mail that must not come cannot be waited for, so a second one gets 300 ms to arrive
        // before the count.
        await Task.Delay(300);
        Assert.Single(MailsFor(request.RequestId));
    }

    [Fact]
    public async Task A_balance_raised_by_a_direct_record_write_is_flagged_in_the_mail()
    {
        // The steps are +100, +50 and +950000, together 950150. Only the last exceeds 20000, so it
        // is the one change the summary should flag.
        var guest = await GuestWithCoinsAsync(100, 150, 950_150);
        var request = Request("Swift Account Data::      Name:     Ann  Iban: X    Bank: Y    Address: Z  950150cents", 950_150);
        await SendAsync(guest, request);

        string summary = (await MailForAsync(request.RequestId)).BodyParts.OfType<TextPart>().ToList()[1].Text;
        Assert.Contains("Largest single increase: +950000", summary);
        Assert.Contains("Increases above the largest prize or reward (20000): 1", summary);
        Assert.Contains("150 -> 950150 (+950000) through /records/update", summary);
        // Only the text after the "Increases above" heading is searched, because that is where
        // flagged changes are listed; the step of 50 must not be among them.
        Assert.DoesNotContain("100 -> 150", summary.Split("Increases above")[1]);
        Assert.Contains(": 3 increases, +950150 in all", summary);   // the first write counts from none
    }

    /// <summary>
    /// The first case names its true balance and is still refused, because 399 is too low to pay
    /// out. The second has enough coins but names 900 while 1000 are stored, which is a conflict,
    /// not a bad request.
    /// </summary>
    [Theory]
    [InlineData(399, 399, ErrorCodes.BalanceTooLow, HttpStatusCode.BadRequest)]
    [InlineData(1000, 900, ErrorCodes.BalanceChanged, HttpStatusCode.Conflict)]
    public async Task A_request_the_stored_balance_does_not_cover_changes_nothing_and_mails_nothing(int stored, int named, string code,
        HttpStatusCode status)
    {
        var guest = await GuestWithCoinsAsync(stored);
        var request = Request("Jazz Account:      Mobile Account: 0301  " + named + "cents", named);
        var refused = await host.FailAsync(ApiRoutes.CashOut, request, guest.SessionTicket);
        Assert.Equal((status, code), (refused.Status, refused.Error.Code));
        Assert.Equal(stored.ToString(), await CoinsAsync(guest));
        // Gives a wrongly sent mail time to arrive, since an immediate check would pass even if
        // one were on its way.
        await Task.Delay(200);
        Assert.Empty(MailsFor(request.RequestId));
    }

    [Fact]
    public async Task A_request_that_pays_nothing_out_is_mailed_and_keeps_the_balance()
    {
        var guest = await GuestWithCoinsAsync(50);
        // A balance of 50 is well under the 399 refused as too low for a payout, so this also
        // shows that the minimum does not apply when paysOut is false.
        var request = Request("Skrill Transfer:  Name= skrill emaill is  ", 50, paysOut: false);
        var answer = await SendAsync(guest, request);
        Assert.Equal(50, answer.Balance);
        Assert.Equal("50", await CoinsAsync(guest));
        Assert.Equal(request.Text, (await MailForAsync(request.RequestId)).BodyParts.OfType<TextPart>().First().Text);
    }

    /// <summary>
    /// A null id means the test makes a valid one, so that row fails on its text alone; an empty id
    /// is sent as it stands.
    /// </summary>
    [Theory]
    [InlineData("ok text", "")]                               // no id
    [InlineData("ok text", "not an id!")]
    [InlineData("first line\r\nBcc: someone@example.com", null)]   // a second line could never reach a header, and is refused
    [InlineData("   ", null)]
    public async Task A_malformed_request_is_refused(string text, string? id)
    {
        // The stored balance equals the 500 named in the request, so a refusal can only come from
        // the malformed id or text.
        var guest = await GuestWithCoinsAsync(500);
        var request = new CashOutRequest(id ?? Guid.NewGuid().ToString(), text, 500, true);
        var refused = await host.FailAsync(ApiRoutes.CashOut, request, guest.SessionTicket);
        Assert.Equal(ErrorCodes.InvalidRequest, refused.Error.Code);
        Assert.Equal("500", await CoinsAsync(guest));
    }

    [Fact]
    public async Task Without_a_session_nothing_is_taken()
    {
        var refused = await host.FailAsync(ApiRoutes.CashOut, Request("text", 500));
        Assert.Equal(ErrorCodes.NotAuthenticated, refused.Error.Code);
    }
}

/// <summary>Hosts whose mail does not get through.</summary>
public sealed class CashOutMailDownTests
{
    /// <summary>
    /// The two rows fail at different stages. With a host set, the balance is taken and then given
    /// back when sending fails; with none, the request is refused before the balance is touched.
    /// The journal check at the end tells them apart.
    /// </summary>
    [Theory]
    [InlineData(true, ErrorCodes.MailFailed)]          // an SMTP server that is not there
    [InlineData(false, ErrorCodes.MailNotConfigured)]  // no mail host at all
    public async Task The_balance_stays_and_the_same_request_goes_through_once_mail_works(bool hostSet, string code)
    {
        // Builds its own fixture instead of sharing one, because the test stops the host partway
        // through. The finally block must dispose it even when an assertion fails.
        var fixture = new HostFixture();
        await fixture.InitializeAsync();
        try
        {
            var guest = await fixture.SignInGuestAsync();
            await fixture.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData,
                new UpdateUserDataRequest(new() { ["Coins"] = "700" }, UserDataPermission.Public), guest.SessionTicket);
            var request = new CashOutRequest(Guid.NewGuid().ToString(), "Jazz Account:      Mobile Account: 0301  700cents", 700, true);

            // The same data folder under a host whose mail is down.
            await fixture.Host.StopAsync();
            // The first host is stopped beforehand, and this one is disposed at the end of its
            // block, so only one host at a time runs on the data folder. The account, balance and
            // session ticket must all survive these restarts.
            await using (var down = await HostFixture.StartHostAsync(fixture.DataDirectory, fixture.Settings(new Dictionary<string, string?>
            {
                ["Mail:Host"] = hostSet ? "127.0.0.1" : "",
                ["Mail:Port"] = ClosedPort().ToString(),
            })))
            {
                using var client = new HttpClient { BaseAddress = down.BaseAddress };
                // This helper turns an error answer into an HttpRequestException whose message
                // contains the error code, which is why the code is looked for in the text.
                var error = await Assert.ThrowsAsync<HttpRequestException>(() =>
                    Api.PostAsync<CashOutRequest, CashOutResult>(client, ApiRoutes.CashOut, request, guest.SessionTicket));
                Assert.Contains(code, error.Message);
                var record = await Api.PostAsync<GetUserDataRequest, GetUserDataResult>(client, ApiRoutes.GetUserData, new GetUserDataRequest(),
                    guest.SessionTicket);
                Assert.Equal("700", record.Data["Coins"].Value);
            }

            // Mail back: the same request goes through, once.
            await using var up = await HostFixture.StartHostAsync(fixture.DataDirectory, fixture.Settings());
            using var upClient = new HttpClient { BaseAddress = up.BaseAddress };
            // Repeated must be false: a request whose mail failed does not count as done, so its
            // id can be sent again and is then handled in full.
            var answer = await Api.PostAsync<CashOutRequest, CashOutResult>(upClient, ApiRoutes.CashOut, request, guest.SessionTicket);
            Assert.Equal((0, false), (answer.Balance, answer.Repeated));
            Assert.NotNull(await fixture.Mail.WaitForMailToAsync("recovery@brindor.test", TimeSpan.FromSeconds(10)));

            // The journal keeps every step: the balance taken, given back when the mail failed, and taken again.
            var journal = up.Services.GetRequiredService<IServiceStore>().Run(s => s.ReadCoinJournal(guest.AccountId)).Select(r => (r.OldValue, r.NewValue, r.Via)).ToList();
            var expected = new List<(string?, string, string)> { (null, "700", ApiRoutes.UpdateUserData) };
            // With a host set the journal has four rows: none to 700, 700 to 0, 0 to 700 as a
            // refund, and 700 to 0. Without one the middle pair is missing, leaving two.
            if (hostSet) expected.AddRange([("700", "0", ApiRoutes.CashOut), ("0", "700", CashOutService.RefundVia)]);
            expected.Add(("700", "0", ApiRoutes.CashOut));
            Assert.Equal(expected, journal);
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, and stopping the listener closes it
    /// again. A connection there is then refused, provided no other process takes the port in the
    /// meantime.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>
/// Runs the same journal checks against both databases, first through the store and then with plain
/// SQL that goes around it.
/// </summary>
public sealed class CoinJournalStoreTests
{
    public static TheoryData<string> Stores => new() { StoreSettings.Sqlite, StoreSettings.Postgres };

    [Theory, MemberData(nameof(Stores))]
    public void The_journal_keeps_its_order_and_refuses_to_be_changed_or_emptied(string provider)
    {
        string dir = HostFixture.NewDataDirectory();
        // A null connection string stands for SQLite from here on: it selects the store, the raw
        // connection and the statements tried.
        string? postgres = provider == StoreSettings.Postgres ? PostgresServer.Instance.DatabaseFor(dir) : null;
        using IServiceStore store = postgres is null ? new SqliteServiceStore(dir) : new PostgresServiceStore(postgres);
        try
        {
            // Both rows get the same timestamp, so the order read back cannot come from the time
            // and must follow the order of appending.
            var at = DateTimeOffset.UnixEpoch.AddDays(1);
            store.Run(s =>
            {
                s.InsertAccount(new AccountRow("a1", at, null, null, null, null, null));
                s.AppendCoinJournal("a1", new CoinJournalRow(at, null, "100", "/records/update"));
                s.AppendCoinJournal("a1", new CoinJournalRow(at, "100", "40", "/records/update"));
            });
            Assert.Equal([(null, "100"), ("100", "40")], store.Run(s => s.ReadCoinJournal("a1")).Select(r => (r.OldValue, r.NewValue)));

            using DbConnection connection = postgres is null
                ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "brindor.db"))
                : new Npgsql.NpgsqlConnection(postgres);
            // This second connection bypasses the store's own methods, so a refusal has to come
            // from the database itself.
            connection.Open();
            var statements = new List<string> { "UPDATE coin_journal SET new_value = '999999'", "DELETE FROM coin_journal" };
            // SQLite has no TRUNCATE statement. In PostgreSQL it does not fire row-level delete
            // triggers, so refusing DELETE alone would not prove that the table cannot be emptied.
            if (postgres is not null) statements.Add("TRUNCATE coin_journal");
            foreach (string sql in statements)
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                var refused = Assert.ThrowsAny<DbException>(() => command.ExecuteNonQuery());
                Assert.Contains("append-only", refused.Message);
            }
            // Refused statements must also leave no trace: both rows are still there, read through
            // the store.
            Assert.Equal(2, store.Run(s => s.ReadCoinJournal("a1")).Count);
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }
}
