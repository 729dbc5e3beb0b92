/*
 * Builds the match table by code for one device. GameScene.Build hands the device to a fresh
 * Builder, whose Build runs from top to bottom: canvas, turn logic, squares, dice, pawns, chooser,
 * cards, the controls round the board and the windows. Corners are numbered as in BoardLayout, and
 * corner 0 is this device's own player, hence the tests for c == 0 and the uses of index 0. Order
 * matters, since later parts are given earlier ones: pawns need dice and squares, clocks the
 * chooser. At the end the arrays gathered by corner go to GameGUIController and
 * LudoGameController, which run the match.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Match;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Scenes.Match;

/// <summary>
/// The match scene "GameScene": the board with its squares and sixteen pawns, four corners with cards,
/// clocks, dice and chat bubbles, the value chooser, the prize banner, auto play, gems, the tip panel and
/// the finish window, all wired to the match components.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    // Where each corner's card and dice sit on the 1280 x 720 canvas: side by side between the edge and
    // the board (310 to 970), so neither covers the other.
    private static readonly Vector2 CardSize = new(180, 150);
    /// <summary>
    /// Indexed by corner: bottom-left, top-left, top-right, bottom-right. On the left the card
    /// spans 104 ± 90, 14 to 194, and the die 254 ± 46, 208 to 300, ten short of the board at 310;
    /// the right side mirrors this.
    /// </summary>
    private static readonly Vector2[] CardSpots = [new(104, 575), new(104, 145), new(1176, 145), new(1176, 575)];
    private static readonly Vector2[] DiceSpots = [new(254, 575), new(254, 145), new(1026, 145), new(1026, 575)];
    // The own bubble stands beside the own card, clear of the prize banners and the chat and menu buttons.
    private static readonly Vector2[] BubbleSpots = [new(420, 470), new(170, 265), new(1110, 265), new(1110, 455)];

    public static void Build(Device device)
    {
        var b = new Builder(device);
        b.Build();
    }

    private sealed class Builder(Device device)
    {
        private static readonly Vector2 Centre = new(0.5f);
        private static readonly Vector2 TopLeft = Vector2.Zero;

        /// <summary>
        /// Null until Build has made the root. Obj compares parents with it to choose the anchor,
        /// so it has to be set before the first child of the canvas is made.
        /// </summary>
        private SceneObject? _canvas;

        /// <summary>
        /// Places in two ways: the die of corner 0, a child of the canvas, is put at (254, 575)
        /// from the top-left, while its background at (0, 0) is centred on the die. Giving an
        /// object another parent can therefore change what its position means.
        /// </summary>
        private SceneObject Obj(string name, SceneObject? parent, Vector2 position, Vector2 size)
        {
            var o = new SceneObject(device, name, parent);
            // Roots and the canvas' own children are placed in canvas units from the top-left; deeper
            // objects relative to their parent's centre.
            o.Place(parent == null || parent == _canvas ? TopLeft : Centre, position, size);
            return o;
        }

        /// <summary>
        /// A null sprite gives a plain plate in the colour, and white leaves a sprite untinted.
        /// Presses are off unless asked for, so decorations laid over a button do not catch its
        /// taps; what is to be pressed or has to block passes raycast: true.
        /// </summary>
        private static Image Img(SceneObject o, Sprite? sprite, Color? colour = null, bool raycast = false)
        {
            var image = o.AddComponent<Image>();
            image.Sprite = sprite;
            image.Color = colour ?? Color.White;
            image.RaycastTarget = raycast;
            return image;
        }

        private static Text Txt(SceneObject o, string value, float size, Color? colour = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var t = o.AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = colour ?? Color.White;
            t.Bold = bold;
            t.Alignment = align;
            t.BestFit = true;
            return t;
        }

        /// <summary>
        /// A call adds one more AudioSource, so an object can carry several; the returned one is
        /// the handle by which a controller plays its clip.
        /// </summary>
        private static AudioSource Sound(SceneObject o, Sound clip, float volume = 1f)
        {
            var s = o.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Volume = volume;
            return s;
        }

        public void Build()
        {
            // Emoji and avatars come from the one shared container, so every device counts the same pictures.
            if (device.Scenes.FindIncludingInactive(StaticGameVariablesController.ContainerName) is null)
                new SceneObject(device, StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>();
            // Centred on half its size, so the canvas' top-left is the origin for the coordinates
            // below. Those are written for 1280 x 720, where (640, 360) is the middle.
            var root = Obj("GameCanvas", null, device.CanvasSize / 2, device.CanvasSize);
            _canvas = root;
            Img(Obj("TableBackground", root, device.CanvasSize / 2, device.CanvasSize), MatchPictures.Table);

            var sounds = Obj("Sounds", root, Vector2.Zero, Vector2.One);
            var stepSounds = new[] { Sound(sounds, MatchSounds.StepA, 0.6f), Sound(sounds, MatchSounds.StepB, 0.6f) };
            var captured = Sound(sounds, MatchSounds.Captured);
            var home = Sound(sounds, MatchSounds.Home);

            // The turn logic and the table.
            var gameSpecific = Obj("GameSpecific", root, Vector2.Zero, Vector2.One);
            Obj("LudoController", gameSpecific, Vector2.Zero, Vector2.One);
            var ludo = gameSpecific.AddComponent<LudoGameController>();
            var guiObject = Obj("GameGUI", root, Vector2.Zero, Vector2.One);
            var gui = guiObject.AddComponent<GameGUIController>();
            ludo.GameGui = guiObject;
            ludo.gUIController = gui;
            gui.myTurnSource = Sound(guiObject, MatchSounds.MyTurn);
            gui.oppoTurnSource = Sound(guiObject, MatchSounds.OtherTurn, 0.7f);
            gui.WinSound = Sound(guiObject, MatchSounds.Win);
            // The room owner's device tells the room the match scene is up.
            Obj("GameInit", root, Vector2.Zero, Vector2.One).AddComponent<Online.GameInitScript>();

            // The board: its picture turns with this device's colours; squares and pawns share its centre.
            var board = Obj("Board", root, new Vector2(640, 360), new Vector2(BoardLayout.Size));
            // A sibling of the squares, not their parent: the turn is applied to this object
            // alone, so paths and pawns stay put and corner 0 remains at the bottom left whatever
            // its colour.
            var picture = Obj("BoardPicture", board, Vector2.Zero, new Vector2(BoardLayout.Size));
            Img(picture, MatchPictures.Board);
            gui.ludoBoard = picture;
            var squaresRoot = Obj("Squares", board, Vector2.Zero, new Vector2(BoardLayout.Size));

            var track = new SceneObject[BoardLayout.TrackLength];
            // Squares are numbered clockwise from corner 0's start, with corner c starting at 13 *
            // c. The safe ones are those with i % 13 equal to 0 or 8: 0, 8, 13, 21, 26, 34, 39 and
            // 47.
            for (int i = 0; i < track.Length; i++)
                track[i] = Square("Square_" + i, squaresRoot, BoardLayout.TrackPoint(i), BoardLayout.IsSafeTrackSquare(i));
            // Column and home squares belong to one corner, unlike the track, which all four paths
            // share. Column squares are made unprotected, homes protected.
            var columns = new SceneObject[4][];
            var homes = new SceneObject[4];
            for (int c = 0; c < 4; c++)
            {
                columns[c] = new SceneObject[5];
                for (int j = 0; j < 5; j++) columns[c][j] = Square($"HomeColumn{c}_{j}", squaresRoot, BoardLayout.HomeColumnPoint(c, j), false);
                homes[c] = Square("HomeSquare" + c, squaresRoot, BoardLayout.HomePoint(c), true);
            }

            // Made before the dice, which take a reference to it; its banner is set further down,
            // once that exists.
            var autoObject = Obj("AutoTurn", root, Vector2.Zero, Vector2.One);
            var ats = autoObject.AddComponent<autoturn>();

            // Three parallel sets, read as [corner].objectsArray[pawn]: the pawn, its single
            // picture and its stacked picture. The same index has to mean the same pawn in all
            // three.
            var pawnGroups = new CornerGroup[4];
            var pawnColours = new CornerGroup[4];
            var pawnStacks = new CornerGroup[4];
            var lockObjects = new SceneObject[4];
            var dice = new SceneObject[4];
            var diceBgs = new SceneObject[4];
            var cards = new SceneObject[4];
            var clocks = new SceneObject[4];
            var bubbles = new SceneObject[4];
            var bubbleTexts = new SceneObject[4];
            var bubbleImages = new SceneObject[4];
            var avatarButtons = new SceneObject[4];
            var diceComponents = new GameDiceController[4];

            // A pass of its own ahead of the pawns, because the pawns of all corners are given
            // dice[0].
            for (int c = 0; c < 4; c++)
            {
                var (dieObject, dieBg, die) = Dice(root, c, ludo, ats);
                dice[c] = dieObject;
                diceBgs[c] = dieBg;
                diceComponents[c] = die;
            }

            for (int c = 0; c < 4; c++)
            {
                // A pawn's route as 57 objects: 0 to 50 on the track, 51 to 55 in the home column,
                // 56 home. The track entries are shared, so pawns of different corners on one
                // square stand on the same LudoPathObjectController.
                var path = new SceneObject[BoardLayout.PathLength];
                // The remainder carries the route past square 51. Corner 1 starts at 13 and its
                // last track entry is (13 + 50) % 52 = 11, so square 12, just behind its start, is
                // not on its route; corner 0 leaves out 51 in the same way.
                for (int e = 0; e < 51; e++) path[e] = track[(BoardLayout.StartSquare(c) + e) % BoardLayout.TrackLength];
                for (int j = 0; j < 5; j++) path[51 + j] = columns[c][j];
                path[56] = homes[c];

                var group = new CornerGroup { objectsArray = new SceneObject[4] };
                var tops = new CornerGroup { objectsArray = new SceneObject[4] };
                var stacks = new CornerGroup { objectsArray = new SceneObject[4] };
                for (int i = 0; i < 4; i++)
                {
                    // Base spots are given in cells and turned into units from the board's centre:
                    // pawn 0 of corner 0 at (1.9, 10.9) becomes (-5.6 * 44, 3.4 * 44), about
                    // (-246, 150).
                    var pawnObject = Obj($"Pawn{c}_{i}", board, BoardLayout.ToBoard(BoardLayout.BaseSpot(c, i)), new Vector2(40, 40));
                    // Marks the four pawns of this device's player; the others keep the tag they
                    // were created with.
                    if (c == 0) pawnObject.Tag = LudoPawnController.LocalTag;
                    // The pawn object has no picture itself. Top and TopMultiple take the press
                    // for it, so whichever of the two shows can be tapped, while highlight and
                    // badge let taps through.
                    var button = pawnObject.AddComponent<Button>();
                    var highlight = Obj("Highlight", pawnObject, new Vector2(0, 4), new Vector2(58, 58));
                    Img(highlight, MatchPictures.Highlight);
                    highlight.AddComponent<Pulse>();
                    highlight.SetActive(false);
                    var top = Obj("Top", pawnObject, new Vector2(0, -6), new Vector2(44, 44));
                    Img(top, MatchPictures.Pawn, raycast: true);
                    // Same place and size as Top, to be shown in its stead for a stack; it starts
                    // hidden so that one of the two is seen.
                    var stack = Obj("TopMultiple", pawnObject, new Vector2(0, -6), new Vector2(44, 44));
                    Img(stack, MatchPictures.PawnStack, raycast: true);
                    stack.SetActive(false);
                    var countBadge = Obj("StackCount", pawnObject, new Vector2(15, -22), new Vector2(22, 22));
                    Img(countBadge, MatchPictures.StackBadge);
                    var count = Txt(Obj("StackCountText", countBadge, Vector2.Zero, new Vector2(18, 18)), "", 15, Color.White, bold: true);
                    countBadge.SetActive(false);
                    var pawn = pawnObject.AddComponent<LudoPawnController>();
                    pawn.stackBadge = countBadge;
                    pawn.stackCountText = count;
                    // One array per corner, shared by its four pawns, so a change made through one
                    // pawn's path would show in the others.
                    pawn.path = path;
                    pawn.index = i;
                    pawn.highlight = highlight;
                    pawn.pawnTop = top;
                    pawn.pawnTopMultiple = stack;
                    // The own die for the pawns of all corners, not the die of the pawn's corner.
                    pawn.dice = dice[0];
                    pawn.sound = stepSounds;
                    pawn.killedPawnSound = captured;
                    pawn.inHomeSound = home;
                    pawn.UseTurnLogic(ludo);
                    button.OnClick.AddListener(pawn.mypawn);
                    group.objectsArray[i] = pawnObject;
                    tops.objectsArray[i] = top;
                    stacks.objectsArray[i] = stack;
                }
                pawnGroups[c] = group;
                pawnColours[c] = tops;
                pawnStacks[c] = stacks;

                // Lies on the first home-column square: for corner 0 that is cell (7.5, 13.5), 6 *
                // 44 = 264 below the board's centre.
                var lockObject = Obj("HomeLock" + c, board, BoardLayout.ToBoard(BoardLayout.HomeColumnPoint(c, 0)), new Vector2(30, 30));
                Img(lockObject, MatchPictures.Lock);
                lockObjects[c] = lockObject;
            }

            // Chooser of the value to spend, opened at a tapped pawn.
            var chooser = Obj("Chooser", board, Vector2.Zero, new Vector2(176, 64));
            // A dark tray under white dice, captioned, in the table's own look.
            Img(chooser, null, Color.FromHex(0x1C1F26).WithAlpha(0.92f), raycast: true).CornerRadius = 14;
            // The tray is a child of the board, so it can be set at a pawn's position in the same
            // units, and is made after the pawns, so it opens over them.
            chooser.AddComponent<makemefalse>().controller = ludo;
            var chooserCaption = Obj("ChooserCaption", chooser, new Vector2(0, -46), new Vector2(176, 26));
            Img(chooserCaption, null, Color.FromHex(0x1C1F26).WithAlpha(0.85f)).CornerRadius = 13;
            Txt(Obj("ChooserCaptionText", chooserCaption, Vector2.Zero, new Vector2(168, 22)), "MOVE BY", 16, Color.White, bold: true);
            var valueButtons = new SceneObject[3];
            for (int i = 0; i < 3; i++)
            {
                // Centres at -56, 0 and 56 with a width of 50 leave gaps of 6 and take 162 of the
                // tray's 176 units. The face set here is a first picture; setmyvalof below holds
                // the sprites and the image to change it.
                var vb = Obj("Value" + i, chooser, new Vector2(-56 + 56 * i, 0), new Vector2(50, 50));
                Img(vb, MatchPictures.DiceFaces[0], raycast: true);
                var face = vb.GetComponent<Image>()!;
                var number = Obj("Number", vb, Vector2.Zero, new Vector2(50, 50));
                // Clear and of size 1, so this text is not seen. It is the label setmyval and
                // setmyvalof share, and the player reads the value from the dice face instead.
                var label = Txt(number, "", 1, Color.Clear);
                var val = number.AddComponent<setmyval>();
                val.controller = ludo;
                val.myid = i;
                val.txt = label;
                var of = number.AddComponent<setmyvalof>();
                of.txt = label;
                of.sp = MatchPictures.DiceFaces;
                of.img = face;
                // A copy for the lambda. It would otherwise capture the loop variable itself,
                // which is 3 by the time a button is tapped, and all three buttons would ask for
                // slot 3.
                int slot = i;
                vb.AddComponent<Button>().OnClick.AddListener(() => ludo.mynumber(slot));
                valueButtons[i] = vb;
            }
            chooser.SetActive(false);
            // The button at index i reports i through mynumber, so the order of the buttons in
            // objs has to stay as built.
            ludo.gmcs = chooser;
            ludo.objs = valueButtons;

            // Corners: card with avatar, name, clock, crown and place; chat bubble.
            for (int c = 0; c < 4; c++)
            {
                var card = Obj("Card" + c, root, CardSpots[c], CardSize);
                // The body is a child of its own, handed over as MainObject, so it can be switched
                // apart from the marks on the card.
                var body = Obj("CardBody", card, Vector2.Zero, CardSize);
                Img(body, MatchPictures.CardBody);
                var avatarFrame = Obj("AvatarFrame", card, new Vector2(0, -18), new Vector2(96, 96));
                Img(avatarFrame, MatchPictures.AvatarFrame);
                var avatar = Obj("Avatar", avatarFrame, Vector2.Zero, new Vector2(80, 80));
                Img(avatar, null, Color.FromHex(0x46605A));
                avatar.GetComponent<Image>()!.CornerRadius = 40;
                avatar.AddComponent<Button>();
                avatarButtons[c] = avatar;
                // A ring 112 wide round a frame of 96 and an avatar of 80, on one centre. It lies
                // over the avatar but takes no press, so the avatar's button stays within reach.
                var clock = Obj("Clock" + c, avatarFrame, Vector2.Zero, new Vector2(112, 112));
                var fill = Img(clock, MatchPictures.ClockRing, Color.FromHex(0x6CF08A));
                fill.Type = ImageType.Filled;
                fill.FillMethod = FillMethod.Radial360;
                var timer = clock.AddComponent<UpdatePlayerTimer>();
                timer.timer = fill;
                timer.audioSources = [Sound(clock, MatchSounds.Warning, 0.8f)];
                // True for corner 0 alone, yet the die, turn logic and chooser below are the same
                // for all four clocks.
                timer.myTimer = c == 0;
                timer.gdc = diceComponents[0];
                timer.ldc = ludo;
                timer.gmcs = chooser;
                timer.GUIController = guiObject;
                clock.AddComponent<ClockColour>().fill = fill;
                clock.SetActive(false);
                clocks[c] = clock;
                var nameObject = Obj("Name", card, new Vector2(0, 52), new Vector2(CardSize.X - 16, 32));
                Txt(nameObject, "", 22, Color.White, bold: true);
                var crown = Obj("Crown", card, new Vector2(0, -86), new Vector2(56, 42));
                Img(crown, MatchPictures.Crown);
                crown.SetActive(false);
                var place = Obj("Place", card, new Vector2(60, -40), new Vector2(52, 52));
                // A first picture; the controller gets the full list in PositionSprites to choose
                // from.
                Img(place, MatchPictures.Places[0]);
                place.SetActive(false);
                var left = Obj("LeftRoom", card, new Vector2(-60, -40), new Vector2(44, 44));
                Img(left, MatchPictures.LeftMark);
                left.SetActive(false);
                var controller = card.AddComponent<PlayerAvatarController>();
                controller.Name = nameObject;
                controller.Avatar = avatar;
                controller.Timer = clock;
                controller.leftRoomObject = left;
                controller.MainObject = body;
                controller.Crown = crown;
                controller.Position = place;
                controller.PositionSprites = MatchPictures.Places;
                controller.PlayerLeftRoomAudio = Sound(card, MatchSounds.Left);
                // Over the whole card (its last child, so drawn over the rest) while the seat's player is away and its seat waits for it.
                var away = Obj("Reconnecting", card, Vector2.Zero, CardSize);
                Img(away, null, Color.FromHex(0x1C1F26).WithAlpha(0.6f)).CornerRadius = 16;
                // Across the picture, so the name below stays readable.
                var strip = Obj("ReconnectingStrip", away, new Vector2(0, -18), new Vector2(CardSize.X - 24, 34));
                Img(strip, null, Color.FromHex(0x1C1F26).WithAlpha(0.9f)).CornerRadius = 17;
                Txt(Obj("ReconnectingText", strip, Vector2.Zero, new Vector2(CardSize.X - 40, 28)), "RECONNECTING", 20, Color.FromHex(0xFFD45C), bold: true);
                away.SetActive(false);
                // Placed on the card rather than on the mark, because the mark starts switched off
                // and something outside it has to switch it on.
                var connection = card.AddComponent<SeatConnectionMark>();
                connection.table = gui;
                connection.mark = away;
                cards[c] = card;

                var bubble = Obj("Bubble" + c, root, BubbleSpots[c], new Vector2(240, 110));
                // Sorting orders over the table: bubbles 5, tip panel 8, leave question 19,
                // results 20; the higher one covers the lower.
                bubble.SortingOrder = 5;
                Img(bubble, MatchPictures.Bubble);
                var bubbleText = Obj("BubbleText" + c, bubble, new Vector2(0, -10), new Vector2(216, 72));
                Txt(bubbleText, "", 22, Color.FromHex(0x2B2F3A));
                var bubbleImage = Obj("BubbleImage" + c, bubble, new Vector2(0, -10), new Vector2(56, 56));
                Img(bubbleImage, null);
                BubbleAnimation(bubble);
                bubble.SetActive(false);
                bubbles[c] = bubble;
                bubbleTexts[c] = bubbleText;
                bubbleImages[c] = bubbleImage;
            }

            // The player's own card (corner 0) opens the player's panel, whose edit button opens the profile;
            // what is saved shows on the card at once.
            var ownCard = cards[0].GetComponent<PlayerAvatarController>()!;
            // Needs the finished card of corner 0, so it comes after the loop. The ?. answers to
            // the nullable types; both objects were set above.
            var profile = Parts.ProfileWindowPart.Build(ownCard.Name?.GetComponent<Text>(), ownCard.Avatar?.GetComponent<Image>(), 95);

            // Prize banner.
            var firstPrize = Obj("PrizeFirst", root, new Vector2(150, 330), new Vector2(230, 72));
            Img(firstPrize, MatchPictures.Banner);
            var firstPrizeText = Obj("PrizeFirstText", firstPrize, new Vector2(30, 0), new Vector2(150, 56));
            Txt(firstPrizeText, "", 30, Color.White, bold: true);
            var secondPrize = Obj("PrizeSecond", root, new Vector2(150, 405), new Vector2(230, 72));
            Img(secondPrize, MatchPictures.Banner, Color.FromHex(0xC9CED6));
            var secondPrizeText = Obj("PrizeSecondText", secondPrize, new Vector2(30, 0), new Vector2(150, 56));
            Txt(secondPrizeText, "", 30, Color.White, bold: true);
            var prizeCaption = Obj("PrizeCaption", root, new Vector2(150, 282), new Vector2(230, 26));
            Txt(prizeCaption, "PRIZE", 20, Color.FromHex(0xF7C531), bold: true);
            var badge = Obj("TableBadge", root, new Vector2(150, 20 + 10), new Vector2(120, 40));
            Img(badge, MatchPictures.TwoSeats);
            // The order counts: index 0 is the picture for four seats, index 1 the one for two,
            // which is also what the badge starts with.
            badge.AddComponent<setmyimage>().sprites = [MatchPictures.FourSeats, MatchPictures.TwoSeats];
            Txt(Obj("TableBadgeCaption", root, new Vector2(150, 58), new Vector2(120, 18)), "SEATS", 14, Color.White.WithAlpha(0.7f), bold: true);

            // Auto play, gems, tips and leaving, on the right.
            var autoPlay = Obj("AutoPlay", root, new Vector2(1130, 330), new Vector2(96, 48));
            Img(autoPlay, MatchPictures.Switch, raycast: true);
            var autoOn = Obj("AutoPlayOn", autoPlay, Vector2.Zero, new Vector2(96, 48));
            Img(autoOn, MatchPictures.SwitchKnob);
            var toggle = autoPlay.AddComponent<Toggle>();
            toggle.Checkmark = autoOn;
            // Set before the listener is added and without notifying, so building the scene does
            // not switch auto play.
            toggle.SetIsOnWithoutNotify(false);
            // The new value is dropped and autome is not told it, so toggle and autoturn have to
            // be kept in step wherever code changes either, as the banner does below.
            toggle.OnValueChanged.AddListener(_ => ats.autome());
            var autoLabel = Obj("AutoPlayLabel", root, new Vector2(1130, 292), new Vector2(200, 26));
            Txt(autoLabel, "AUTO PLAY", 20, Color.White, bold: true);
            // While auto play is on (also when the clock switched it on), a strip over the board says so and
            // hands the turn back at a tap.
            var autoBanner = Obj("AutoPlayBanner", root, new Vector2(640, 16), new Vector2(420, 30));
            Img(autoBanner, null, Color.FromHex(0x1C1F26).WithAlpha(0.9f), raycast: true).CornerRadius = 15;
            Txt(Obj("AutoPlayBannerText", autoBanner, Vector2.Zero, new Vector2(400, 26)), "AUTO PLAY IS ON \u00b7 TAP TO PLAY YOURSELF", 18,
                Color.FromHex(0x6CF08A), bold: true);
            autoBanner.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Without notifying, or the listener above would call autome as well;
                // SetAuto(false) then does the switching once.
                toggle.SetIsOnWithoutNotify(false);
                ats.SetAuto(false);
            });
            ats.gms = autoBanner;
            autoBanner.SetActive(false);

            var gemButton = Obj("GemButton", root, new Vector2(1100, 405), new Vector2(120, 56));
            Img(gemButton, MatchPictures.Button, Color.FromHex(0x38C9E8), raycast: true);
            var gemIcon = Obj("GemIcon", gemButton, new Vector2(-34, 0), new Vector2(36, 36));
            Img(gemIcon, MatchPictures.Gem);
            var gemCount = Obj("GemCount", gemButton, new Vector2(18, 0), new Vector2(64, 40));
            Txt(gemCount, "0", 26, Color.White, bold: true);
            gemCount.AddComponent<gemupdate>().ats = ats;
            var gem = gemButton.AddComponent<Button>();
            // Starts unpressable; dime below is given the button, and checkmygems sits on the same
            // object.
            gem.Interactable = false;
            gemButton.AddComponent<checkmygems>().ats = ats;
            var dimeComponent = gemButton.AddComponent<dime>();
            dimeComponent.button = gem;
            // One press runs two handlers: restartme on the own die and pickme on dime. A further
            // effect of the button has to be added beside them, as neither calls on the other
            // here.
            gem.OnClick.AddListener(diceComponents[0].restartme);
            gem.OnClick.AddListener(dimeComponent.pickme);
            var gemCaption = Obj("GemCaption", root, new Vector2(1100, 444), new Vector2(200, 24));
            Txt(gemCaption, "RE-ROLL", 18, Color.White);
            for (int c = 0; c < 4; c++) diceComponents[c].gembutton = gemButton;

            var tipButton = Obj("TipButton", root, new Vector2(1130, 500), new Vector2(150, 50));
            Img(tipButton, MatchPictures.Button, raycast: true);
            Txt(Obj("Label", tipButton, Vector2.Zero, new Vector2(140, 40)), "TIPS", 22, Color.White, bold: true);
            // The open panel has the same handler, so a tap on it goes through TIPButton too.
            tipButton.AddComponent<Button>().OnClick.AddListener(gui.TIPButton);
            tipButton.SetActive(false);
            var tipPanel = Obj("TipPanel", root, new Vector2(640, 360), new Vector2(460, 220));
            tipPanel.SortingOrder = 8;
            Img(tipPanel, MatchPictures.Panel, raycast: true);
            Txt(Obj("TipText", tipPanel, Vector2.Zero, new Vector2(420, 180)),
                "You have finished! The others play on. Watch the board, or leave the table: your place and prize are kept.",
                22, Color.FromHex(0x2B2F3A));
            tipPanel.AddComponent<Button>().OnClick.AddListener(gui.TIPButton);
            tipPanel.SetActive(false);

            LabelButton("ShareButton", root, new Vector2(1070, 30), new Vector2(120, 44), "SHARE", 20).OnClick.AddListener(gui.ShareTable);
            // Stands below the auto play banner, 44 to 84 against 1 to 31, so both can show at
            // once.
            var noticeStrip = Obj("TableNotice", root, new Vector2(640, 64), new Vector2(520, 40));
            Img(noticeStrip, null, Color.FromHex(0x1C1F26).WithAlpha(0.9f)).CornerRadius = 20;
            var notice = noticeStrip.AddComponent<Brindor.Game.Menu.Notice>();
            notice.text = Txt(Obj("TableNoticeText", noticeStrip, Vector2.Zero, new Vector2(500, 32)), "", 20, Color.White, bold: true);
            noticeStrip.SetActive(false);
            gui.notice = notice;

            // Opens the question first; the match is left by the LEAVE button of that window.
            LabelButton("LeaveButton", root, new Vector2(1210, 30), new Vector2(120, 44), "LEAVE", 20, Color.FromHex(0xD04848))
                .Cancels().OnClick.AddListener(gui.AskToLeave);
            gui.leaveConfirmWindow = LeaveConfirmWindow(gui);

            var finish = FinishWindow(gui);
            VoicePart.Build(root, cards, gui, ludo);
            TableChatPart.Build(root, gui, bubbles[0], bubbleTexts[0], bubbleImages[0]);
            // This method does not set PlayerInfoWindow itself, and a null would throw here, so
            // the line has to stay after whatever sets it, and after profile is built.
            gui.PlayerInfoWindow!.GetComponent<PlayerInfoController>()!.editProfile = () => profile.GameObject.SetActive(true);

            // Wiring of the table.
            gui.Players = cards;
            gui.PlayersTimers = clocks;
            gui.PlayersChatBubbles = bubbles;
            gui.PlayersChatBubblesText = bubbleTexts;
            gui.PlayersChatBubblesImage = bubbleImages;
            gui.PlayersAvatarsButton = avatarButtons;
            gui.PlayersDices = dice;
            gui.PlayersPawns = pawnGroups;
            gui.HomeLockObjects = lockObjects;
            gui.diceBackgrounds = diceBgs;
            gui.playersPawnsColors = pawnColours;
            gui.playersPawnsMultiple = pawnStacks;
            gui.firstPrizeObject = firstPrize;
            gui.SecondPrizeObject = secondPrize;
            gui.firstPrizeText = firstPrizeText;
            gui.secondPrizeText = secondPrizeText;
            gui.GameFinishWindow = finish;
            gui.TIPButtonObject = tipButton;
            gui.TIPObject = tipPanel;
            // Left until now because the clocks were made before the auto play switch existed.
            foreach (var clock in clocks) clock.GetComponent<UpdatePlayerTimer>()!.timers = autoPlay;

            // Corners without a seat are left out from the start (the table hides them too), so their
            // pieces never wake only to be put away again.
            int seats = 1 + GameManager.Instance.opponentsIDs.Count(id => !string.IsNullOrEmpty(id));
            // Two players sit across from each other, at corners 0 and 2; with three, corner 3
            // stays empty. Any other count leaves all corners in. Blank ids are not counted, so
            // one opponent among three entries gives 1 + 1 = 2 seats.
            int[] unused = seats == 2 ? [1, 3] : seats == 3 ? [3] : [];
            foreach (int c in unused)
            {
                // The clock goes with the card, being inside it. The track squares stay, since the
                // other corners' paths run over them.
                cards[c].SetActive(false);
                dice[c].SetActive(false);
                lockObjects[c].SetActive(false);
                foreach (var p in pawnGroups[c].objectsArray) p.SetActive(false);
            }

            // The turn logic numbers its pawn sets from 1 and the corners count from 0: Pawns1 is
            // corner 0, the own pawns.
            ludo.dice = dice;
            ludo.dcl = diceComponents[0];
            ludo.Pawns1 = pawnGroups[0].objectsArray;
            ludo.Pawns2 = pawnGroups[1].objectsArray;
            ludo.Pawns3 = pawnGroups[2].objectsArray;
            ludo.Pawns4 = pawnGroups[3].objectsArray;
        }

        // Pops up, stays long enough to read a typed line, and goes.
        private static void BubbleAnimation(SceneObject bubble)
        {
            // t runs from 0 to 1 over the state's length. In the first twentieth the bubble grows
            // from 0.6 to full size, for instance 0.8 at t = 0.025, and then keeps it; at the end
            // it hides itself, ready for the next message.
            bubble.AddComponent<Animator>().AddState(SpeechBubble.MessageBubbleAnimation, 4f,
                sample: t => bubble.LocalScale = new Vector2(t < 0.05f ? 0.6f + 0.4f * t / 0.05f : 1f),
                onEnd: () => bubble.SetActive(false));
        }

        /// <summary>
        /// A clear image the size of one cell: the board's picture shows the square, while this
        /// object marks the place and holds whether pawns on it are protected.
        /// </summary>
        private SceneObject Square(string name, SceneObject parent, Vector2 cell, bool safe)
        {
            var o = Obj(name, parent, BoardLayout.ToBoard(cell), new Vector2(BoardLayout.Cell));
            Img(o, null, Color.Clear);
            o.AddComponent<LudoPathObjectController>().isProtectedPlace = safe;
            return o;
        }

        /// <summary>
        /// Builds one corner's die. Children are made in drawing order: background, face, rolling
        /// picture, shadow, arrow. The results go into arrays by corner, from which pawns, clocks
        /// and gem button take index 0.
        /// </summary>
        private (SceneObject Dice, SceneObject Background, GameDiceController Controller) Dice(SceneObject root, int c, LudoGameController ludo, autoturn ats)
        {
            var o = Obj("Dice" + c, root, DiceSpots[c], new Vector2(92, 92));
            var bg = Obj("DiceBackground" + c, o, Vector2.Zero, new Vector2(92, 92));
            Img(bg, MatchPictures.DiceBackground, raycast: true);
            var face = Obj("DiceValue" + c, o, Vector2.Zero, new Vector2(70, 70));
            // Faces are stored at value - 1, so index 5 is the six.
            Img(face, MatchPictures.DiceFaces[5]);
            var anim = Obj("DiceAnim" + c, o, Vector2.Zero, new Vector2(70, 70));
            var blur = Img(anim, MatchPictures.DiceBlur);
            var shadow = Obj("DiceShadow" + c, o, Vector2.Zero, new Vector2(92, 92));
            Img(shadow, MatchPictures.Shadow);
            var arrow = Obj("Arrow" + c, o, new Vector2(0, -70), new Vector2(40, 40));
            Img(arrow, MatchPictures.Arrow);
            arrow.AddComponent<Bob>();
            arrow.SetActive(false);

            var die = o.AddComponent<GameDiceController>();
            var button = o.AddComponent<Button>();
            // The die object has no image of its own, so the button's look is tied to the
            // background, which is also the part that takes presses.
            button.TargetGraphic = bg.GetComponent<Image>();
            // Starts locked. All four dice get the same click handler, so isMyDice is what tells
            // the own die from the others.
            button.Interactable = false;
            button.OnClick.AddListener(die.RollDice);
            die.isMyDice = c == 0;
            die.controller = ludo;
            die.button = button;
            die.notInteractable = shadow;
            die.arrowObject = arrow;
            die.diceAnim = anim;
            die.diceValueObject = face;
            die.diceValueSprites = MatchPictures.DiceFaces;
            die.ats = ats;
            die.rollSound = Sound(o, MatchSounds.Roll, 0.8f);
            if (c == 0)
            {
                // A child of the canvas, not of the die, so it is placed from the top-left at
                // (254, 637), three units below the die. Hiding the die would not hide it, but
                // corner 0 is not among those left out.
                var hint = Obj("RollHint", root, DiceSpots[c] + new Vector2(0, 62), new Vector2(120, 26));
                var pointer = o.AddComponent<OwedRollPointer>();
                pointer.dice = die;
                pointer.arrow = arrow;
                pointer.hint = Txt(hint, OwedRollPointer.FirstRoll, 18, Color.FromHex(0xFFD54A), bold: true);
                hint.SetActive(false);
            }

            var finisher = anim.AddComponent<DiceController2>();
            finisher.mainDice = die;
            var faces = MatchPictures.DiceFaces;
            // 0.6 is the length of the roll, and sample is given the part of it that has passed.
            // The lambdas keep this call's anim, blur, die and finisher, so a die animates only
            // its own parts.
            anim.AddComponent<Animator>().AddState(GameDiceController.RollAnimation, 0.6f,
                sample: t =>
                {
                    // Turns fast at first, then slower, then a little back: 0 at the start, 352.8
                    // degrees at t = 0.7, 288 at the end. That is no full turn, so onEnd has to
                    // set the angle back.
                    anim.Rotation = 720f * t * (1.4f - t);
                    // Half a sine wave: the size is 1 at both ends and 1.25 in the middle.
                    float hop = MathF.Sin(t * MathF.PI);
                    anim.LocalScale = new Vector2(1f + 0.25f * hop);
                    // Up to 85 percent the picture flickers between the blur and passing faces: at
                    // t = 0.1, (int)1.4 is odd and faces[2] shows. After that it is the rolled
                    // value, so steps has to be set by then. The clamp keeps the index within 0 to
                    // 5 even if steps is 0.
                    blur.Sprite = t < 0.85f ? (((int)(t * 14)) % 2 == 0 ? MatchPictures.DiceBlur : faces[(int)(t * 23) % 6]) : faces[Math.Clamp(die.steps, 1, 6) - 1];
                },
                onEnd: () =>
                {
                    // Angle and size go back before FinishAnim, so the code it runs finds the
                    // picture at rest.
                    anim.Rotation = 0;
                    anim.LocalScale = Vector2.One;
                    finisher.FinishAnim();
                });
            // Just the image is switched off; the object stays active, because its Animator has to
            // run the roll.
            blur.Enabled = false;
            return (o, bg, die);
        }

        /// <summary>A window over the table: a dimmed full-canvas overlay and the panel on it.</summary>
        private (SceneObject Overlay, SceneObject Window) Dialog(string name, string windowName, int sortingOrder, Vector2 size)
        {
            // With no parent, the overlay is a root beside the table's canvas and is placed from
            // the top-left. Its image takes presses all over, which keeps the table out of reach.
            // Callers hide the overlay, not the window.
            var overlay = Obj(name, null, new Vector2(640, 360), device.CanvasSize);
            overlay.SortingOrder = sortingOrder;
            Img(overlay, null, Color.Black.WithAlpha(0.6f), raycast: true);
            var window = Obj(windowName, overlay, Vector2.Zero, size);
            Img(window, MatchPictures.Panel, raycast: true);
            return (overlay, window);
        }

        /// <summary>The table's button: a coloured plate with a bold caption.</summary>
        private Button LabelButton(string name, SceneObject parent, Vector2 position, Vector2 size, string caption, float fontSize, Color? colour = null)
        {
            // The caption box is smaller than the plate by 10 and 12 units: 110 x 32 on a 120 x 44
            // button. Without a colour the plate's sprite stays untinted.
            var o = Obj(name, parent, position, size);
            Img(o, MatchPictures.Button, colour, raycast: true);
            Txt(Obj("Label", o, Vector2.Zero, size - new Vector2(10, 12)), caption, fontSize, Color.White, bold: true);
            return o.AddComponent<Button>();
        }

        /// <summary>
        /// Returned hidden, for the table to open. Its order of 19 is one below the results, so if
        /// the match ends while the question is open, the results come out on top.
        /// </summary>
        private SceneObject LeaveConfirmWindow(GameGUIController gui)
        {
            var (overlay, window) = Dialog("LeaveConfirmWindow", "LeaveConfirmPanel", 19, new Vector2(520, 280));
            Txt(Obj("LeaveConfirmTitle", window, new Vector2(0, -90), new Vector2(460, 50)), "Leave this match?", 34, Color.FromHex(0x5B2C83), bold: true);
            Txt(Obj("LeaveConfirmText", window, new Vector2(0, -20), new Vector2(460, 70)),
                "The others play on without you: you take no place and the stake is not paid back.", 22, Color.FromHex(0x2B2F3A));
            LabelButton("LeaveConfirmYes", window, new Vector2(-110, 80), new Vector2(190, 56), "LEAVE", 24, Color.FromHex(0xD04848))
                .OnClick.AddListener(() => gui.LeaveGame(false));
            // Closes the question and does nothing to the match, which has gone on behind it.
            LabelButton("LeaveConfirmStay", window, new Vector2(110, 80), new Vector2(190, 56), "STAY", 24, Color.FromHex(0x2E9E5B))
                .Submits().Cancels().OnClick.AddListener(() => overlay.SetActive(false));
            overlay.SetActive(false);
            return overlay;
        }

        /// <summary>
        /// Makes all four rows, whatever the number of players; names, avatars and prizes are blank
        /// until filled. The row arrays are parallel: index i is row i, which carries the picture
        /// of place i.
        /// </summary>
        private SceneObject FinishWindow(GameGUIController gui)
        {
            var (overlay, window) = Dialog("FinishWindow", "Window", 20, new Vector2(620, 560));
            Txt(Obj("Title", window, new Vector2(0, -240), new Vector2(500, 50)), "MATCH RESULTS", 36, Color.FromHex(0x5B2C83), bold: true);

            // Sits on the overlay, the object that opens and closes, and gets the panel separately
            // as Window.
            var controller = overlay.AddComponent<GameFinishWindowController>();
            // The end of a match is where the match's interstitial shows, when the window first opens.
            overlay.AddComponent<Extras.Ads.winloosead>();
            controller.table = gui;
            controller.Window = window;
            var reason = Obj("FinishReason", window, new Vector2(0, -202), new Vector2(520, 28));
            controller.reasonText = Txt(reason, "", 22, Color.FromHex(0xB03A3A), bold: true);
            reason.SetActive(false);
            var leftMarks = new SceneObject[4];
            var rows = new SceneObject[4];
            var avatars = new SceneObject[4];
            var names = new SceneObject[4];
            var backgrounds = new SceneObject[4];
            var places = new SceneObject[4];
            for (int i = 0; i < 4; i++)
            {
                // Rows are 80 high at steps of 88: centres -150, -62, 26 and 114, the last ending
                // at 154. The panels under them begin at 175.
                var row = Obj("Row" + i, window, new Vector2(0, -150 + 88 * i), new Vector2(540, 80));
                var highlight = Obj("RowHighlight" + i, row, Vector2.Zero, new Vector2(540, 80));
                Img(highlight, null, Color.FromHex(0xFFE9A8)).CornerRadius = 16;
                highlight.SetActive(false);
                var place = Obj("RowPlace" + i, row, new Vector2(-230, 0), new Vector2(56, 56));
                Img(place, MatchPictures.Places[i]);
                var avatar = Obj("RowAvatar" + i, row, new Vector2(-160, 0), new Vector2(64, 64));
                Img(avatar, null, Color.FromHex(0x46605A)).CornerRadius = 32;
                var name = Obj("RowName" + i, row, new Vector2(10, 0), new Vector2(260, 50));
                Txt(name, "", 26, Color.FromHex(0x2B2F3A), bold: true, align: TextAnchor.MiddleLeft);
                // Shares its spot, 200 right of the row's centre, with the prize badges that rows
                // 0 and 1 get below.
                var leftMark = Obj("RowLeft" + i, row, new Vector2(200, 0), new Vector2(110, 40));
                Img(leftMark, null, Color.FromHex(0xB03A3A)).CornerRadius = 20;
                Txt(Obj("Label", leftMark, Vector2.Zero, new Vector2(100, 32)), GameFinishWindowController.LeftMark, 20, Color.White, bold: true);
                leftMark.SetActive(false);
                leftMarks[i] = leftMark;
                rows[i] = row;
                avatars[i] = avatar;
                names[i] = name;
                backgrounds[i] = highlight;
                places[i] = place;
            }
            controller.AvatarsMain = rows;
            controller.AvatarsImage = avatars;
            controller.Names = names;
            controller.Backgrounds = backgrounds;
            controller.placeIndicators = places;

            var prizeObjects = new SceneObject[2];
            var prizeTexts = new SceneObject[2];
            // Two places have a prize, so the badges hang on rows 0 and 1 and move with them:
            // index 0 is the first, untinted, index 1 the second, grey.
            for (int i = 0; i < 2; i++)
            {
                var badge = Obj("PrizeBadge" + i, rows[i], new Vector2(200, 0), new Vector2(130, 50));
                Img(badge, MatchPictures.Banner, i == 0 ? Color.White : Color.FromHex(0xC9CED6));
                var text = Obj("PrizeText" + i, badge, new Vector2(16, 0), new Vector2(90, 40));
                Txt(text, "", 24, Color.White, bold: true);
                prizeObjects[i] = badge;
                prizeTexts[i] = text;
            }
            controller.PrizeMainObjects = prizeObjects;
            controller.prizeText = prizeTexts;

            // This panel and the champion panel take the same place, so one at a time can be read.
            // Panel and texts are switched separately: activating the panel alone brings up
            // nothing.
            var tour = Obj("TournamentPanel", window, new Vector2(0, 200), new Vector2(500, 50));
            var tourText = Obj("TournamentText", tour, Vector2.Zero, new Vector2(500, 40));
            Txt(tourText, "", 28, Color.FromHex(0x5B2C83), bold: true);
            tourText.SetActive(false);
            var tourWon = Obj("TournamentWon", tour, Vector2.Zero, new Vector2(500, 40));
            Txt(tourWon, "TOURNAMENT WON!", 28, Color.FromHex(0xD08A1C), bold: true);
            tourWon.SetActive(false);
            tour.SetActive(false);
            var champ = Obj("ChampionPanel", window, new Vector2(0, 200), new Vector2(500, 50));
            var champText = Obj("ChampionText", champ, Vector2.Zero, new Vector2(500, 40));
            Txt(champText, "", 28, Color.FromHex(0x5B2C83), bold: true);
            champText.SetActive(false);
            champ.SetActive(false);
            controller.touwindow = tour;
            controller.toutxt = tourText;
            controller.toutxt1 = tourWon;
            controller.champwindow = champ;
            controller.champtext = champText;

            var leaveButton = LabelButton("FinishLeave", window, new Vector2(0, 248), new Vector2(200, 56), "LEAVE", 26);
            // Goes to the window's controller, not through gui.AskToLeave as the table's own LEAVE
            // does.
            leaveButton.Submits().Cancels().OnClick.AddListener(controller.LeaveTable);
            var leave = leaveButton.GameObject;
            // Stands right of LEAVE with 135 - 100 = 35 units between them; it starts hidden, and
            // rematchEntry is the handle to show it.
            var rematch = Obj("FinishRematch", window, new Vector2(215, 248), new Vector2(160, 56));
            Img(rematch, Winner.WinnerPictures.RematchEntry, raycast: true);
            Txt(Obj("Label", rematch, Vector2.Zero, new Vector2(150, 44)), "REMATCH", 24, Color.White, bold: true);
            rematch.AddComponent<Brindor.Game.Menu.YouWinMessageChangeSprite>().other = Winner.WinnerPictures.RematchAsked;
            rematch.AddComponent<Button>().OnClick.AddListener(controller.Rematch);
            rematch.SetActive(false);
            controller.rematchEntry = rematch;
            controller.leftMarks = leftMarks;
            // Has to equal the step of 88 used for the rows above. With bottomParts, the list of
            // what stands under the rows, the controller has what it needs to shift those parts by
            // whole rows.
            controller.rowHeight = 88;
            controller.bottomParts = [tour, champ, leave, rematch];
            overlay.SetActive(false);
            return overlay;
        }
    }
}
