namespace Brindor.Services.Realtime;

/// <summary>A realtime request that was refused and changed nothing; the message is the reason the caller sees.</summary>
public sealed class RealtimeRequestException(string message) : Exception(message);
