namespace Brindor.Protocol.Http;

/// <summary>The body of every failed call: a stable code for logs and programs, a message for people.</summary>
public sealed record ApiError(string Code, string Message);
