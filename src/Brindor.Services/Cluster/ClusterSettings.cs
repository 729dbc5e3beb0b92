using System.Globalization;
using System.Net;
using Brindor.Services.Storage;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Cluster;

/// <summary>
/// How a node joins the cluster (section Cluster; the standalone server's --cluster sets Cluster:Enabled).
/// Every node of one cluster shares the same Id, the PostgreSQL database of Storage:ConnectionString (the
/// accounts and Orleans' membership table) and the Redis server that carries hub messages between nodes.
/// The Redis setting may hold a password, so it is read from configuration only and never logged.
/// </summary>
public sealed record ClusterSettings(
    string ClusterId,
    int SiloPort,
    int GatewayPort,
    IPAddress AdvertisedAddress,
    string Redis,
    string ConnectionString)
{
    public const string Section = "Cluster";
    public const string DefaultClusterId = "brindor";
    public const int DefaultSiloPort = 11111;
    public const int DefaultGatewayPort = 30000;

    /// <summary>The Orleans service id: the same for every cluster of this program, so ids never mix programs.</summary>
    public const string ServiceId = "brindor";

    public static bool IsEnabled(IConfiguration configuration) =>
        bool.TryParse(configuration.GetSection(Section)["Enabled"], out bool enabled) && enabled;

    /// <summary>The node's settings, or null when the host runs on its own (Cluster:Enabled not true).</summary>
    public static ClusterSettings? FromConfiguration(IConfiguration configuration, StoreSettings storage)
    {
        var section = configuration.GetSection(Section);
        string? enabled = section["Enabled"];
        if (enabled is not null && !bool.TryParse(enabled, out _))
            throw new InvalidOperationException($"Cluster:Enabled must be true or false, not \"{enabled}\".");
        if (!IsEnabled(configuration)) return null;
        if (storage.Provider != StoreSettings.Postgres)
            throw new InvalidOperationException(
                "A cluster node keeps its data in the PostgreSQL database all nodes share: set Storage:Provider to \"postgres\" (--store postgres) and Storage:ConnectionString (--connection).");
        string id = (section["Id"] ?? DefaultClusterId).Trim();
        if (id.Length is 0 or > 100 || id.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.')))
            throw new InvalidOperationException("Cluster:Id has 1 to 100 letters, digits, '-', '_' or '.'.");
        string? redis = section["Redis"];
        if (string.IsNullOrWhiteSpace(redis))
            throw new InvalidOperationException("Cluster:Redis must name the Redis server the nodes pass hub messages through (host:port[,password=...]).");
        string addressText = section["Address"] ?? "127.0.0.1";
        if (!IPAddress.TryParse(addressText, out var address) || address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
            throw new InvalidOperationException($"Cluster:Address must be the IP address the other nodes reach this one at, not \"{addressText}\".");
        return new ClusterSettings(id, Port(section, "SiloPort", DefaultSiloPort), Port(section, "GatewayPort", DefaultGatewayPort),
            address, redis, storage.ConnectionString!);
    }

    private static int Port(IConfigurationSection section, string key, int fallback)
    {
        string? text = section[key];
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new InvalidOperationException($"Cluster:{key} must be a port from 1 to 65535, not \"{text}\".");
        return port;
    }
}
