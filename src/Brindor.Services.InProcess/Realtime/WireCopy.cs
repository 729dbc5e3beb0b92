using System.Buffers;
using Brindor.Protocol.Realtime;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Brindor.Services.InProcess.Realtime;

/// <summary>
/// What the game's hub protocol (MessagePack) does to a value: every argument and answer is written as a hub
/// message and read back, so a value that would not survive the wire fails here as well, and nothing is shared
/// by reference.
/// </summary>
internal static class WireCopy
{
    private static readonly IHubProtocol Protocol = new MessagePackHubProtocol();

    public static T Copy<T>(T value)
    {
        var read = RoundTrip(CompletionMessage.WithResult("0", value), new Binder([], typeof(T)));
        return (T)((CompletionMessage)read).Result!;
    }

    /// <summary>Copies a request's arguments, refusing one the hub would not accept for its size.</summary>
    public static object?[] Request(string method, params object?[] arguments)
    {
        var message = new InvocationMessage(method, arguments);
        if (Protocol.GetMessageBytes(message).Length > RealtimeLimits.MaxMessageBytes)
            throw new InvalidDataException($"The maximum message size of {RealtimeLimits.MaxMessageBytes}B was exceeded.");
        var read = RoundTrip(message, new Binder(arguments.Select(a => a?.GetType() ?? typeof(object)).ToArray(), typeof(object)));
        return read is InvocationMessage invocation ? invocation.Arguments
            : throw new HubException($"Failed to invoke '{method}' due to an error on the server. The arguments do not survive the wire.");
    }

    /// <summary>The error a hub client sees when the service refuses a call.</summary>
    public static HubException Refused(string method, string reason) =>
        new($"An unexpected error occurred invoking '{method}' on the server. HubException: {reason}");

    private static HubMessage RoundTrip(HubMessage message, IInvocationBinder binder)
    {
        var bytes = new ReadOnlySequence<byte>(Protocol.GetMessageBytes(message));
        return Protocol.TryParseMessage(ref bytes, binder, out var read) ? read!
            : throw new InvalidOperationException("A hub message did not read back whole.");
    }

    private sealed class Binder(IReadOnlyList<Type> parameters, Type result) : IInvocationBinder
    {
        public Type GetReturnType(string invocationId) => result;
        public IReadOnlyList<Type> GetParameterTypes(string methodName) => parameters;
        public Type GetStreamItemType(string streamId) => typeof(object);
    }
}
