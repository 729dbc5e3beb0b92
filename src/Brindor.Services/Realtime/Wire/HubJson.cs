using System.Text.Json;

namespace Brindor.Services.Realtime.Wire;

/// <summary>How values travel in the JSON hub protocol: camelCase names, read without regard to case, dictionary keys as written.</summary>
internal static class HubJson
{
    /// <summary>Ends every record on the wire.</summary>
    public const byte RecordSeparator = 0x1E;

    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        MaxDepth = 64,
    };
}

/// <summary>The message types of the hub protocol that this host reads or writes.</summary>
internal static class HubMessageType
{
    public const int Invocation = 1;
    public const int StreamItem = 2;
    public const int Completion = 3;
    public const int StreamInvocation = 4;
    public const int CancelInvocation = 5;
    public const int Ping = 6;
    public const int Close = 7;
    public const int Ack = 8;
    public const int Sequence = 9;
}
