using Brindor.Services;
using NetArchTest.Rules;

namespace Brindor.Architecture.Tests;

/// <summary>
/// The service host's core services are plain classes: HTTP, SignalR and the cluster deliver what they
/// decide, from the endpoints, the hubs and the grains.
/// </summary>
public sealed class ServiceLayerTests
{
    [Fact]
    public void The_core_services_know_no_transport()
    {
        var services = Types.InAssembly(typeof(ServiceSettings).Assembly)
            .That().HaveNameEndingWith("Service")
            .And().AreClasses();
        var names = services.GetTypes().Select(t => t.Name).ToList();
        Assert.Superset(new HashSet<string> { "RoomService", "ChatService", "VoiceService", "LeaderboardService" }, names.ToHashSet());
        var result = services.ShouldNot().HaveDependencyOnAny("Microsoft.AspNetCore", "Microsoft.Extensions.Hosting", "Orleans").GetResult();
        Assert.True(result.IsSuccessful, "These types break the rule: " + string.Join(", ", result.FailingTypeNames ?? []));
    }
}
