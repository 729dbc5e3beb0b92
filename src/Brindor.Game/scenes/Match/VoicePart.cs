using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras.Voice;
using Brindor.Game.Match;
using Brindor.Game.Scenes.Parts;

namespace Brindor.Game.Scenes.Match;

/// <summary>
/// Voice chat at the table: the voice component, the microphone button at the top beside the share and leave
/// buttons with its listen-only note, a speaking ring on each seat's card, and the window that asks for the
/// microphone.
/// </summary>
internal static class VoicePart
{
    public static readonly Sprite SpeakingRing = new("voice_speaking", 128, 128, c => c.Ring(64, 64, 60, 7, Color.White));

    private static readonly Vector2 ButtonSpot = new(930, 30);

    public static TestSceneScript Build(SceneObject root, SceneObject[] cards, GameGUIController table, LudoGameController ludo)
    {
        var voiceObject = new SceneObject("VoiceChat", root).Place(Vector2.Zero, Vector2.Zero, Vector2.One);
        var voice = voiceObject.AddComponent<TestSceneScript>();

        var button = new SceneObject("MicButton", root).Place(Vector2.Zero, ButtonSpot, new Vector2(140, 44));
        var back = button.AddComponent<Image>();
        back.CornerRadius = 22;
        var labelObject = new SceneObject("MicLabel", button).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(130, 36));
        var label = Caption(labelObject, "MIC OFF", 20, bold: true);
        var noteObject = new SceneObject("ListenOnly", root).Place(Vector2.Zero, ButtonSpot + new Vector2(0, 36), new Vector2(320, 22));
        var note = Caption(noteObject, "", 15);
        var controller = button.AddComponent<VoiceButtonController>();
        controller.voice = voice;
        controller.ludo = ludo;
        controller.table = table;
        controller.label = label;
        controller.background = back;
        controller.listenOnlyNote = note;
        button.AddComponent<Button>().OnClick.AddListener(controller.Click);

        foreach (var card in cards)
        {
            // Around the avatar, under the clock ring.
            var ring = new SceneObject(VoiceButtonController.SpeakingRingName, card).Place(new Vector2(0.5f), new Vector2(0, -18), new Vector2(124, 124));
            var image = ring.AddComponent<Image>();
            image.Sprite = SpeakingRing;
            image.Color = Color.FromHex(0x6CF08A);
            image.RaycastTarget = false;
            ring.AddComponent<Pulse>();
            ring.SetActive(false);
        }

        voice.microphoneWindow = MicrophoneWindow(voice);
        return voice;
    }

    private static Text Caption(SceneObject o, string value, float size, bool bold = false)
    {
        var text = o.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = Color.White;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.BestFit = true;
        return text;
    }

    private static SceneObject MicrophoneWindow(TestSceneScript voice)
    {
        var window = WindowWidgets.Backdrop("MicrophoneWindow", null, 30);
        var panel = WindowWidgets.PanelAt("Panel", window, new Vector2(560, 260));
        WindowWidgets.Label("Title", panel, "Voice chat", new Vector2(0, 40), new Vector2(500, 44), 30, bold: true);
        WindowWidgets.Label("Question", panel, "Use your microphone so the other players at this table can hear you?",
            new Vector2(0, 105), new Vector2(500, 70), 22);
        WindowWidgets.ButtonAt("AllowMicrophone", panel, "ALLOW", new Vector2(-120, 200), new Vector2(200, 56)).OnClick.AddListener(voice.AllowMicrophone);
        WindowWidgets.ButtonAt("RefuseMicrophone", panel, "NOT NOW", new Vector2(120, 200), new Vector2(200, 56)).OnClick.AddListener(voice.RefuseMicrophone);
        window.SetActive(false);
        return window;
    }
}
