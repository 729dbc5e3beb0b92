using System.Text.Json;

namespace Brindor.Services.Realtime.Wire;

/// <summary>
/// The head of one incoming record: its type, call id and method, and where its arguments lie, found in one
/// pass without copying. The arguments are read later, by the method that takes them.
/// </summary>
internal readonly struct HubRecord
{
    public int Type { get; private init; }
    public string? InvocationId { get; private init; }
    /// <summary>The method called, as the hub names it; null when the record names none of the hub's methods.</summary>
    public string? Method { get; private init; }
    /// <summary>The name a call gave that the hub does not have.</summary>
    public string? UnknownTarget { get; private init; }
    private int ArgumentsStart { get; init; }
    private int ArgumentsLength { get; init; }

    public ReadOnlySpan<byte> Arguments(ReadOnlySpan<byte> record) => record.Slice(ArgumentsStart, ArgumentsLength);

    /// <summary>Throws <see cref="JsonException"/> when the record is not one JSON object with a numeric type.</summary>
    public static HubRecord Parse(ReadOnlySpan<byte> record, IReadOnlyList<string> methods)
    {
        var reader = new Utf8JsonReader(record, new JsonReaderOptions { MaxDepth = HubJson.Options.MaxDepth });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A record is a JSON object.");
        int type = -1;
        string? id = null, method = null, unknown = null;
        int start = 0, length = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("type"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out type)) throw new JsonException("The type is a number.");
            }
            else if (reader.ValueTextEquals("invocationId"u8))
            {
                reader.Read();
                id = reader.TokenType switch
                {
                    JsonTokenType.String => reader.GetString(),
                    JsonTokenType.Null => null,
                    _ => throw new JsonException("The invocation id is a text."),
                };
            }
            else if (reader.ValueTextEquals("target"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) throw new JsonException("The target is a text.");
                method = null;
                for (int i = 0; i < methods.Count && method is null; i++)
                    if (reader.ValueTextEquals(methods[i])) method = methods[i];
                unknown = method is null ? reader.GetString() : null;
            }
            else if (reader.ValueTextEquals("arguments"u8))
            {
                reader.Read();
                start = (int)reader.TokenStartIndex;
                reader.Skip();
                length = (int)reader.BytesConsumed - start;
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("A record is one JSON object.");
        if (type < 0) throw new JsonException("A record has a type.");
        return new HubRecord
        {
            Type = type, InvocationId = id, Method = method, UnknownTarget = unknown,
            ArgumentsStart = start, ArgumentsLength = length,
        };
    }
}
