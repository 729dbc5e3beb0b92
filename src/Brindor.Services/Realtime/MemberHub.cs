using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.Realtime;

/// <summary>
/// A hub whose connections are each one member of a service core: joined when the connection opens, as the
/// account its token named, and kept with the connection until it closes.
/// </summary>
public abstract class MemberHub<TClient, TMember> : Hub<TClient> where TClient : class where TMember : class
{
    protected TMember Member => (TMember)Context.Items[typeof(TMember)]!;

    /// <summary>Joins the core; cutOff drops this connection (a reader that fell behind).</summary>
    protected virtual TMember Join(string connectionId, string accountId, Action cutOff) =>
        throw new NotSupportedException($"{GetType().Name} joins its core asynchronously.");

    /// <summary>Joins the core; a core that reaches other nodes joins asynchronously, before the connection's first request.</summary>
    protected virtual Task<TMember> JoinAsync(string connectionId, string accountId, Action cutOff) =>
        Task.FromResult(Join(connectionId, accountId, cutOff));

    /// <summary>The connection closed: the member leaves its core.</summary>
    protected virtual void Leave(TMember member) { }

    /// <summary>For a core whose leave waits on something (a cluster's grains); by default the plain leave.</summary>
    protected virtual Task LeaveAsync(TMember member)
    {
        Leave(member);
        return Task.CompletedTask;
    }

    public override async Task OnConnectedAsync()
    {
        string accountId = Context.UserIdentifier ?? throw new HubException("A valid service token is required.");
        Context.Items[typeof(TMember)] = await JoinAsync(Context.ConnectionId, accountId, Context.Abort);
    }

    public override Task OnDisconnectedAsync(Exception? exception) =>
        Context.Items.TryGetValue(typeof(TMember), out var member) ? LeaveAsync((TMember)member!) : Task.CompletedTask;
}
