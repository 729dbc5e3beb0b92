using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras.Voice;
using Brindor.Game.Match;
using Brindor.Game.Scenes.Parts;

namespace Brindor.Game.Scenes.Match;

/// <summary>
/// Voice chat at the table: the voice component, the microphone button at the top beside the share and leave
/// buttons with its listen-only note, a speaking ring on each seat's card, and the panel that asks for the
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
        // Right of the table's notice strip, above the top-right card.
        var noteObject = new SceneObject("ListenOnly", root).Place(Vector2.Zero, new Vector2(1085, 60), new Vector2(360, 20));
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

        voice.microphoneWindow = MicrophoneWindow(root, voice);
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

    // Not a modal window: the match and its clock go on while the player decides. A strip above the board,
    // so it covers no seat's card and no pawn.
    private static SceneObject MicrophoneWindow(SceneObject root, TestSceneScript voice)
    {
        var window = new SceneObject("MicrophoneWindow", root).Place(Vector2.Zero, new Vector2(590, 17), new Vector2(560, 32));
        window.SortingOrder = 12;
        var back = window.AddComponent<Image>();
        back.Color = WindowWidgets.Panel;
        back.CornerRadius = 16;
        back.RaycastTarget = true;
        var question = new SceneObject("Question", window).Place(new Vector2(0.5f), new Vector2(-110, 0), new Vector2(320, 26));
        Caption(question, "Let the table hear your microphone?", 17);
        Answer(window, "AllowMicrophone", "ALLOW", 118, WindowWidgets.Accent).OnClick.AddListener(voice.AllowMicrophone);
        Answer(window, "RefuseMicrophone", "NOT NOW", 222, Color.FromHex(0x5A6472)).OnClick.AddListener(voice.RefuseMicrophone);
        window.SetActive(false);
        return window;
    }

    private static Button Answer(SceneObject window, string name, string caption, float x, Color colour)
    {
        var o = new SceneObject(name, window).Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(96, 26));
        var image = o.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = 13;
        Caption(new SceneObject(name + "Label", o).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(90, 22)), caption, 16, bold: true);
        return o.AddComponent<Button>();
    }
}
