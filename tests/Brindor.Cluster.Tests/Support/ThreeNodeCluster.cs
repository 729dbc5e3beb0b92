using System.Security.Cryptography;
using Brindor.Services.Tests.Support;

namespace Brindor.Cluster.Tests.Support;

/// <summary>Three nodes of one cluster on one fresh PostgreSQL database and the shared Redis server.</summary>
public sealed class ThreeNodeCluster : IAsyncLifetime
{
    public const int Size = 3;
    private readonly List<ClusterNode> _nodes = new();

    public IReadOnlyList<ClusterNode> Nodes => _nodes;
    public string ConnectionString { get; private set; } = "";

    public async Task InitializeAsync()
    {
        string id = "c" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        ConnectionString = PostgresServer.Instance.Database(id);
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // One after the other, as an operator brings nodes up: each finds the ones before it in the table.
        for (int i = 0; i < Size; i++)
        {
            _nodes.Add(await ClusterNode.StartServingAsync(id, ConnectionString, key));
        }
    }

    public async Task DisposeAsync()
    {
        foreach (var node in _nodes) await node.DisposeAsync();
    }
}
