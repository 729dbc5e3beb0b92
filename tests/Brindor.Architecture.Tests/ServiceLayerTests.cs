using Brindor.Services;
using NetArchTest.Rules;

namespace Brindor.Architecture.Tests;

/// <summary>The service host's core is plain classes; HTTP and SignalR stay in the endpoints, the hubs and the hosting.</summary>
public sealed class ServiceLayerTests
{
    [Fact]
    public void The_core_services_know_no_transport()
    {
        var core = Types.InAssembly(typeof(ServiceSettings).Assembly)
            .That().DoNotResideInNamespace("Brindor.Services.Http")
            .And().DoNotResideInNamespace("Brindor.Services.Realtime")
            .And().DoNotResideInNamespace("Brindor.Services.Hosting")
            // A hub and the connection state it keeps are the transport's side of rooms, chat and voice;
            // a type nested in a class goes with its class.
            .And().DoNotHaveNameEndingWith("Hub")
            .And().DoNotHaveNameEndingWith("Connection")
            .And().AreNotNested();
        Assert.Contains(typeof(Brindor.Services.Rooms.RoomService), core.GetTypes());
        var result = core.ShouldNot().HaveDependencyOnAny("Microsoft.AspNetCore", "Microsoft.Extensions.Hosting").GetResult();
        Assert.True(result.IsSuccessful, "These types break the rule: " + string.Join(", ", result.FailingTypeNames ?? []));
    }
}
