using Brindor.Engine;
using Brindor.Game.Match;

namespace Brindor.Game.Extras.Voice;

/// <summary>
/// The table's microphone button and the speaking rings on the seats: the button shows whether the player is
/// off, joining, on or muted, says when the call is listen-only, and lights the ring of each seat heard.
/// </summary>
public sealed class VoiceButtonController : Component
{
    public const string SpeakingRingName = "Speaking";

    public TestSceneScript? voice;
    public LudoGameController? ludo;
    public GameGUIController? table;
    public Text? label;
    public Image? background;
    public Text? listenOnlyNote;

    private static readonly Color OffColour = Color.FromHex(0x5A6472);
    private static readonly Color JoiningColour = Color.FromHex(0xC99A2E);
    private static readonly Color OnColour = Color.FromHex(0x2E9E58);
    private static readonly Color MutedColour = Color.FromHex(0xB84A4A);

    // A table outside any room (the practice table) has no one to talk to.
    protected override void Start()
    {
        if (Online.OnlineServices.Current?.Rooms.CurrentRoom is null || Online.OnlineServices.Current.Voice is null)
        {
            listenOnlyNote?.GameObject.SetActive(false);
            GameObject.SetActive(false);
        }
    }

    public void Click()
    {
        if (voice is null) return;
        if (voice.State == VoiceButtonState.Off) ludo?.joinme();
        else voice.ToggleMicrophone();
    }

    protected override void Update()
    {
        if (voice is null) return;
        var state = voice.State;
        if (label != null) label.Value = state switch
        {
            VoiceButtonState.Joining => "JOINING…",
            VoiceButtonState.On => "MIC ON",
            VoiceButtonState.Muted => "MUTED",
            _ => "MIC OFF",
        };
        if (background != null) background.Color = state switch
        {
            VoiceButtonState.Joining => JoiningColour,
            VoiceButtonState.On => OnColour,
            VoiceButtonState.Muted => MutedColour,
            _ => OffColour,
        };
        if (listenOnlyNote != null) listenOnlyNote.Value = voice.ListenOnlyReason ?? "";
        if (table == null) return;
        foreach (var seat in table.playerObjects)
        {
            if (seat.AvatarObject?.Find(SpeakingRingName) is not { } ring) continue;
            bool speaking = state != VoiceButtonState.Off && voice.IsSpeaking(seat.id);
            if (ring.ActiveSelf != speaking) ring.SetActive(speaking);
        }
    }
}
