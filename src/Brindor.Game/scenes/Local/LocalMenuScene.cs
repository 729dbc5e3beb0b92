/*
 * Builds the main menu of the local game: backdrop, sounds, title, three player-count cards, and
 * the Back and Quit buttons. Build works from top to bottom and keeps no state of its own; what it
 * makes lives on as scene objects. The MainMenuScript component has to exist before the buttons,
 * because their click handlers are methods of that one instance. LocalWidgets supplies the labels
 * and buttons, while LudoPictures paints the dice and pawns.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Local;

namespace Brindor.Game.Scenes.Local;

/// <summary>The local menu "Main Menu": two, three or four players at one screen, back, and quit.</summary>
public static class LocalMenuScene
{
    public const string Name = "Main Menu";

    public static void Build(Device device)
    {
        var canvas = device.CanvasSize;
        var background = new SceneObject("Background").Stretch();
        var backgroundImage = background.AddComponent<Image>();
        // The menus share one backdrop; the boards share another.
        backgroundImage.Sprite = Menu.MenuPictures.Backdrop();
        backgroundImage.RaycastTarget = false;

        var soundObject = new SceneObject("SoundManager");
        var sound = soundObject.AddComponent<SoundManagerScript>();
        sound.buttonAudioClip = LocalSounds.Button;
        sound.dismissalAudioClip = LocalSounds.Dismissal;
        sound.diceAudioClip = LocalSounds.Dice;
        sound.winAudioClip = LocalSounds.Win;
        sound.safeHouseAudioClip = LocalSounds.SafeHouse;
        sound.playerAudioClip = LocalSounds.Player;

        var menuObject = new SceneObject("MainMenu");
        var menu = menuObject.AddComponent<MainMenuScript>();
        menuObject.AddComponent<QuitOnEscapeOrBack>();

        var top = new Vector2(0.5f, 0);
        // Two dice either side of the title.
        for (int side = -1; side <= 1; side += 2)
        {
            // side is -1, then 1, so the dice land 300 left and 300 right of the title's middle;
            // the left one shows five and turns by -12, the right one shows six and turns by 12.
            var die = new SceneObject(side < 0 ? "LeftDice" : "RightDice").Place(top, new Vector2(side * 300, 118), new Vector2(84));
            var dieImage = die.AddComponent<Image>();
            dieImage.Sprite = LudoPictures.DiceFace(side < 0 ? 5 : 6);
            dieImage.RaycastTarget = false;
            die.Rotation = side * 12;
        }
        var title = LocalWidgets.Label("Title", null, top, new Vector2(0, 120), new Vector2(900, 96), "Brindor", 84, Login.OnlineWidgets.Accent, bold: true);
        title.GetComponent<Text>()!.Outline = Color.FromHex(0x7A4A10);
        LocalWidgets.Label("Subtitle", null, top, new Vector2(0, 190), new Vector2(900, 44), "Pass and play at one screen", 30, new Color(214, 222, 240));
        LocalWidgets.Label("Prompt", null, top, new Vector2(0, 270), new Vector2(900, 40), "How many players?", 28, Color.White, bold: true);

        // A card's place in this array sets its column: i = 0, 1, 2 gives x = -300, 0, 300. The
        // colours come from LocalColour.InPlay, which the board scene also asks who is seated, so
        // card and table agree.
        var choices = new (string Name, string Label, Action Click, LocalColour[] Colours)[]
        {
            ("TwoPlayerButton", "2 Players", menu.two_player, LocalColour.InPlay(2).ToArray()),
            ("ThreePlayerButton", "3 Players", menu.three_player, LocalColour.InPlay(3).ToArray()),
            ("FourPlayerButton", "4 Players", menu.four_player, LocalColour.InPlay(4).ToArray()),
        };
        for (int i = 0; i < choices.Length; i++)
        {
            var (name, label, click, colours) = choices[i];
            // A gold rim drawn just before the card, so it shows round its edge.
            var rim = new SceneObject($"{name}Rim").Place(top, new Vector2((i - 1) * 300, 400), new Vector2(266, 156));
            var rimImage = rim.AddComponent<Image>();
            rimImage.Color = new Color(255, 204, 64, 150);
            // The card's corners have radius 18 and the rim reaches 3 beyond it on each side (266
            // against 260, 156 against 150), so 18 + 3 keeps the gold edge even round the corners.
            rimImage.CornerRadius = 21;
            rimImage.RaycastTarget = false;
            var button = LocalWidgets.Button(name, null, top, new Vector2((i - 1) * 300, 400), new Vector2(260, 150), label, new Color(58, 84, 138), click, 34);
            // Relies on LocalWidgets.Button making the label its first child; the new margins free
            // a strip of the card for the pawns.
            var text = button.GameObject.Children[0];
            text.Stretch(10, 14, 10, 70);
            // The colours that will sit at the table, as pawns under the label.
            for (int k = 0; k < colours.Length; k++)
            {
                // Subtracting half of (count - 1) centres the row whatever its length: two pawns
                // stand at -23 and 23, three at -46, 0 and 46.
                var pawn = new SceneObject($"{colours[k].Name}Pawn", button.GameObject)
                    .Place(new Vector2(0.5f, 1), new Vector2((k - (colours.Length - 1) / 2f) * 46, -42), new Vector2(40));
                var image = pawn.AddComponent<Image>();
                image.Sprite = LudoPictures.Pawn(colours[k]);
                image.RaycastTarget = false;
            }
        }

        LocalWidgets.Button("BackButton", null, new Vector2(0.5f, 1), new Vector2(-130, -90), new Vector2(220, 64), "Back", new Color(70, 84, 118), menu.goback);
        LocalWidgets.Button("QuitButton", null, new Vector2(0.5f, 1), new Vector2(130, -90), new Vector2(220, 64), "Quit", new Color(190, 58, 64), menu.quit);
    }
}
