using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Realtime;

/// <summary>
/// The lifetime manager that reaches connections on every node (a cluster's backplane); absent on a host on its
/// own, where SignalR's default one serves. Decorators such as <see cref="HubConnectionDirectory{THub}"/> wrap it.
/// </summary>
public interface IHubScaleOut
{
    HubLifetimeManager<THub> LifetimeManager<THub>(IServiceProvider services) where THub : Hub;
}
