using Brindor.Engine;

namespace Brindor.Game.Platform.Voice;

public enum MicrophoneAnswer { NotAsked, Granted, Refused }

/// <summary>
/// Whether the player let the game use the microphone. The desktop has no system prompt for it, so the game
/// asks itself and keeps the answer in the device store.
/// </summary>
public static class MicrophonePermission
{
    /// <summary>The permission's name, also the store key of the answer (1 granted, 0 refused).</summary>
    public const string Name = "android.permission.RECORD_AUDIO";

    public static MicrophoneAnswer Check(KeyValueStore store) => store.GetInt(Name, -1) switch
    {
        1 => MicrophoneAnswer.Granted,
        0 => MicrophoneAnswer.Refused,
        _ => MicrophoneAnswer.NotAsked,
    };

    public static void Answer(KeyValueStore store, bool granted)
    {
        store.SetInt(Name, granted ? 1 : 0);
    }
}
