using System.Text;
using System.Text.Json;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;
using Brindor.Services.Http;
using Brindor.Services.Social;

namespace Brindor.Services.InProcess;

/// <summary>
/// Carries the game's requests straight to the host's core, without sockets but as JSON text both ways,
/// through the same operation table, size limit and error shapes as the HTTP endpoints.
/// </summary>
public sealed class InProcessTransport(IServiceProvider services, string pictureBase) : IBackendTransport
{
    public async Task<TransportAnswer> PostAsync(string route, string json, string? bearer, CancellationToken ct)
    {
        // Never run the core on the caller's thread: the game calls from its main thread.
        await Task.Yield();
        if (!ApiOperations.All.TryGetValue(route, out var operation))
            return Failure(new ServiceFailure(ErrorCodes.NotFound, "There is no such endpoint."));
        try
        {
            byte[] body = Encoding.UTF8.GetBytes(json);
            byte[] answer = await operation.InvokeAsync(services, bearer, body, ct);
            return new TransportAnswer(200, Encoding.UTF8.GetString(answer));
        }
        catch (ServiceFailure failure)
        {
            return Failure(failure);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // As over HTTP: a fault in the core is an internal error, not a crash of the caller.
            return Failure(new ServiceFailure(ErrorCodes.InternalError, "The host failed to answer."));
        }
    }

    public async Task<TransportAnswer> GetAsync(string pathAndQuery, string? bearer, CancellationToken ct)
    {
        await Task.Yield();
        string prefix = ApiRoutes.SocialGraph + "/";
        if (!pathAndQuery.StartsWith(prefix, StringComparison.Ordinal))
            return Failure(new ServiceFailure(ErrorCodes.NotFound, "There is no such endpoint."));
        try
        {
            var graph = (SocialGraph)services.GetService(typeof(SocialGraph))!;
            return new TransportAnswer(200, graph.Get(bearer, pathAndQuery[prefix.Length..], pictureBase).ToJsonString());
        }
        catch (ServiceFailure failure)
        {
            var (status, error) = SocialEndpoints.GraphErrorFor(failure);
            return new TransportAnswer(status, JsonSerializer.Serialize(error, ProtocolJson.Options));
        }
    }

    private static TransportAnswer Failure(ServiceFailure failure) =>
        new(ErrorStatus.For(failure.Code), JsonSerializer.Serialize(new ApiError(failure.Code, failure.Message), ProtocolJson.Options));
}
