using System.Reflection;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;
using Brindor.Services.Chat;
using Brindor.Services.Http;
using Brindor.Services.Rooms;
using Brindor.Services.Voice;

namespace Brindor.Services.Tests;

/// <summary>
/// docs/protocol.md is what other clients are written from: every route, hub method, client notice and error
/// code the host speaks must be named there, so one added in code without a word in the doc fails here.
/// </summary>
public sealed class ProtocolDocTests
{
    [Fact]
    public void The_protocol_doc_names_every_route_hub_method_notice_and_error_code()
    {
        string doc = File.ReadAllText(ProtocolDocPath());
        var expected = new List<(string What, string Name)>();
        expected.AddRange(ApiOperations.All.Keys.Select(route => ("HTTP route", route)));

        // What a client may call: the methods of the shared hub interfaces each hub implements.
        foreach (var hub in new[] { typeof(RoomsHub), typeof(ChatHub), typeof(VoiceHub) })
        {
            var contracts = hub.GetInterfaces().Where(i => i.Namespace == typeof(IRoomsHub).Namespace).ToList();
            Assert.Single(contracts);
            expected.AddRange(contracts.SelectMany(c => c.GetMethods()).Select(m => ($"{hub.Name} method", m.Name)));
        }

        var clients = typeof(IRoomsClient).Assembly.GetExportedTypes()
            .Where(t => t.IsInterface && t.Namespace == typeof(IRoomsClient).Namespace && t.Name.EndsWith("Client", StringComparison.Ordinal))
            .ToList();
        Assert.Contains(typeof(IRoomsClient), clients);
        Assert.Contains(typeof(IChatClient), clients);
        Assert.Contains(typeof(IVoiceClient), clients);
        foreach (var client in clients)
            expected.AddRange(client.GetMethods().Select(m => ($"{client.Name} notice", m.Name)));

        expected.AddRange(typeof(ErrorCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => ("error code", (string)f.GetRawConstantValue()!)));

        // Named in code spans, so that "NotFound" is not found inside "SocialUserNotFound".
        var missing = expected.Where(e => !doc.Contains($"`{e.Name}`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0,
            "docs/protocol.md does not name (in `backticks`): " + string.Join(", ", missing.Select(m => $"{m.What} {m.Name}")));
    }

    private static string ProtocolDocPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brindor.sln")))
                return Path.Combine(dir.FullName, "docs", "protocol.md");
        }
        throw new InvalidOperationException($"No repository root (Brindor.sln) above {AppContext.BaseDirectory}.");
    }
}
