/*
 * Builds the whole local match screen and wires it to one GameScript. Build makes the GameScript
 * first, then fills its paths, pawns, anchors, dice, buttons and dialogs; clicks go back to its
 * methods. Positions come from LudoBoardLayout and pictures from LudoPictures, so the painted
 * squares and the trigger blocks coincide. Objects made later are drawn over earlier ones, which
 * makes the order of the sections matter: the board comes before the pawns. The player count is
 * read from MainMenuScript.howManyPlayers, so it has to be set before Build runs.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Local;

namespace Brindor.Game.Scenes.Local;

/// <summary>
/// The local board "Ludo": the cross-shaped board with its blocks, the sixteen pawns, the dice and its
/// value buttons, the turn frames and marker, the finished overlays, and the leave and match-over dialogs.
/// </summary>
public static class LudoScene
{
    public const string Name = "Ludo";
    /// <summary>
    /// Safe squares all carry this one name, so it tells what kind of square a block is but not
    /// which one.
    /// </summary>
    public const string StarBlock = "Star";

    private static readonly Vector2 Centre = new(0.5f);
    /// <summary>
    /// With this anchor an offset is simply the position measured from the parent's top-left
    /// corner, or the screen's when there is no parent.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;

    /// <summary>Where the side panels put each colour's controls: red and yellow left, blue and green right.</summary>
    public static Vector2 SeatCentre(LocalColour colour) => LudoBoardLayout.Order(colour) switch
    {
        0 => new Vector2(160, 180),
        1 => new Vector2(1120, 180),
        2 => new Vector2(1120, 540),
        _ => new Vector2(160, 540),
    };

    public static void Build(Device device)
    {
        var canvas = device.CanvasSize;
        var background = new SceneObject("Background").Stretch();
        background.AddComponent<Image>().Sprite = LudoPictures.Background((int)canvas.X, (int)canvas.Y);
        background.GetComponent<Image>()!.RaycastTarget = false;

        var soundObject = new SceneObject("SoundManager");
        var sound = soundObject.AddComponent<SoundManagerScript>();
        sound.buttonAudioClip = LocalSounds.Button;
        sound.dismissalAudioClip = LocalSounds.Dismissal;
        sound.diceAudioClip = LocalSounds.Dice;
        sound.winAudioClip = LocalSounds.Win;
        sound.safeHouseAudioClip = LocalSounds.SafeHouse;
        sound.playerAudioClip = LocalSounds.Player;

        var manager = new SceneObject("GameManager");
        // Created before the board because the sections below store their objects in it and hand
        // its methods to buttons.
        var game = manager.AddComponent<GameScript>();

        // ---- the board and its blocks ----
        var board = new SceneObject("Board").Place(Centre, Vector2.Zero, new Vector2(LudoBoardLayout.BoardSize));
        var boardImage = board.AddComponent<Image>();
        boardImage.Sprite = LudoPictures.Board();
        boardImage.RaycastTarget = false;
        // Pawns hang on their own full-screen layer, not on the board, so their positions need the
        // board's top-left corner added. A canvas of 1280 x 720 gives (640 - 337.5, 360 - 337.5) =
        // (302.5, 22.5).
        var boardOrigin = new Vector2(canvas.X / 2, canvas.Y / 2) - new Vector2(LudoBoardLayout.BoardSize / 2);

        // One block per track square, shared by the paths of the colours that walk over it, so
        // pawns of different colours meet on the same object.
        var track = new SceneObject[LudoBoardLayout.TrackLength];
        for (int i = 0; i < track.Length; i++)
        {
            string name = LudoBoardLayout.IsSafeTrackSquare(i) ? StarBlock : $"Track {i + 1}";
            track[i] = Block(board, name, LudoBoardLayout.CellCentre(LudoBoardLayout.Track[i]));
        }
        foreach (var colour in LocalColour.All)
        {
            // The list is filled in walking order, so a block's index is the number of steps from
            // the colour's start: first the track walk, then the home column, then the house.
            // Adding blocks in another order would change the route.
            var path = game.PathOf(colour);
            int start = LudoBoardLayout.StartIndex(colour);
            // The remainder carries the walk past the end of the array: from a start at 39 on the
            // 52 squares, k = 13 gives 52 % 52 = 0.
            for (int k = 0; k < LudoBoardLayout.TrackWalk; k++) path.Add(track[(start + k) % track.Length]);
            var column = LudoBoardLayout.HomeColumnOf(colour);
            for (int k = 0; k < column.Count; k++)
                path.Add(Block(board, $"{colour.Name} Safe House {k + 1}", LudoBoardLayout.CellCentre(column[k])));
            // The house comes last and is the end of the path. Its point is in cell units, unlike
            // the column cells, so it goes through Point and not CellCentre.
            path.Add(Block(board, $"{colour.Name} House", LudoBoardLayout.Point(LudoBoardLayout.HousePoint(colour))));
        }

        // ---- frames and finished overlays over the yards ----
        foreach (var colour in LocalColour.All)
        {
            var (col, row) = LudoBoardLayout.YardCorner(colour);
            // A yard is six cells wide, so its centre is three cells in from its corner: blue's
            // (9, 0) gives (12, 3) x 45 = (540, 135). These objects are children of the board and
            // need no boardOrigin.
            var yardCentre = new Vector2(col + 3, row + 3) * LudoBoardLayout.Cell;
            // At 300 the frame reaches 15 beyond the 270-wide yard on each side; the overlay
            // below, at 260, stays inside it.
            var frame = new SceneObject($"frame{colour.Name}", board).Place(TopLeft, yardCentre, new Vector2(300));
            var frameImage = frame.AddComponent<Image>();
            frameImage.Sprite = LudoPictures.TurnFrame(colour);
            frameImage.RaycastTarget = false;

            var screen = new SceneObject($"{colour.Name.ToLowerInvariant()}Screen", board).Place(TopLeft, yardCentre, new Vector2(260));
            var screenImage = screen.AddComponent<Image>();
            screenImage.Sprite = LudoPictures.FinishedOverlay(colour);
            screenImage.RaycastTarget = false;
            LocalWidgets.Label("Text", screen, new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(230, 44), "FINISHED", 30, Color.White, bold: true);
            Assign(game, colour, frame, screen);
        }

        // ---- pawns ----
        var pawnLayer = new SceneObject("Pawns").Stretch();
        var ring = LudoPictures.HighlightRing();
        foreach (var colour in LocalColour.All)
        {
            var sprite = LudoPictures.Pawn(colour);
            var spots = LudoBoardLayout.YardSpots(colour);
            foreach (var index in colour.PawnIndices)
            {
                // The pawn records already exist in GameScript, indexed across all colours; this
                // loop only gives them their scene objects.
                var pawn = game.Pawns[index];
                string field = $"{colour.Name.ToLowerInvariant()}Player{pawn.Numeral}";
                // index % 4 turns the game-wide index into one of the yard's four spots, so index
                // 6 takes spot 2. This outer object carries the trigger area and the position.
                var piece = new SceneObject(field, pawnLayer).Place(TopLeft, boardOrigin + LudoBoardLayout.Point(spots[index % 4]), new Vector2(40));
                // The visible parts and the button hang on this child, apart from the trigger, so
                // the look can be shifted or scaled without moving the area that detects squares.
                var look = new SceneObject($"{field}_Look", piece).Place(Centre, Vector2.Zero, new Vector2(40));
                var image = look.AddComponent<Image>();
                image.Sprite = sprite;
                image.RaycastTarget = false;
                var area = piece.AddComponent<Trigger2D>();
                // A point-sized area between squares with gaps: the pawn is on at most one square at a time,
                // so the last square entered is always the one it stands on.
                area.Shape = TriggerShape.Circle;
                area.Radius = 1.5f;
                area.Watches = false;
                PieceScript.AttachTo(piece, index);

                var border = new SceneObject($"{field}_Border", look).Place(Centre, Vector2.Zero, new Vector2(58));
                var borderImage = border.AddComponent<Image>();
                borderImage.Sprite = ring;
                borderImage.RaycastTarget = false;

                var buttonObject = new SceneObject($"{colour.Name}Player{pawn.Numeral}_Button", look).Place(Centre, Vector2.Zero, new Vector2(44));
                var button = buttonObject.AddComponent<Button>();
                // The button has no image of its own and uses the highlight ring as its graphic,
                // so the button's tints show on the ring.
                button.TargetGraphic = borderImage;
                // Pawns start out untappable; a tap counts only after the button is made
                // interactable.
                button.Interactable = false;
                int captured = index;
                button.OnClick.AddListener(() => game.TapPawn(captured));

                // How many of this colour stand on the square, shown on the last of them once two or more do.
                var count = new SceneObject($"{field}_Count", look).Place(Centre, new Vector2(15, -15), new Vector2(22));
                var countImage = count.AddComponent<Image>();
                countImage.Color = LudoPictures.Ink;
                countImage.CornerRadius = 11;
                countImage.RaycastTarget = false;
                LocalWidgets.Label("Text", count, Centre, Vector2.Zero, new Vector2(18), "", 16, Color.White, bold: true);
                // The badge starts hidden with an empty text, since no square holds a stack yet.
                count.SetActive(false);

                // The pawn record keeps these references, so game code can reach each part without
                // searching the scene by name.
                pawn.Piece = piece;
                pawn.Look = look;
                pawn.StackCount = count;
                pawn.Border = border;
                pawn.Button = button;
            }
        }

        pawnLayer.AddComponent<PawnStacking>().game = game;

        // ---- side panels: name plates, dice anchors, marker anchors ----
        int players = MainMenuScript.howManyPlayers is 2 or 3 ? MainMenuScript.howManyPlayers : 4;
        foreach (var colour in LocalColour.All)
        {
            var seat = SeatCentre(colour);
            // The player count above falls back to four when the menu's value is neither 2 nor 3.
            // Seats are laid out for all colours either way, and only the plate's look depends on
            // this test.
            bool seated = LocalColour.InPlay(players).Contains(colour);
            var plate = new SceneObject($"{colour.Name}Plate").Place(TopLeft, seat + new Vector2(0, -122), new Vector2(170, 44));
            var plateImage = plate.AddComponent<Image>();
            // A colour nobody plays keeps a faded plate.
            plateImage.Color = seated ? LudoPictures.ColourOf(colour) : LudoPictures.ColourOf(colour).WithAlpha((byte)60);
            plateImage.CornerRadius = 22;
            plateImage.RaycastTarget = false;
            var label = LocalWidgets.Label("Text", plate, Centre, Vector2.Zero, new Vector2(150, 38), colour.Turn, 26, Color.White, bold: true);
            label.GetComponent<Text>()!.Outline = new Color(0, 0, 0, 90);
            if (!seated) label.GetComponent<Text>()!.Color = new Color(255, 255, 255, 90);

            var dicePos = new SceneObject($"{colour.Name.ToLowerInvariant()}DiceRollPos").Place(TopLeft, seat, new Vector2(10));
            // Sits 78 above the seat, the same offset the turn marker gets when it is created, so
            // the marker's first place coincides with red's anchor.
            var anchor = new SceneObject($"tochange{colour.MarkerAnchor}").Place(TopLeft, seat + new Vector2(0, -78), new Vector2(10));
            // MarkerAnchor serves as both the array index and the number in the object's name, so
            // the two cannot drift apart.
            game.tochange[colour.MarkerAnchor] = anchor;
            if (colour == LocalColour.Red) game.redDiceRollPos = dicePos;
            else if (colour == LocalColour.Blue) game.blueDiceRollPos = dicePos;
            else if (colour == LocalColour.Green) game.greenDiceRollPos = dicePos;
            else game.yellowDiceRollPos = dicePos;
        }

        // ---- the dice and its value buttons ----
        var dice = new SceneObject("diceRoll").Place(TopLeft, SeatCentre(LocalColour.Red), new Vector2(120));
        game.diceRoll = dice;
        var rollObject = new SceneObject("DiceRollButton", dice).Place(Centre, Vector2.Zero, new Vector2(110));
        rollObject.AddComponent<Image>().Sprite = LudoPictures.DiceBody();
        var roll = rollObject.AddComponent<Button>();
        roll.DisabledTint = new Color(150, 150, 160, 190);
        roll.OnClick.AddListener(game.DiceRoll);
        game.DiceRollButton = roll;
        LocalWidgets.Label("RollLabel", rollObject, Centre, new Vector2(0, -2), new Vector2(90, 40), "ROLL", 30, LudoPictures.Ink, bold: true);
        var faces = new SceneObject[6];
        for (int v = 1; v <= 6; v++)
        {
            // The faces are children of the roll button at its full size, so they cover the blank
            // body and its label and share the shake below. Index v - 1 holds the face for value
            // v.
            faces[v - 1] = new SceneObject($"dice{v}_Roll_Animation", rollObject).Place(Centre, Vector2.Zero, new Vector2(110));
            var face = faces[v - 1].AddComponent<Image>();
            face.Sprite = LudoPictures.DiceFace(v);
            face.RaycastTarget = false;
        }
        (game.dice1_Roll_Animation, game.dice2_Roll_Animation, game.dice3_Roll_Animation) = (faces[0], faces[1], faces[2]);
        (game.dice4_Roll_Animation, game.dice5_Roll_Animation, game.dice6_Roll_Animation) = (faces[3], faces[4], faces[5]);
        // The shake swings one and a half sine waves and fades with 1 - t: t = 1/6 gives about 18
        // degrees, t = 1 gives 0. The scale peaks at 1.1 halfway and returns to 1, so the die ends
        // upright and at its own size.
        rollObject.AddComponent<Animator>().AddState("roll", 0.35f, t =>
        {
            rollObject.Rotation = 22f * MathF.Sin(t * MathF.PI * 3) * (1 - t);
            rollObject.LocalScale = new Vector2(1f + 0.1f * MathF.Sin(t * MathF.PI));
        });

        var chip = LudoPictures.ValueChip();
        for (int slot = 0; slot < 3; slot++)
        {
            // Three chips in a row under the die, at x = -64, 0 and 64. Each is 58 wide, which
            // leaves gaps of 6.
            var valueObject = new SceneObject($"ValueButton{slot}", dice).Place(Centre, new Vector2((slot - 1) * 64, 96), new Vector2(58, 48));
            var label = LocalWidgets.Label("Text", valueObject, Centre, new Vector2(0, -2), new Vector2(50, 40), "", 30, LudoPictures.Ink, bold: true);
            valueObject.AddComponent<Image>().Sprite = chip;
            var button = valueObject.AddComponent<Button>();
            button.DisabledTint = new Color(140, 140, 150, 170);
            // A for loop has one variable for all its rounds, so a handler using slot directly
            // would see 3 after the loop; the copy keeps each button's own number.
            int captured = slot;
            button.OnClick.AddListener(() => game.playme(captured));
            // Hidden and without text until the game has a value to offer in this slot.
            valueObject.SetActive(false);
            game.buttons[slot] = valueObject;
        }

        // ---- turn marker ----
        var marker = new SceneObject("change").Place(TopLeft, SeatCentre(LocalColour.Red) + new Vector2(0, -78), new Vector2(48, 34));
        var markerImage = marker.AddComponent<Image>();
        markerImage.Sprite = LudoPictures.TurnMarker();
        markerImage.RaycastTarget = false;
        // The game holds the marker together with the tochange anchors, which are the places it
        // can stand.
        game.change = marker;

        // ---- leave control and dialogs ----
        LocalWidgets.Button("ExitButton", null, TopLeft, new Vector2(38, 36), new Vector2(60, 44), "Leave", new Color(70, 84, 118), game.ExitMethod, 20).Cancels();

        // Sorting order 20 puts this dialog above the board, and the match-over dialog uses 21 to
        // lie above this one if both are open. The buttons are children of the panel, so hiding
        // the screen object hides them too.
        var (confirm, confirmPanel) = LocalWidgets.Dialog("confirmScreen", 20, "Leave this match?", "The match in progress will be lost.");
        LocalWidgets.Button("confirmYesButton", confirmPanel, new Vector2(0.5f, 1), new Vector2(-120, -62), new Vector2(200, 64), "Leave", new Color(214, 64, 70), game.yesMethod).Submits();
        LocalWidgets.Button("confirmNoButton", confirmPanel, new Vector2(0.5f, 1), new Vector2(120, -62), new Vector2(200, 64), "Stay", new Color(44, 160, 90), game.noMethod).Cancels();
        // Hidden only after it is fully built; the game gets the reference so that it can show the
        // dialog later.
        confirm.SetActive(false);
        game.confirmScreen = confirm;

        var (completed, completedPanel) = LocalWidgets.Dialog("gameCompletedScreen", 21, "Match over!", "Play another match?");
        LocalWidgets.Button("gameCompletedYesButton", completedPanel, new Vector2(0.5f, 1), new Vector2(-120, -62), new Vector2(200, 64), "Play again", new Color(44, 160, 90), game.yesGameCompleted).Submits();
        LocalWidgets.Button("gameCompletedNoButton", completedPanel, new Vector2(0.5f, 1), new Vector2(120, -62), new Vector2(200, 64), "Menu", new Color(70, 84, 118), game.noGameCompleted).Cancels();
        completed.SetActive(false);
        game.gameCompletedScreen = completed;
    }

    /// <summary>
    /// Makes an invisible square carrying the tag and trigger that pawns are matched against. Its
    /// side is 45 - 4 = 41, leaving gaps of 4 between neighbours; a pawn's area is 3 across (radius
    /// 1.5), so it cannot touch two neighbouring squares at once.
    /// </summary>
    private static SceneObject Block(SceneObject board, string name, Vector2 centre)
    {
        var block = new SceneObject(name, board) { Tag = PieceScript.BlocksTag }.Place(TopLeft, centre, new Vector2(LudoBoardLayout.Cell - 4));
        block.AddComponent<Trigger2D>().Watches = false;
        return block;
    }

    /// <summary>
    /// GameScript has separate fields for each colour, so the pair is stored by comparison; a
    /// colour that is not red, blue or green goes to yellow's fields.
    /// </summary>
    private static void Assign(GameScript game, LocalColour colour, SceneObject frame, SceneObject screen)
    {
        if (colour == LocalColour.Red) (game.frameRed, game.redScreen) = (frame, screen);
        else if (colour == LocalColour.Blue) (game.frameBlue, game.blueScreen) = (frame, screen);
        else if (colour == LocalColour.Green) (game.frameGreen, game.greenScreen) = (frame, screen);
        else (game.frameYellow, game.yellowScreen) = (frame, screen);
    }
}
