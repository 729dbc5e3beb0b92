using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Tests.Support;

/// <summary>
/// Which store the suite's hosts use: SQLite files by default, or PostgreSQL when BRINDOR_TEST_STORE=postgres,
/// so that the same tests run against both (tools/test.sh runs this project once with each).
/// </summary>
public static class TestStore
{
    public static bool IsPostgres =>
        string.Equals(Environment.GetEnvironmentVariable("BRINDOR_TEST_STORE"), "postgres", StringComparison.OrdinalIgnoreCase);

    /// <summary>The host configuration: the given settings, with the store for this data folder.</summary>
    public static IConfiguration Configuration(IDictionary<string, string?> settings, string dataDirectory)
    {
        var all = new Dictionary<string, string?>(settings);
        if (IsPostgres && !all.ContainsKey("Storage:Provider"))
        {
            all["Storage:Provider"] = "postgres";
            all["Storage:ConnectionString"] = PostgresServer.Instance.DatabaseFor(dataDirectory);
        }
        return new ConfigurationBuilder().AddInMemoryCollection(all).Build();
    }
}
