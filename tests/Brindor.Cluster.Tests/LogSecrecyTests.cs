using System.Security.Cryptography;
using Brindor.Cluster.Tests.Support;
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Npgsql;

namespace Brindor.Cluster.Tests;

/// <summary>A node logging all it says at information level keeps the passwords of its settings out of it.</summary>
public sealed class LogSecrecyTests
{
    [Fact]
    public async Task A_node_never_logs_the_database_password_the_redis_password_or_the_token_key()
    {
        string id = "s" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        string connection = PostgresServer.Instance.Database(id);
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using var node = await ClusterNode.StartServingAsync(id, connection, key,
            "--Logging:LogLevel:Default=Information", "--Logging:LogLevel:Orleans=Information", "--Logging:LogLevel:Microsoft=Information");
        // Something for the grains and the backplane to do, so their connections are made and logged.
        await using var player = await Player.SignInAsync(node, "lone player");
        var created = await player.Rooms.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        Assert.True(created.Succeeded, created.FailureReason);
        await player.Rooms.LeaveRoom();

        string log = node.Log;
        Assert.Contains("Orleans", log);
        Assert.DoesNotContain(new NpgsqlConnectionStringBuilder(connection).Password!, log);
        Assert.DoesNotContain(RedisServer.Instance.Password, log);
        Assert.DoesNotContain(key, log);
    }
}
