namespace Brindor.Services.Cluster.Chat;

/// <summary>One node's chat connections as the presence grains reach them: notices in the order a grain made them.</summary>
[Alias("Brindor.ChatNode")]
public interface IChatNode : IGrainObserver
{
    Task Deliver(ChatNotice[] notices);
}

/// <summary>
/// A status of <see cref="From"/> (<see cref="Status"/>, with <see cref="Text"/> as its message), or, when
/// <see cref="Conversation"/> is set, a private message <see cref="Text"/> from <see cref="From"/>; for the
/// connections named.
/// </summary>
[GenerateSerializer, Immutable, Alias("Brindor.ChatNotice")]
public sealed record ChatNotice(
    [property: Id(0)] string[] ConnectionIds,
    [property: Id(1)] string From,
    [property: Id(2)] int Status,
    [property: Id(3)] string? Text,
    [property: Id(4)] string? Conversation);
