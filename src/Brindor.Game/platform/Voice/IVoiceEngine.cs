namespace Brindor.Game.Platform.Voice;

public enum VoiceLogFilter { Off, Critical, Error, Warning, Info, Debug }

public enum VoiceChannelProfile { Communication, LiveBroadcasting, Game }

/// <summary>What a finished call carried: its length, the audio bytes sent and received, and their average rates.</summary>
public sealed record VoiceSessionStats(double DurationSeconds, long TxBytes, long RxBytes, int TxKbps, int RxKbps);

/// <summary>
/// Voice channels by name: membership, notices of who comes and goes, and the members' voices. Calls are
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

    /// <summary>Turns the microphone on or off for calls; off (the default) means listen-only.</summary>
    int EnableLocalAudio(bool enabled);

    /// <summary>True while a microphone feeds the current call.</summary>
    bool LocalAudioCapturing { get; }

    /// <summary>Stops or resumes sending the microphone's audio; the call goes on either way.</summary>
    int MuteLocalAudioStream(bool muted);

    /// <summary>Reports who is speaking every <paramref name="intervalMs"/> while anyone is heard; 0 or less stops it.</summary>
    int EnableAudioVolumeIndication(int intervalMs, int smooth);

    /// <summary>The account behind a member's number in the current channel, when known.</summary>
    string? UserIdOf(int uid);

    /// <summary>Leaves any call and lets go of the connection; the engine is not used again.</summary>
    void Destroy();

    event Action<string, int, int>? OnJoinChannelSuccess;
    event Action<VoiceSessionStats>? OnLeaveChannel;
    event Action<int, int>? OnUserJoined;
    event Action<int, int>? OnUserOffline;
    event Action<int, string>? OnWarning;
    event Action<int, string>? OnError;
    event Action? OnConnectionInterrupted;
    event Action? OnConnectionLost;
    /// <summary>The members heard (uid and 0 to 255) over the last interval, their number, and the loudest volume including the local microphone's.</summary>
    event Action<VoiceVolume[], int, int>? OnVolumeIndication;
}
