/*
 * Builds the JSON records of the hub protocol as finished byte arrays, ready to send. Every built
 * record runs from Begin, which clears the thread's buffer and writer, through the JSON calls to
 * End, which copies the bytes out and adds the separator. Invocations and completions share
 * helpers that write their common head. Since buffer and writer belong to the thread, one record
 * must be ended before the next is begun there, and on the same thread. The returned array is a
 * copy, so later records do not change it.
 */
using System.Buffers;
using System.Text.Json;

namespace Brindor.Services.Realtime.Wire;

/// <summary>
/// Writes the records a hub sends, each ended by the record separator. One writer per thread is reused,
/// so a record costs only its own bytes.
/// </summary>
internal static class HubRecords
{
    /// <summary>
    /// Shared by all who send it, so its bytes must not be changed; the same holds for Ping.
    /// </summary>
    public static readonly byte[] HandshakeAccepted = "{}\u001e"u8.ToArray();
    public static readonly byte[] Ping = "{\"type\":6}\u001e"u8.ToArray();

    /// <summary>
    /// Null on each thread until Begin fills it; an initializer would run for one thread only.
    /// </summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    /// <summary>
    /// Writes into t_buffer, so the two are dropped together.
    /// </summary>
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// A handshake answer carries no type, unlike the other records here.
    /// </summary>
    public static byte[] HandshakeRefused(string error)
    {
        var w = Begin();
        w.WriteStartObject();
        w.WriteString("error"u8, error);
        w.WriteEndObject();
        return End(w);
    }

    /// <summary>
    /// Invocation("x", 5) gives {"type":1,"target":"x","arguments":[5]} and the separator.
    /// Arguments are written by their declared type, and a null one as null, so the positions hold.
    /// </summary>
    public static byte[] Invocation<T1>(string target, T1 a)
    {
        var w = BeginInvocation(target);
        JsonSerializer.Serialize(w, a, HubJson.Options);
        return EndInvocation(w);
    }

    public static byte[] Invocation<T1, T2>(string target, T1 a, T2 b)
    {
        var w = BeginInvocation(target);
        JsonSerializer.Serialize(w, a, HubJson.Options);
        JsonSerializer.Serialize(w, b, HubJson.Options);
        return EndInvocation(w);
    }

    public static byte[] Invocation<T1, T2, T3>(string target, T1 a, T2 b, T3 c)
    {
        var w = BeginInvocation(target);
        JsonSerializer.Serialize(w, a, HubJson.Options);
        JsonSerializer.Serialize(w, b, HubJson.Options);
        JsonSerializer.Serialize(w, c, HubJson.Options);
        return EndInvocation(w);
    }

    public static byte[] Invocation<T1, T2, T3, T4>(string target, T1 a, T2 b, T3 c, T4 d)
    {
        var w = BeginInvocation(target);
        JsonSerializer.Serialize(w, a, HubJson.Options);
        JsonSerializer.Serialize(w, b, HubJson.Options);
        JsonSerializer.Serialize(w, c, HubJson.Options);
        JsonSerializer.Serialize(w, d, HubJson.Options);
        return EndInvocation(w);
    }

    /// <summary>The end of a call that answers nothing.</summary>
    public static byte[] Completion(string invocationId)
    {
        var w = BeginCompletion(invocationId);
        w.WriteEndObject();
        return End(w);
    }

    /// <summary>
    /// A null result is still written, as "result":null, which sets it apart from a call that
    /// answers nothing.
    /// </summary>
    public static byte[] Completion<T>(string invocationId, T result)
    {
        var w = BeginCompletion(invocationId);
        w.WritePropertyName("result"u8);
        JsonSerializer.Serialize(w, result, HubJson.Options);
        w.WriteEndObject();
        return End(w);
    }

    /// <summary>
    /// Carries the error in place of a result, under the same completion type.
    /// </summary>
    public static byte[] Failure(string invocationId, string error)
    {
        var w = BeginCompletion(invocationId);
        w.WriteString("error"u8, error);
        w.WriteEndObject();
        return End(w);
    }

    /// <summary>
    /// Without an error the property is left out: {"type":7,"allowReconnect":false}.
    /// </summary>
    public static byte[] Close(string? error)
    {
        var w = Begin();
        w.WriteStartObject();
        w.WriteNumber("type"u8, HubMessageType.Close);
        if (error is not null) w.WriteString("error"u8, error);
        w.WriteBoolean("allowReconnect"u8, false);
        w.WriteEndObject();
        return End(w);
    }

    /// <summary>
    /// Leaves the object and its argument array open; EndInvocation must close both.
    /// </summary>
    private static Utf8JsonWriter BeginInvocation(string target)
    {
        var w = Begin();
        w.WriteStartObject();
        w.WriteNumber("type"u8, HubMessageType.Invocation);
        w.WriteString("target"u8, target);
        w.WriteStartArray("arguments"u8);
        return w;
    }

    private static byte[] EndInvocation(Utf8JsonWriter w)
    {
        w.WriteEndArray();
        w.WriteEndObject();
        return End(w);
    }

    /// <summary>
    /// Leaves the object open for the caller to add a result or error and close.
    /// </summary>
    private static Utf8JsonWriter BeginCompletion(string invocationId)
    {
        var w = Begin();
        w.WriteStartObject();
        w.WriteNumber("type"u8, HubMessageType.Completion);
        w.WriteString("invocationId"u8, invocationId);
        return w;
    }

    private static Utf8JsonWriter Begin()
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        // Keeps the memory but drops the old bytes, including those of a record whose
        // serialization threw halfway.
        buffer.ResetWrittenCount();
        var writer = t_writer ??= new Utf8JsonWriter(buffer);
        // Clears the writer's nesting state too; without this it would refuse a second root
        // object.
        writer.Reset(buffer);
        return writer;
    }

    private static byte[] End(Utf8JsonWriter w)
    {
        // The writer holds bytes back until flushed, so the span must be read after this.
        w.Flush();
        var written = t_buffer!.WrittenSpan;
        // One byte more than the JSON, for the separator: {} takes 2 bytes and becomes a record of
        // 3.
        var record = new byte[written.Length + 1];
        written.CopyTo(record);
        record[^1] = HubJson.RecordSeparator;
        // A rare large record (a long room list) does not keep its buffer for the thread's lifetime.
        if (t_buffer.Capacity > 64 * 1024) (t_buffer, t_writer) = (null, null);
        return record;
    }
}
