using System.Text.Json;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>
/// What the hubs' JSON protocol would do to a value: every argument and answer is written to JSON text and
/// read back, so a value that would not survive the wire fails here as well, and nothing is shared by reference.
/// </summary>
internal static class WireCopy
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public static T Copy<T>(T value) => JsonSerializer.Deserialize<T>(JsonSerializer.SerializeToUtf8Bytes(value, Json), Json)!;

    /// <summary>Copies a request's arguments, refusing one the hub would not accept for its size.</summary>
    public static object?[] Request(string method, params object?[] arguments)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new { type = 1, target = method, arguments }, Json);
        if (bytes.Length > RealtimeLimits.MaxMessageBytes)
            throw new InvalidDataException($"The maximum message size of {RealtimeLimits.MaxMessageBytes}B was exceeded.");
        return arguments.Select(a => a is null ? null : JsonSerializer.Deserialize(JsonSerializer.SerializeToUtf8Bytes(a, a.GetType(), Json), a.GetType(), Json)).ToArray();
    }

    /// <summary>The error a hub client sees when the service refuses a call.</summary>
    public static HubException Refused(string method, string reason) =>
        new($"An unexpected error occurred invoking '{method}' on the server. HubException: {reason}");
}
