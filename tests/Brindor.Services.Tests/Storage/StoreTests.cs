/*
 * Runs the stores through their shared Run method, which hands a session to a callback and returns
 * its result. The theories take a provider name, open a fresh store with Open, and delete its
 * folder once the store is disposed. They cover racing inserts, rollback, the order of friends and
 * scores, and record visibility. The remaining tests cover PostgreSQL schema versions and the
 * messages for unusable settings.
 */
using Brindor.Services.Storage;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Brindor.Services.Tests.Storage;

/// <summary>What the services rely on from either store, run against a SQLite file and a PostgreSQL database.</summary>
public sealed class StoreTests
{
    public static TheoryData<string> Stores => new() { StoreSettings.Sqlite, StoreSettings.Postgres };

    /// <summary>
    /// The folder comes back for both providers because the caller must delete it after disposing
    /// the store. SQLite gets the folder itself, while PostgreSQL gets a database whose name is
    /// derived from its path.
    /// </summary>
    private static (IServiceStore Store, string Where) Open(string provider)
    {
        string dir = HostFixture.NewDataDirectory();
        return provider == StoreSettings.Postgres
            ? (new PostgresServiceStore(PostgresServer.Instance.DatabaseFor(dir)), dir)
            : (new SqliteServiceStore(dir), dir);
    }

    private static AccountRow Account(string id, string? customId = null) =>
        new(id, DateTimeOffset.UnixEpoch.AddDays(1), "Player " + id, customId, null, null, null);

    [Theory, MemberData(nameof(Stores))]
    public async Task Racing_find_or_create_steps_make_one_account(string provider)
    {
        var (store, dir) = Open(provider);
        using (store)
        {
            string customId = Guid.NewGuid().ToString();
            // The gate holds back racers that are already running so that their find-or-create
            // steps overlap. A task that starts after Set passes straight through.
            using var go = new ManualResetEventSlim();
            var racers = Enumerable.Range(0, 12).Select(i => Task.Run(() =>
            {
                go.Wait();
                return store.Run(s =>
                {
                    // The lookup and the insert share one Run call. If racer3 inserts first, the
                    // other eleven must find that row and return "racer3"; a second insert would
                    // show up as another id below.
                    var found = s.FindAccountByCustomId(customId);
                    if (found is not null) return found.Id;
                    s.InsertAccount(Account("racer" + i, customId));
                    return "racer" + i;
                });
            })).ToArray();
            go.Set();
            string[] ids = await Task.WhenAll(racers);

            Assert.Single(ids.Distinct());
            Assert.Equal(ids[0], store.Run(s => s.FindAccountByCustomId(customId))!.Id);
        }
        HostFixture.TryDelete(dir);
    }

    [Theory, MemberData(nameof(Stores))]
    public void A_failed_transaction_leaves_nothing_and_orders_hold(string provider)
    {
        var (store, dir) = Open(provider);
        using (store)
        {
            // The exception must reach the caller unchanged in type, and the insert made before it
            // must be undone, which the next lookup checks.
            Assert.Throws<InvalidOperationException>(() => store.Run(s =>
            {
                s.InsertAccount(Account("ghost"));
                throw new InvalidOperationException("midway");
            }));
            Assert.Null(store.Run(s => s.FindAccount("ghost")));

            var at = DateTimeOffset.UnixEpoch.AddDays(2);
            store.Run(s =>
            {
                foreach (var id in new[] { "me", "zed", "amy", "bob" }) s.InsertAccount(Account(id));
                // The same instant for all: the order added must still hold.
                s.InsertFriend("me", "zed", at);
                s.InsertFriend("me", "amy", at);
                s.InsertFriend("me", "bob", at);
                // Zed and amy tie at 50 with the same timestamp, so neither score nor time can
                // separate them. Only the order of the calls puts zed first.
                s.UpsertBestScore("weekly", "zed", 50, at);
                s.UpsertBestScore("weekly", "amy", 50, at);
                s.UpsertBestScore("weekly", "bob", 40, at);
            });
            Assert.Equal(["zed", "amy", "bob"], store.Run(s => s.ReadFriends("me")).Select(f => f.AccountId));
            Assert.Equal(["zed", "amy", "bob"], store.Run(s => s.ReadTopScores("weekly", 10)).Select(r => r.AccountId));
            // Ranks start at 1 and tied players do not share one: zed is 1 and amy is 2, though
            // both have 50.
            Assert.Equal(2, store.Run(s => s.ReadScore("weekly", "amy"))!.Rank);

            // A worse score is not kept; an equal one reached later stands behind the earlier ones.
            Assert.Equal(40, store.Run(s => s.UpsertBestScore("weekly", "bob", 30, at)));
            // The call returns the best score now held, so 30 against 40 gave 40 and 50 gives 50.
            // Bob now ties with zed and amy at the same instant, yet must rank third because he
            // reached 50 last.
            Assert.Equal(50, store.Run(s => s.UpsertBestScore("weekly", "bob", 50, at)));
            Assert.Equal(["zed", "amy", "bob"], store.Run(s => s.ReadTopScores("weekly", 10)).Select(r => r.AccountId));
            Assert.Equal(3, store.Run(s => s.ReadScore("weekly", "bob"))!.Rank);
            // A strictly higher score moves bob from third place to first, and zed and amy keep
            // their order behind him.
            Assert.Equal(60, store.Run(s => s.UpsertBestScore("weekly", "bob", 60, at)));
            Assert.Equal(["bob", "zed", "amy"], store.Run(s => s.ReadTopScores("weekly", 10)).Select(r => r.AccountId));

            // Coins is private and Name is public, so the public read must drop Coins while the
            // full read returns both.
            store.Run(s => s.UpsertRecordEntry("me", new RecordEntryRow("Coins", "120", at, IsPublic: false)));
            store.Run(s => s.UpsertRecordEntry("me", new RecordEntryRow("Name", "Me", at, IsPublic: true)));
            Assert.Equal(["Name"], store.Run(s => s.ReadRecord("me", publicOnly: true)).Select(e => e.Key));
            Assert.Equal(["Coins", "Name"], store.Run(s => s.ReadRecord("me", publicOnly: false)).Select(e => e.Key));
        }
        HostFixture.TryDelete(dir);
    }

    [Fact]
    public void A_postgres_database_is_migrated_once_and_a_newer_one_is_refused()
    {
        string connection = PostgresServer.Instance.Database("migrate" + Guid.NewGuid().ToString("N")[..12]);
        // Four constructors may run in parallel on an empty database, so their migrations can
        // collide. ToList forces the lazy query to run here, and a constructor that throws fails
        // the test.
        var opened = Enumerable.Range(0, 4).AsParallel().Select(_ => new PostgresServiceStore(connection)).ToList();
        opened.ForEach(s => s.Dispose());

        using (var db = new NpgsqlConnection(connection))
        {
            db.Open();
            Assert.Equal(SchemaMigrations.LatestVersion, PostgresMigrations.ReadVersion(db));
            // Raises the stored version to one above LatestVersion, as if a later build had
            // migrated the database.
            using var bump = new NpgsqlCommand("UPDATE schema_version SET version = version + 1", db);
            bump.ExecuteNonQuery();
        }
        // The refusal comes from the constructor, so no store is left to dispose.
        var refused = Assert.Throws<InvalidOperationException>(() => new PostgresServiceStore(connection));
        Assert.Contains("newer than this host understands", refused.Message);
    }

    /// <summary>
    /// The unknown provider is reported even though the connection string is missing too. For
    /// postgres, a blank connection string counts as not set, just like null.
    /// </summary>
    [Theory]
    [InlineData("mongo", null, "Storage:Provider must be")]
    [InlineData("postgres", null, "Storage:ConnectionString is not set")]
    [InlineData("postgres", " ", "Storage:ConnectionString is not set")]
    public void Unusable_storage_settings_are_refused_with_the_reason(string provider, string? connection, string reason)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = provider,
            ["Storage:ConnectionString"] = connection,
        }).Build();
        Assert.Contains(reason, Assert.Throws<InvalidOperationException>(() => StoreSettings.FromConfiguration(configuration)).Message);
    }
}
