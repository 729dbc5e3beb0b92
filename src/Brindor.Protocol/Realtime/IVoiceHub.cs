namespace Brindor.Protocol.Realtime;

/// <summary>The answer to joining a voice channel: the caller's number in it and who is already there.</summary>
public sealed class VoiceChannelJoined
{
    public string Channel { get; set; } = "";
    public int Uid { get; set; }
    public VoiceUser[] Users { get; set; } = [];
}

public sealed class VoiceUser
{
    public int Uid { get; set; }
    public string UserId { get; set; } = "";
}

/// <summary>What a voice client may ask of the voice hub ("/hubs/voice"): channel membership, and sending audio.</summary>
public interface IVoiceHub
{
    Task<VoiceChannelJoined> JoinChannel(string channel);

    /// <summary>Leaves the current channel; answers false when the caller was in none.</summary>
    Task<bool> LeaveChannel();

    /// <summary>Sends audio to the other members of the caller's channel; dropped when it breaks the limits.</summary>
    Task SendAudio(VoiceAudio audio);
}

public static class VoiceOfflineReason
{
    public const int Quit = 0;
    public const int Dropped = 1;
}

/// <summary>What the voice hub calls on its clients: who comes and goes, and the others' audio.</summary>
public interface IVoiceClient
{
    Task UserJoined(int uid, string userId);
    Task UserOffline(int uid, int reason);

    /// <summary>Audio from the member numbered <paramref name="uid"/> of the receiver's channel.</summary>
    Task AudioReceived(int uid, VoiceAudio audio);
}
