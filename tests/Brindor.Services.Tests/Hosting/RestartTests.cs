/*
 * Checks what a data folder must guarantee when hosts or stores open it again, open it together,
 * or are started with bad settings. Some tests start whole hosts through HostFixture and talk to
 * them over HTTP, while others call TokenKey and SqliteServiceStore directly. Each test makes its
 * own folder and deletes it in a finally block, after the hosts, stores and connections inside the
 * try block have been disposed. The race tests repeat on fresh folders, because only the first
 * opening creates the key or the schema.
 */
using Microsoft.Extensions.Configuration;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Brindor.Services.Storage;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Hosting;

/// <summary>Hosts started and stopped by the test itself, on one data folder.</summary>
public sealed class RestartTests(HostFixture fixture) : IClassFixture<HostFixture>
{
    /// <summary>
    /// Without a configured key the host has to take it from the data folder, which is what the
    /// restart test is about. With the fixture's key, old tickets would stay valid even if the
    /// folder kept nothing.
    /// </summary>
    private static Dictionary<string, string?> WithoutKey(HostFixture fixture)
    {
        var settings = fixture.Settings();
        settings.Remove("Tokens:Key");
        return settings;
    }

    [Fact]
    public async Task Accounts_records_and_tickets_survive_a_restart_on_the_same_data_folder()
    {
        string dir = HostFixture.NewDataDirectory();
        try
        {
            string customId = Guid.NewGuid().ToString();
            // Declared outside the block because the ticket and account id from the first host are
            // used against the second.
            LoginResult before;
            // The end of this block disposes the client and then the host, so the first host has
            // stopped before the second one starts on the folder.
            await using (var first = await HostFixture.StartHostAsync(dir, WithoutKey(fixture)))
            using (var client = new HttpClient { BaseAddress = first.BaseAddress })
            {
                before = await Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(client, ApiRoutes.LoginWithCustomId,
                    new LoginWithCustomIdRequest(HostFixture.TitleId, customId, true));
                await Api.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(client, ApiRoutes.UpdateUserData,
                    new UpdateUserDataRequest(new() { ["Coins"] = "4200" }, UserDataPermission.Public), before.SessionTicket);
            }

            // The key was generated into the folder, readable by its owner only, and is reused.
            string keyFile = Path.Combine(dir, TokenKey.FileName);
            Assert.True(File.Exists(keyFile));
            // Unix file modes do not exist on Windows, where GetUnixFileMode throws, so the check
            // is limited to the other systems.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

            await using var second = await HostFixture.StartHostAsync(dir, WithoutKey(fixture));
            using var again = new HttpClient { BaseAddress = second.BaseAddress };
            // Sends the ticket from the first host without logging in again. It is accepted only
            // if the second host uses the same key, and the record is found only if the data was
            // kept.
            var record = await Api.PostAsync<GetUserDataRequest, GetUserDataResult>(again, ApiRoutes.GetUserData,
                new GetUserDataRequest(), before.SessionTicket);
            Assert.Equal(before.AccountId, record.AccountId);
            Assert.Equal("4200", record.Data["Coins"].Value);

            // Creation is still allowed in this request, so NewlyCreated being false shows that
            // the custom id was found and not registered a second time.
            var after = await Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(again, ApiRoutes.LoginWithCustomId,
                new LoginWithCustomIdRequest(HostFixture.TitleId, customId, true));
            Assert.Equal(before.AccountId, after.AccountId);
            Assert.False(after.NewlyCreated);
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }

    /// <summary>
    /// The cases cover the lower bound, a number above the limit, a value that parses as a double
    /// but is not finite, and text that is no number. The limit of 87600 hours is 3650 days of 24
    /// hours.
    /// </summary>
    [Theory]
    [InlineData("Tokens:SessionLifetimeHours", "0")]
    [InlineData("Tokens:SessionLifetimeHours", "1e8")]
    [InlineData("Tokens:ServiceLifetimeHours", "Infinity")]
    [InlineData("Tokens:RecoveryLifetimeHours", "an hour")]
    public async Task A_lifetime_that_cannot_be_kept_stops_the_start(string setting, string value)
    {
        string dir = HostFixture.NewDataDirectory();
        try
        {
            // The start itself must throw, so a bad lifetime shows up at once and not when the
            // first token is issued.
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                HostFixture.StartHostAsync(dir, fixture.Settings(new Dictionary<string, string?> { [setting] = value })));
            Assert.Equal($"'{value}' is not a positive number of hours up to 87600.", error.Message);
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }

    /// <summary>
    /// One key is valid base64 but has fewer than the 32 bytes that make 256 bits; the other
    /// contains characters that base64 does not have. Each needs its own reason in the message, so
    /// that the operator knows what to correct.
    /// </summary>
    [Theory]
    [InlineData("c2hvcnQ=", "shorter than 256 bits")]
    [InlineData("not base64!", "not base64")]
    public async Task A_configured_key_that_is_too_weak_stops_the_start(string key, string reason)
    {
        string dir = HostFixture.NewDataDirectory();
        try
        {
            var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
                HostFixture.StartHostAsync(dir, fixture.Settings(new Dictionary<string, string?> { ["Tokens:Key"] = key })));
            Assert.Contains(reason, error.Message);
            // The message must explain the refusal without quoting the key, since start-up errors
            // tend to end up in logs.
            Assert.DoesNotContain(key, error.Message);
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }

    [Fact]
    public void A_database_from_a_newer_host_is_refused_rather_than_misread()
    {
        string dir = HostFixture.NewDataDirectory();
        try
        {
            // Opening and closing the store once creates the database file with the current
            // schema.
            using (var store = new SqliteServiceStore(dir)) { }
            // Pooling is off so that disposing the connection really closes the file. A pooled
            // connection would keep it open and could block the deletion of the folder.
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, SqliteServiceStore.FileName)};Pooling=False"))
            {
                connection.Open();
                Assert.Equal(SchemaMigrations.LatestVersion, SchemaMigrations.ReadVersion(connection));
                using var command = connection.CreateCommand();
                command.CommandText = $"PRAGMA user_version = {SchemaMigrations.LatestVersion + 1}";
                command.ExecuteNonQuery();
                // WAL mode is stored in the database file, so this separate connection can see
                // that the store switched it on.
                command.CommandText = "PRAGMA journal_mode";
                Assert.Equal("wal", command.ExecuteScalar());
            }
            Assert.Throws<InvalidOperationException>(() => new SqliteServiceStore(dir));
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }

    [Fact]
    public void Hosts_starting_together_on_a_new_data_folder_share_one_token_key()
    {
        // An empty configuration has no key setting, so Load has to work from the folder.
        var configuration = new ConfigurationBuilder().Build();
        string torn = HostFixture.NewDataDirectory();
        try
        {
            // What an interrupted first start left behind.
            File.WriteAllText(Path.Combine(torn, TokenKey.FileName), "");
            // An empty key file must not stop the load, and the second call must return the same
            // key, so the result of the first has to be kept.
            byte[] key = TokenKey.Load(configuration, torn);
            Assert.Equal(key, TokenKey.Load(configuration, torn));
        }
        finally
        {
            HostFixture.TryDelete(torn);
        }
        for (int round = 0; round < 20; round++)
        {
            string dir = HostFixture.NewDataDirectory();
            try
            {
                // Holds each thread until all four have arrived, so that they call Load as close
                // together as possible.
                using var barrier = new Barrier(4);
                var keys = new System.Collections.Concurrent.ConcurrentQueue<string>();
                var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
                // Dedicated threads ensure that all four can wait at the barrier at once, while
                // pool tasks might be started late.
                var loaders = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
                {
                    barrier.SignalAndWait();
                    // Exceptions are collected because one that escapes a thread would end the
                    // whole test process.
                    try { keys.Enqueue(Convert.ToBase64String(TokenKey.Load(configuration, dir))); }
                    catch (Exception e) { failures.Enqueue(e); }
                })).ToList();
                loaders.ForEach(t => t.Start());
                loaders.ForEach(t => t.Join());
                Assert.True(failures.IsEmpty, $"round {round}: {failures.FirstOrDefault()}");
                // Four loads must give one distinct key. If each thread kept a key of its own,
                // tickets from one host would be refused by another.
                Assert.Single(keys.Distinct());
                // The key on disk must also be the one the threads returned, or the next start
                // would switch to a different key.
                Assert.Equal(keys.First(), Convert.ToBase64String(TokenKey.Load(configuration, dir)));
                // Only the key file itself may remain: a leftover temporary file whose name starts
                // the same way would appear in this list.
                Assert.Equal([TokenKey.FileName], Directory.GetFiles(dir).Select(Path.GetFileName).Where(n => n!.StartsWith(TokenKey.FileName, StringComparison.Ordinal)));
            }
            finally
            {
                HostFixture.TryDelete(dir);
            }
        }
    }

    [Fact]
    public void Stores_opening_a_new_data_folder_at_once_each_start_on_one_schema()
    {
        // Two hosts on one folder (the desktop's embedded host and a standalone server) may start together.
        // The race is short, so it runs on many fresh folders.
        for (int round = 0; round < 20; round++)
        {
            string dir = HostFixture.NewDataDirectory();
            try
            {
                using var barrier = new Barrier(3);
                var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
                var openers = Enumerable.Range(0, 3).Select(_ => new Thread(() =>
                {
                    barrier.SignalAndWait();
                    try
                    {
                        // Opening is the step under test, so the store is closed again straight
                        // away.
                        using var store = new SqliteServiceStore(dir);
                    }
                    catch (Exception e)
                    {
                        failures.Enqueue(e);
                    }
                })).ToList();
                openers.ForEach(t => t.Start());
                openers.ForEach(t => t.Join());
                Assert.True(failures.IsEmpty, $"round {round}: {failures.FirstOrDefault()}");

                // Opening without an error is not enough: writing an account and finding it again
                // shows that the schema the race left is usable.
                using var reopened = new SqliteServiceStore(dir);
                reopened.Run(s => s.InsertAccount(new AccountRow("00000000000000AB", DateTimeOffset.UtcNow, null, "device", null, null, null)));
                Assert.NotNull(reopened.Run(s => s.FindAccountByCustomId("device")));
            }
            finally
            {
                HostFixture.TryDelete(dir);
            }
        }
    }

    [Fact]
    public void A_failed_transaction_leaves_nothing_behind()
    {
        string dir = HostFixture.NewDataDirectory();
        try
        {
            using var store = new SqliteServiceStore(dir);
            var account = new AccountRow("00000000000000AA", DateTimeOffset.UtcNow, null, "device", null, null, null);
            // The exception comes after two writes and must reach the caller unchanged in type,
            // while both writes are undone.
            Assert.Throws<InvalidOperationException>(() => store.Run(s =>
            {
                s.InsertAccount(account);
                s.UpsertRecordEntry(account.Id, new RecordEntryRow("Coins", "1", DateTimeOffset.UtcNow, true));
                throw new InvalidOperationException("midway");
            }));
            // Reads in new transactions, so the result shows what was committed. Private entries
            // are included, so that none could be left unnoticed.
            Assert.Null(store.Run(s => s.FindAccount(account.Id)));
            Assert.Empty(store.Run(s => s.ReadRecord(account.Id, publicOnly: false)));
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }
}
