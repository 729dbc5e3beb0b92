using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Storage;

/// <summary>
/// Which store the host keeps its data in (section Storage): "sqlite" (the default, a file in the data folder)
/// or "postgres" with a connection string, shared by every node of a cluster. The connection string may hold a
/// password, so it is read from configuration only and never logged.
/// </summary>
public sealed record StoreSettings(string Provider, string? ConnectionString)
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    public static StoreSettings FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection("Storage");
        string provider = (section["Provider"] ?? Sqlite).Trim().ToLowerInvariant();
        string? connection = section["ConnectionString"];
        return provider switch
        {
            Sqlite => new StoreSettings(Sqlite, null),
            Postgres when !string.IsNullOrWhiteSpace(connection) => new StoreSettings(Postgres, connection),
            Postgres => throw new InvalidOperationException("Storage:Provider is \"postgres\" but Storage:ConnectionString is not set."),
            _ => throw new InvalidOperationException($"Storage:Provider must be \"{Sqlite}\" or \"{Postgres}\", not \"{provider}\"."),
        };
    }

    public IServiceStore Open(string dataDirectory) => Provider == Postgres
        ? new PostgresServiceStore(ConnectionString!)
        : new SqliteServiceStore(dataDirectory);
}
