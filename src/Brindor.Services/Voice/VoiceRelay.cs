using System.Runtime.CompilerServices;
using Brindor.Protocol.Realtime;

namespace Brindor.Services.Voice;

public enum VoiceAudioVerdict { Relayed, NotInChannel, Malformed, TooFast }

/// <summary>Where admitted audio goes: the sender's channel and its number there, to be sent to the others.</summary>
public readonly record struct VoiceAudioAdmission(VoiceAudioVerdict Verdict, string? Channel, int Uid)
{
    public bool Admitted => Verdict == VoiceAudioVerdict.Relayed;
}

/// <summary>
/// The rules for voice audio: it comes from a member of a channel, keeps to the size and rate limits and goes
/// to the channel's other members only, never back to its sender. The packets are passed on as they came.
/// </summary>
public sealed class VoiceRelay(TimeProvider? time = null)
{
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly ConditionalWeakTable<VoiceMember, VoiceSendRate> _rates = new();

    /// <summary>Checks one message from <paramref name="sender"/>; when admitted, names the channel it belongs to.</summary>
    public VoiceAudioAdmission Admit(VoiceMember sender, VoiceAudio? audio)
    {
        if (!WellFormed(audio)) return new(VoiceAudioVerdict.Malformed, null, 0);
        string? channel;
        int uid;
        lock (sender.Gate)
        {
            channel = sender.Channel?.Name;
            uid = sender.Uid;
        }
        if (channel is null) return new(VoiceAudioVerdict.NotInChannel, null, 0);
        var rate = _rates.GetValue(sender, _ => new VoiceSendRate(_time));
        if (!rate.TryTake(audio!.Packets.Length)) return new(VoiceAudioVerdict.TooFast, channel, uid);
        return new(VoiceAudioVerdict.Relayed, channel, uid);
    }

    /// <summary>Admits and hands the message to every other member of the sender's channel.</summary>
    public VoiceAudioVerdict Relay(VoiceMember sender, VoiceAudio? audio)
    {
        var admission = Admit(sender, audio);
        if (!admission.Admitted) return admission.Verdict;
        VoiceMember[] others;
        lock (sender.Gate)
        {
            var channel = sender.Channel;
            // The sender may have left between the check and now; its audio then goes nowhere.
            if (channel is null || channel.Name != admission.Channel) return VoiceAudioVerdict.NotInChannel;
            lock (channel.Gate) others = channel.Members.Where(m => m != sender).ToArray();
        }
        foreach (var other in others)
            if (other.Outbound.IsOpen) other.Outbound.Track(other.Client.AudioReceived(admission.Uid, audio!));
        return VoiceAudioVerdict.Relayed;
    }

    private static bool WellFormed(VoiceAudio? audio)
    {
        if (audio?.Packets is not { Length: > 0 and <= VoiceLimits.MaxPacketsPerMessage } packets) return false;
        foreach (var packet in packets)
            if (packet is not { Length: > 0 and <= VoiceLimits.MaxPacketBytes }) return false;
        return true;
    }
}
