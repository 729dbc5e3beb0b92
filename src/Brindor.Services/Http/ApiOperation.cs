using System.Text.Json;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Http;

/// <summary>The signed-in account (when the operation asks for one), the caller's address and where the call runs.</summary>
public sealed record OperationContext(string AccountId, string? Bearer, IServiceProvider Services, CancellationToken Cancellation, string Client = "")
{
    public T Service<T>() where T : notnull => Services.GetRequiredService<T>();
}

/// <summary>
/// One request/response call of the API, independent of the transport: it checks the session ticket, reads
/// the JSON request, calls the core and writes the JSON answer. HTTP and the in-process transport both run
/// these, so a message that would not survive the wire fails in-process too.
/// </summary>
public sealed class ApiOperation
{
    private readonly Func<OperationContext, byte[], Task<byte[]>> _invoke;

    private ApiOperation(string route, bool authenticated, Func<OperationContext, byte[], Task<byte[]>> invoke)
    {
        Route = route;
        Authenticated = authenticated;
        _invoke = invoke;
    }

    public string Route { get; }

    /// <summary>True when the call needs a session ticket (Authorization: Bearer).</summary>
    public bool Authenticated { get; }

    public static ApiOperation Create<TRequest, TResult>(string route, bool authenticated,
        Func<OperationContext, TRequest, Task<TResult>> handle) =>
        new(route, authenticated, async (context, body) =>
        {
            var request = JsonBody.Parse<TRequest>(body);
            var result = await handle(context, request);
            return JsonSerializer.SerializeToUtf8Bytes(result, ProtocolJson.Options);
        });

    public static ApiOperation Create<TRequest, TResult>(string route, bool authenticated, Func<OperationContext, TRequest, TResult> handle) =>
        Create<TRequest, TResult>(route, authenticated, (c, r) => Task.FromResult(handle(c, r)));

    /// <summary>Runs the call on a JSON body; refusals throw <see cref="ServiceFailure"/> before anything changes.</summary>
    /// <param name="client">Where the call comes from (a client address; empty in-process), for sign-in throttling.</param>
    public Task<byte[]> InvokeAsync(IServiceProvider services, string? bearer, byte[] body, CancellationToken ct, string client = "")
    {
        string accountId = "";
        if (Authenticated)
            accountId = services.GetRequiredService<AccountService>().Authenticate(bearer)
                ?? throw new ServiceFailure(ErrorCodes.NotAuthenticated, "Sign in first: the session ticket is missing, invalid or expired.");
        return _invoke(new OperationContext(accountId, bearer, services, ct, client), body);
    }
}
