using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Brindor.Services.Realtime;

/// <summary>
/// Runs around every hub call: a per-connection token bucket (the HTTP rate limiter never sees hub
/// messages), and refusals of the core turned into errors the caller receives with their reason.
/// </summary>
internal sealed class RealtimeHubFilter(IOptions<RealtimeOptions> options) : IHubFilter
{
    private readonly RealtimeOptions _options = options.Value;

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var bucket = (MessageBucket)invocation.Context.Items[typeof(MessageBucket)]!;
        if (!bucket.TryTake())
            throw new HubException($"Rate limit exceeded: at most {_options.MessagesPerSecond} messages per second.");
        try
        {
            var pending = next(invocation);
            return pending.IsCompletedSuccessfully ? pending : Awaited(pending);
        }
        catch (RealtimeRequestException refused)
        {
            throw new HubException(refused.Message);
        }
    }

    public Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        context.Context.Items[typeof(MessageBucket)] = new MessageBucket(_options.MessagesPerSecond, _options.MessageBurst);
        return next(context);
    }

    private static async ValueTask<object?> Awaited(ValueTask<object?> pending)
    {
        try { return await pending; }
        catch (RealtimeRequestException refused) { throw new HubException(refused.Message); }
    }
}
