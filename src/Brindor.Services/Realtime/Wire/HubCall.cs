using System.Text.Json;

namespace Brindor.Services.Realtime.Wire;

/// <summary>Arguments that do not bind to the method's parameters; the call changes nothing.</summary>
internal sealed class HubBindingException(string message) : Exception(message);

/// <summary>
/// One incoming call: the method, its arguments read in order straight from the record, and the answer.
/// Every argument is read before the call acts, so one that does not bind refuses the whole call.
/// </summary>
internal ref struct HubCall
{
    private readonly HubSocket _socket;
    private readonly string? _invocationId;
    private Utf8JsonReader _arguments;
    private readonly bool _hasArguments;
    private int _read;

    internal HubCall(HubSocket socket, string method, object state, string? invocationId, ReadOnlySpan<byte> arguments)
    {
        _socket = socket;
        Method = method;
        State = state;
        _invocationId = invocationId;
        _hasArguments = !arguments.IsEmpty;
        _arguments = new Utf8JsonReader(arguments, new JsonReaderOptions { MaxDepth = HubJson.Options.MaxDepth });
        if (_hasArguments && (!_arguments.Read() || _arguments.TokenType != JsonTokenType.StartArray))
            throw new HubBindingException("The arguments are not an array.");
    }

    public string Method { get; }

    /// <summary>What the hub bound to this connection when it connected.</summary>
    public object State { get; }

    public T Argument<T>()
    {
        if (!_hasArguments || !_arguments.Read() || _arguments.TokenType == JsonTokenType.EndArray)
            throw new HubBindingException($"Invocation provides {_read} argument(s) but target expects more.");
        _read++;
        try
        {
            return JsonSerializer.Deserialize<T>(ref _arguments, HubJson.Options)!;
        }
        catch (JsonException e)
        {
            throw new HubBindingException($"Argument {_read} does not fit: {e.Message}");
        }
    }

    /// <summary>No more arguments than the method takes.</summary>
    public void EndOfArguments()
    {
        if (!_hasArguments) return;
        if (!_arguments.Read() || _arguments.TokenType != JsonTokenType.EndArray)
            throw new HubBindingException($"Invocation provides more than the {_read} argument(s) the target expects.");
    }

    /// <summary>Answers what a hub method did; the hubs' methods finish before they return.</summary>
    public readonly void Answer(Task done)
    {
        Finished(done).GetAwaiter().GetResult();
        if (_invocationId is not null) _socket.Send(HubRecords.Completion(_invocationId));
    }

    public readonly void Answer<T>(Task<T> done)
    {
        T result = ((Task<T>)Finished(done)).GetAwaiter().GetResult();
        if (_invocationId is not null) _socket.Send(HubRecords.Completion(_invocationId, result));
    }

    // A call that went on in the background would let the next one overtake it.
    private readonly Task Finished(Task done) =>
        done.IsCompleted ? done : throw new InvalidOperationException($"Hub method {Method} did not finish at once.");
}
