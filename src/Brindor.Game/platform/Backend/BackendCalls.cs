/*
 * Carries a request from typed object to typed answer: Post starts a worker, SendAsync serialises
 * and sends, Decode reads the body, and the outcome is queued for the main thread. Failures to
 * serialise, reach the host or read its answer travel as an ApiError in the result pair, so a null
 * error is what marks success.
 */
using System.Text.Json;
using Brindor.Engine;
using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Backend;

/// <summary>
/// Runs one request against the host off the main thread and hands its answer, success or failure, to the
/// device's main-thread queue. Nothing here ever calls game code directly.
/// </summary>
public sealed class BackendCalls(IBackendTransport transport, MainThreadQueue mainThread)
{
    public IBackendTransport Transport => transport;
    public MainThreadQueue MainThread => mainThread;

    /// <summary>Sends now; the callbacks run later on the main thread.</summary>
    public Task Post<TRequest, TResult>(string route, TRequest request, string? bearer,
        Action<TResult> onSuccess, Action<ApiError> onError, Action<TResult>? beforeSuccess = null)
    {
        // Checked outside the task, so a missing callback throws at the caller instead of faulting
        // the returned task.
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        return Task.Run(async () =>
        {
            var (result, error) = await SendAsync<TRequest, TResult>(route, request, bearer);
            if (error is not null)
            {
                mainThread.Post(() => onError(error));
                return;
            }
            // Runs on the worker, before onSuccess is even queued, so whatever it stores is in
            // place when that callback runs; it must not touch main-thread objects.
            beforeSuccess?.Invoke(result!);
            mainThread.Post(() => onSuccess(result!));
        });
    }

    public async Task<(TResult? Result, ApiError? Error)> SendAsync<TRequest, TResult>(string route, TRequest request, string? bearer)
    {
        TransportAnswer answer;
        try
        {
            // Through Post this happens on the worker, after the caller has moved on, so a request
            // must not be changed once handed over.
            string json = JsonSerializer.Serialize(request, ProtocolJson.Options);
            answer = await transport.PostAsync(route, json, bearer, CancellationToken.None);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (default, new ApiError(ErrorCodes.NetworkError, "The service host cannot be reached: " + e.Message));
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            // A request the client cannot put on the wire still ends in the error callback.
            return (default, new ApiError(ErrorCodes.InvalidRequest, "The request cannot be sent: " + e.Message));
        }
        return Decode<TResult>(answer);
    }

    /// <summary>
    /// A success status with the body "null" parses without an exception but yields no result, so
    /// it is reported as unexpected, just like malformed JSON. With any other status the body is
    /// read as the host's own ApiError.
    /// </summary>
    public static (TResult? Result, ApiError? Error) Decode<TResult>(TransportAnswer answer)
    {
        try
        {
            if (answer.IsSuccess)
            {
                var result = JsonSerializer.Deserialize<TResult>(answer.Body, ProtocolJson.Options);
                return result is null ? (default, Unexpected(answer)) : (result, null);
            }
            var error = JsonSerializer.Deserialize<ApiError>(answer.Body, ProtocolJson.Options);
            return error is null ? (default, Unexpected(answer)) : (default, error);
        }
        catch (JsonException)
        {
            return (default, Unexpected(answer));
        }
    }

    private static ApiError Unexpected(TransportAnswer answer) =>
        new(ErrorCodes.UnexpectedAnswer, $"The service host answered {answer.Status} with an unreadable body.");
}
