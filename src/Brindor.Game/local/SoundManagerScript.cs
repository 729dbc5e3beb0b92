/*
 * Creates one audio source per sound on its own object when it starts, and publishes them through
 * static properties. Other components, such as MainMenuScript and PieceScript, play a sound
 * through these properties with a null-conditional call, so a sound requested before any source is
 * published is skipped. A later manager's Start replaces the published sources with its own.
 */
using Brindor.Engine;

namespace Brindor.Game.Local;

/// <summary>
/// Publishes the local game's six sounds to every other component. Each scene that plays sounds carries its
/// own manager, so the published sources always belong to the current scene.
/// </summary>
public sealed class SoundManagerScript : Component
{
    /// <summary>
    /// The cast gives the null a type, so the constructor taking a start value is chosen and not
    /// the one taking a factory, which PieceScript uses.
    /// </summary>
    private static readonly DeviceLocal<AudioSource?> button = new((AudioSource?)null);
    private static readonly DeviceLocal<AudioSource?> dismissal = new((AudioSource?)null);
    private static readonly DeviceLocal<AudioSource?> dice = new((AudioSource?)null);
    private static readonly DeviceLocal<AudioSource?> win = new((AudioSource?)null);
    private static readonly DeviceLocal<AudioSource?> safeHouse = new((AudioSource?)null);
    private static readonly DeviceLocal<AudioSource?> player = new((AudioSource?)null);

    /// <summary>
    /// Assign these before Start runs: it copies each clip into its source, so a later change here
    /// does not reach the published source.
    /// </summary>
    public Sound? buttonAudioClip, dismissalAudioClip, diceAudioClip, winAudioClip, safeHouseAudioClip, playerAudioClip;

    public static AudioSource? buttonAudioSource { get => button.Value; set => button.Value = value; }
    public static AudioSource? dismissalAudioSource { get => dismissal.Value; set => dismissal.Value = value; }
    public static AudioSource? diceAudioSource { get => dice.Value; set => dice.Value = value; }
    public static AudioSource? winAudioSource { get => win.Value; set => win.Value = value; }
    public static AudioSource? safeHouseAudioSource { get => safeHouse.Value; set => safeHouse.Value = value; }
    public static AudioSource? playerAudioSource { get => player.Value; set => player.Value = value; }

    protected override void Start()
    {
        // A source is published even when its clip is null, so a non-null property does not prove
        // that there is a sound to play.
        buttonAudioSource = AddAudio(buttonAudioClip, false, false, 1.0f);
        dismissalAudioSource = AddAudio(dismissalAudioClip, false, false, 1.0f);
        diceAudioSource = AddAudio(diceAudioClip, false, false, 1.0f);
        winAudioSource = AddAudio(winAudioClip, false, false, 1.0f);
        safeHouseAudioSource = AddAudio(safeHouseAudioClip, false, false, 1.0f);
        playerAudioSource = AddAudio(playerAudioClip, false, false, 1.0f);
    }

    /// <summary>
    /// Adds a new source on every call and leaves earlier ones in place; publishing the result is
    /// up to the caller.
    /// </summary>
    public AudioSource AddAudio(Sound? clip, bool playAwake, bool loop, float volume)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        // Playback comes last so that it begins with the clip, loop and volume already set.
        if (playAwake) source.Play();
        return source;
    }
}
