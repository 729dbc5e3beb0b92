namespace Brindor.Desktop.Tests.Clients;

/// <summary>
/// The tests that run several game processes against a standalone server take turns: side by side they starve
/// each other's clocks, and a client that comes to the lobby late finds computer seats instead of the others.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ServerProcessesCollection
{
    public const string Name = "Game processes against a standalone server";
}
