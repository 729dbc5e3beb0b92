using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using System.Text.Json;
using Brindor.Protocol.Http;

namespace Brindor.Services.Http;

/// <summary>
/// Reads a request body as one JSON message, refusing it whole (and before any service sees it) when it is
/// too large, not JSON, or not the expected shape.
/// </summary>
public static class JsonBody
{
    public const int MaxRequestBytes = 64 * 1024;

    /// <summary>Reads an HTTP request body, refusing other media types and bodies over the limit.</summary>
    public static async Task<byte[]> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxRequestBytes) throw TooLarge();
        string? mediaType = request.ContentType?.Split(';')[0].Trim();
        if (mediaType is not null && !mediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
            throw new ServiceFailure(ErrorCodes.UnsupportedMediaType, "Send the request as application/json.");
        return await ReadBoundedAsync(request.Body, ct);
    }

    /// <summary>Reads one JSON message of the expected shape.</summary>
    public static T Parse<T>(byte[] body)
    {
        if (body.Length > MaxRequestBytes) throw TooLarge();
        if (body.Length == 0) throw new ServiceFailure(ErrorCodes.InvalidJson, "The request has no body.");
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ServiceFailure(ErrorCodes.InvalidRequest, "The request must be a JSON object.");
        }
        catch (JsonException)
        {
            throw new ServiceFailure(ErrorCodes.InvalidJson, "The request is not valid JSON.");
        }
        try
        {
            return JsonSerializer.Deserialize<T>(body, ProtocolJson.Options)
                ?? throw new ServiceFailure(ErrorCodes.InvalidRequest, "The request is empty.");
        }
        catch (JsonException e)
        {
            throw new ServiceFailure(ErrorCodes.InvalidRequest, Describe(e));
        }
    }

    private static async Task<byte[]> ReadBoundedAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + read > MaxRequestBytes) throw TooLarge();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // The serializer's own message names the missing or mistyped member; keep it, without the type names.
    private static string Describe(JsonException e)
    {
        string message = e.Message;
        int missing = message.IndexOf("missing required properties", StringComparison.Ordinal);
        if (missing >= 0) return "The request is " + message[missing..].Replace("including: ", "").TrimEnd('.') + ".";
        return e.Path is { Length: > 1 } path
            ? $"The field '{path.TrimStart('$', '.')}' has the wrong type or is null."
            : "The request does not have the expected fields.";
    }

    private static ServiceFailure TooLarge() =>
        new(ErrorCodes.RequestTooLarge, $"Requests may be at most {MaxRequestBytes / 1024} KB.");
}
