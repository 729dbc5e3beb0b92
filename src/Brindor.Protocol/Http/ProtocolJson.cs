using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brindor.Protocol.Http;

/// <summary>
/// The one set of JSON rules both ends use: camelCase names, enums as text, and a request that lacks a
/// required field or puts null where the type forbids it fails to read instead of arriving half empty.
/// </summary>
public static class ProtocolJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            RespectNullableAnnotations = true,
            RespectRequiredConstructorParameters = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            // The web defaults would read "5" as a number; a value of the wrong type is refused instead.
            NumberHandling = JsonNumberHandling.Strict,
            MaxDepth = 16,
        };
        options.Converters.Add(new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false));
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
