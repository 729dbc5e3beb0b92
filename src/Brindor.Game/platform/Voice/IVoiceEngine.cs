namespace Brindor.Game.Platform.Voice;

public enum VoiceLogFilter { Off, Critical, Error, Warning, Info, Debug }

public enum VoiceChannelProfile { Communication, LiveBroadcasting, Game }

/// <summary>What a finished call carried. No audio travels yet, so only the duration is non-zero.</summary>
public sealed record VoiceSessionStats(double DurationSeconds, long TxBytes, long RxBytes, int TxKbps, int RxKbps);

/// <summary>
/// Voice channels by name: membership and notices of who comes and goes; audio is not carried. Calls are
/// made on the main thread and every event is delivered on it.
/// </summary>
public interface IVoiceEngine
{
    string AppId { get; }
    /// <summary>The voice token the backend issued; needed before the first join.</summary>
    string? Token { get; set; }
    VoiceLogFilter LogFilter { get; set; }
    VoiceChannelProfile ChannelProfile { get; set; }
    bool SpeakerphoneEnabled { get; set; }
    string? ChannelName { get; }

    string GetSdkVersion();
    string GetErrorDescription(int code);

    /// <summary>0 when the join was sent; a negative error code (see <see cref="GetErrorDescription"/>) otherwise. The service picks the user number; <paramref name="uid"/> 0 asks it to.</summary>
    int JoinChannel(string channelName, string info, int uid);
    int LeaveChannel();

    event Action<string, int, int>? OnJoinChannelSuccess;
    event Action<VoiceSessionStats>? OnLeaveChannel;
    event Action<int, int>? OnUserJoined;
    event Action<int, int>? OnUserOffline;
    event Action<int, string>? OnWarning;
    event Action<int, string>? OnError;
    event Action? OnConnectionInterrupted;
    event Action? OnConnectionLost;
}
