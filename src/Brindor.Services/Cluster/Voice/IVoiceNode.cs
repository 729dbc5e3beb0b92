namespace Brindor.Services.Cluster.Voice;

/// <summary>One node's voice connections as the channel grains reach them: notices in the order a grain made them.</summary>
[Alias("Brindor.VoiceNode")]
public interface IVoiceNode : IGrainObserver
{
    Task Deliver(VoiceNotice[] notices);
}

public enum VoiceNoticeKind { Joined, Offline, Audio }

/// <summary>
/// For the connections named: member <see cref="Uid"/> (<see cref="UserId"/>) joined, went offline for reason
/// <see cref="Value"/>, or sent audio whose first packet is numbered <see cref="Value"/>. Audio is passed on as
/// it came, never decoded or kept.
/// </summary>
[GenerateSerializer, Immutable, Alias("Brindor.VoiceNotice")]
public sealed record VoiceNotice(
    [property: Id(0)] string[] ConnectionIds,
    [property: Id(1)] VoiceNoticeKind Kind,
    [property: Id(2)] int Uid,
    [property: Id(3)] string? UserId,
    [property: Id(4)] int Value,
    [property: Id(5)] byte[][]? Packets);
