using Brindor.Services.Cluster.Chat;

namespace Brindor.Services.Cluster.Voice;

/// <summary>One voice channel of the cluster, keyed by its name: its members on any node and their numbers in it.</summary>
[Alias("Brindor.VoiceChannel")]
public interface IVoiceChannelGrain : IGrainWithStringKey
{
    /// <summary>Seats a connection (again, when it is already in: the same seat); the others hear that it joined.</summary>
    Task<VoiceSeat> Join(NodeEndpoint<IVoiceNode> member, string userId);

    /// <summary>
    /// A member told again after a node was lost: a grain that came back elsewhere seats it with the number it
    /// had where that number is free (the others hear it join); one that knows it already keeps its seat.
    /// </summary>
    Task<VoiceSeat> Restore(NodeEndpoint<IVoiceNode> member, string userId, int uid);

    /// <summary>Takes a connection out; the others hear it went offline for <paramref name="reason"/>. False when it was not in.</summary>
    Task<bool> Leave(string connectionId, int reason);

    /// <summary>
    /// Audio from a member to every other member; from anyone else it goes nowhere. Answered, not one-way: a
    /// one-way message to a channel whose node was lost would go on to the lost activation with nobody noticing.
    /// </summary>
    Task Relay(string connectionId, int sequence, byte[][] packets);
}

/// <summary>A member's number in its channel and who else is in it.</summary>
[GenerateSerializer, Immutable, Alias("Brindor.VoiceSeat")]
public sealed record VoiceSeat([property: Id(0)] int Uid, [property: Id(1)] VoicePeer[] Others);

[GenerateSerializer, Immutable, Alias("Brindor.VoicePeer")]
public sealed record VoicePeer([property: Id(0)] int Uid, [property: Id(1)] string UserId);
