/*
 * Builds the start screen in one pass: backdrop, glows and titles, then the widget panel, the
 * board with its walking pawn, and the clock. Nothing is updated by hand afterwards; listeners on
 * the widgets and tweens started on the device keep the screen moving. The private builders at the
 * end give the widgets a common look, and the nested Pictures class paints the sprites. The board
 * picture and the pawn's route both come from TrackSquares, which keeps them in step.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes;

/// <summary>
/// The start screen: the title, and the engine's widgets at work — buttons (pressed and unavailable
/// looks), a toggle, a text field, a running clock, a pawn walking a small track, a rolling counter —
/// and the way into the local game when that scene is in the catalog.
/// </summary>
public static class ShowcaseScene
{
    public const string LocalGameScene = "Main Menu";

    private static readonly Color Ink = new(24, 28, 44);
    private static readonly Color Cream = new(250, 244, 228);
    private static readonly Color Gold = new(255, 204, 64);
    private static readonly Color PanelFill = new(255, 255, 255, 28);
    /// <summary>
    /// The order matters to the board: entry n colours both a corner yard and the track's corner
    /// square beside it, clockwise from the top left. The buttons and the checkmark borrow single
    /// entries.
    /// </summary>
    private static readonly Color[] SeatColors = [new(226, 60, 64), new(46, 158, 88), new(250, 196, 40), new(48, 116, 224)];

    /// <summary>
    /// Used as the anchor in Place, so positions count from the parent's top left corner, with y
    /// growing downwards, to the middle of the object. In the 480-wide widget panel, x = 240 is
    /// therefore the centre line.
    /// </summary>
    private static readonly Vector2 TopLeft = Vector2.Zero;

    public static void Build(Device device)
    {
        var root = new SceneObject("Showcase").Stretch();

        // Made before its siblings so that they lie over it, and it takes no pointer hits.
        var background = new SceneObject("Background", root).Stretch().AddComponent<Image>();
        background.Sprite = Pictures.Backdrop;
        background.RaycastTarget = false;
        Glow(root, "GlowLeft", new Vector2(120, 640), 420, new Color(120, 80, 255, 90));
        Glow(root, "GlowRight", new Vector2(1180, 90), 360, new Color(255, 120, 80, 80));

        var title = Label(root, "Title", new Vector2(640, 84), new Vector2(900, 120), "Brindor", 96, Gold, bold: true);
        title.Outline = Ink;
        Label(root, "Subtitle", new Vector2(640, 156), new Vector2(900, 40), "Pawns, dice and a little luck", 26, Cream.WithAlpha(0.85f));

        BuildWidgets(device, root);
        BuildBoard(device, root);
        BuildClock(device, root);
    }

    // ---- left: the widgets ----

    private static void BuildWidgets(Device device, SceneObject root)
    {
        var panel = Panel(root, "WidgetPanel", new Vector2(300, 450), new Vector2(480, 470));
        Label(panel, "WidgetsHeading", new Vector2(240, 36), new Vector2(420, 40), "Try the widgets", 28, Cream, bold: true);

        var rolls = Label(panel, "RollCounter", new Vector2(330, 100), new Vector2(180, 44), "Rolls: 0", 24, Cream);
        rolls.Alignment = TextAnchor.MiddleLeft;
        // Lives in the closure of the roll handler, so the count starts from zero each time the
        // screen is built.
        int count = 0;
        // A 660 Hz tone that fades quickly: after 0.09 seconds the factor exp(-45t) is about
        // 0.017, so the sound is almost silent where it is cut off and does not end with a pop.
        var click = Sound.Synthesize("click", 0.09, t => Math.Sin(2 * Math.PI * 660 * t) * Math.Exp(-t * 45) * 0.6);
        var roll = Button(panel, "RollButton", new Vector2(130, 100), new Vector2(200, 56), "Roll", SeatColors[1]);
        var rollSound = roll.GameObject.AddComponent<AudioSource>();
        rollSound.Clip = click;
        roll.OnClick.AddListener(() =>
        {
            count++;
            int face = device.Random.Range(1, 7);
            rolls.Value = $"Rolls: {count}  ({face})";
            rollSound.Play();
        });

        var unavailable = Button(panel, "UnavailableButton", new Vector2(130, 170), new Vector2(200, 56), "Unavailable", SeatColors[0]);
        unavailable.Interactable = false;
        Label(panel, "UnavailableNote", new Vector2(340, 170), new Vector2(200, 44), "a disabled button", 20, Cream.WithAlpha(0.7f))
            .Alignment = TextAnchor.MiddleLeft;

        var sound = Toggle(panel, "SoundToggle", new Vector2(130, 240), "Sound");
        // This sets the device's master volume, not just the roll click, and only to 0 or 1, so a
        // level in between is not restored when the toggle is switched back on.
        sound.OnValueChanged.AddListener(on => device.Audio.MasterVolume = on ? 1f : 0f);

        var greeting = Label(panel, "Greeting", new Vector2(240, 374), new Vector2(420, 36), "Hello, stranger!", 22, Cream.WithAlpha(0.9f));
        var name = InputField(panel, "NameField", new Vector2(240, 318), new Vector2(420, 56), "Your name");
        name.CharacterLimit = 20;
        // Clearing the field brings back the opening greeting instead of leaving "Hello, !".
        name.OnValueChanged.AddListener(v => greeting.Value = v.Length == 0 ? "Hello, stranger!" : $"Hello, {v}!");

        // A negative index means the scene is not in the catalog. The button then stays visible
        // with another caption but cannot be pressed, which keeps LoadScene from being called for
        // a missing scene.
        bool hasLocal = device.Scenes.Catalog.IndexOf(LocalGameScene) >= 0;
        var local = Button(panel, "LocalGameButton", new Vector2(240, 430), new Vector2(420, 56),
            hasLocal ? "Local game" : "Local game (coming soon)", SeatColors[3]);
        local.Interactable = hasLocal;
        local.OnClick.AddListener(() => device.Scenes.LoadScene(LocalGameScene));
    }

    // ---- right: a small track with a walking pawn ----

    private static void BuildBoard(Device device, SceneObject root)
    {
        // The board's size on screen, separate from the pixel size of its picture. The path
        // divides by the pixels and multiplies by this, so the pawn stays on the squares if the
        // board is resized. Both are 360 now, so the first square, (24, 24) in the picture, lands
        // at (724, 294).
        const float boardSize = 360;
        var center = new Vector2(880, 450);
        var board = new SceneObject("Board", root).Place(TopLeft, center, new Vector2(boardSize));
        var boardImage = board.AddComponent<Image>();
        boardImage.Sprite = Pictures.Board;
        boardImage.RaycastTarget = false;

        // The pawn walks the ring of squares the board picture shows, round and round.
        var path = Pictures.TrackSquares().Select(p => center + (p / Pictures.BoardPixels - new Vector2(0.5f)) * boardSize).ToArray();
        var pawn = new SceneObject("Pawn", root).Place(TopLeft, path[0], new Vector2(34, 44));
        // Puts the pawn's anchor point four fifths of the way down, so that its base, not its
        // middle, stands on the square.
        pawn.Pivot = new Vector2(0.5f, 0.8f);
        var pawnImage = pawn.AddComponent<Image>();
        pawnImage.Sprite = Pictures.Pawn;
        pawnImage.PreserveAspect = true;
        pawnImage.RaycastTarget = false;
        // Walk passes itself as the completion callback, so the end of one lap starts the next.
        // The path does not repeat its first square at the end; the step that closes the ring
        // belongs to the following lap.
        void Walk() => device.Tweens.MoveAlongPath(pawn, path, TweenTiming.BySpeed(160), Ease.Linear, Walk);
        Walk();

        var die = new SceneObject("Die", root).Place(TopLeft, center, new Vector2(56));
        var dieImage = die.AddComponent<Image>();
        dieImage.Sprite = Pictures.Die;
        dieImage.RaycastTarget = false;
        // A turn from 0 to 360 ends looking as it began, so the loop restarts without a visible
        // jump.
        device.Tweens.Value(0f, 360f, 6f, Ease.Linear, v => die.Rotation = v, die, LoopType.Loop);
    }

    // ---- top right: a radial clock ----

    private static void BuildClock(Device device, SceneObject root)
    {
        const float seconds = 10f;
        var clock = new SceneObject("Clock", root).Place(TopLeft, new Vector2(1160, 150), new Vector2(120));
        var face = clock.AddComponent<Image>();
        face.Sprite = Pictures.ClockFace;
        face.RaycastTarget = false;
        // The inset of 14 leaves a disc 92 wide on the 120-wide face, so the dark rim stays
        // visible around it.
        var fill = new SceneObject("ClockFill", clock).Stretch(14, 14, 14, 14).AddComponent<Image>();
        fill.Sprite = Pictures.Disc;
        fill.Color = Gold.WithAlpha(0.85f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = FillOrigin.Top;
        fill.RaycastTarget = false;
        var left = Label(clock, "ClockSeconds", new Vector2(60, 60), new Vector2(80, 50), "10", 34, Ink, bold: true);
        // v runs from 0 to 1 in ten seconds and both displays show what is left. At v = 0.25 the
        // disc is three quarters full and 7.5 seconds round up to "8". Rounding up keeps "10" for
        // the first second and "1" for the last; "0" can appear only when v reaches exactly 1.
        device.Tweens.Value(0f, 1f, seconds, Ease.Linear, v =>
        {
            fill.FillAmount = 1f - v;
            left.Value = ((int)MathF.Ceiling(seconds * (1f - v))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }, clock, LoopType.Loop);
    }

    // ---- builders ----

    private static SceneObject Panel(SceneObject parent, string name, Vector2 center, Vector2 size)
    {
        var panel = new SceneObject(name, parent).Place(TopLeft, center, size);
        var image = panel.AddComponent<Image>();
        image.Color = PanelFill;
        image.CornerRadius = 22;
        image.RaycastTarget = false;
        return panel;
    }

    private static void Glow(SceneObject parent, string name, Vector2 center, float size, Color color)
    {
        var glow = new SceneObject(name, parent).Place(TopLeft, center, new Vector2(size)).AddComponent<Image>();
        glow.Sprite = Pictures.Glow;
        glow.Color = color;
        glow.RaycastTarget = false;
    }

    private static Text Label(SceneObject parent, string name, Vector2 center, Vector2 size, string value, float fontSize, Color color,
        bool bold = false)
    {
        var text = new SceneObject(name, parent).Place(TopLeft, center, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        // Applies to all labels made here, so a longer text such as a long name in the greeting is
        // fitted to its box and fontSize is not guaranteed.
        text.BestFit = true;
        return text;
    }

    private static Button Button(SceneObject parent, string name, Vector2 center, Vector2 size, string label, Color fill)
    {
        var obj = new SceneObject(name, parent).Place(TopLeft, center, size);
        var image = obj.AddComponent<Image>();
        image.Color = fill;
        image.CornerRadius = 16;
        var button = obj.AddComponent<Button>();
        button.PressedTint = new Color(190, 190, 200);
        button.DisabledTint = new Color(130, 130, 140, 150);
        var text = new SceneObject("Label", obj).Stretch(10, 4, 10, 4).AddComponent<Text>();
        text.Value = label;
        text.FontSize = 24;
        text.Bold = true;
        text.BestFit = true;
        return button;
    }

    private static Toggle Toggle(SceneObject parent, string name, Vector2 center, string label)
    {
        var obj = new SceneObject(name, parent).Place(TopLeft, center, new Vector2(200, 48));
        var box = new SceneObject("Box", obj).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(40));
        var boxImage = box.AddComponent<Image>();
        boxImage.Color = Cream;
        boxImage.CornerRadius = 8;
        var check = new SceneObject("Checkmark", box).Stretch(4, 4, 4, 4);
        check.AddComponent<Image>().Sprite = Pictures.Checkmark;
        // The box is 40 wide and centred at 24, so it ends at 44; starting the caption at 56
        // leaves a gap of 12.
        var text = new SceneObject("Label", obj).Stretch(56, 0, 0, 0).AddComponent<Text>();
        text.Value = label;
        text.FontSize = 24;
        text.Color = Cream;
        text.Alignment = TextAnchor.MiddleLeft;
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = boxImage;
        // The toggle is given the whole checkmark object to show or hide, while the box stays
        // visible as the graphic it tints.
        toggle.Checkmark = check;
        return toggle;
    }

    private static InputField InputField(SceneObject parent, string name, Vector2 center, Vector2 size, string placeholder)
    {
        var obj = new SceneObject(name, parent).Place(TopLeft, center, size);
        var back = obj.AddComponent<Image>();
        back.Color = Cream;
        back.CornerRadius = 12;
        var shown = new SceneObject("Text", obj).Stretch(16, 6, 16, 6).AddComponent<Text>();
        shown.FontSize = 24;
        shown.Color = Ink;
        shown.Alignment = TextAnchor.MiddleLeft;
        shown.Wrap = false;
        // Has the same insets, font size and alignment as the typed text, so the two occupy the
        // same place and the text begins where the hint stood.
        var hint = new SceneObject("Placeholder", obj).Stretch(16, 6, 16, 6).AddComponent<Text>();
        hint.Value = placeholder;
        hint.FontSize = 24;
        hint.Color = Ink.WithAlpha(0.45f);
        hint.Alignment = TextAnchor.MiddleLeft;
        var field = obj.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>The screen's pictures, painted by our own code once and shared by every load of the scene.</summary>
    private static class Pictures
    {
        /// <summary>
        /// Shared by the picture, the track's coordinates and the conversion to screen positions in
        /// BuildBoard.
        /// </summary>
        public const float BoardPixels = 360;

        /// <summary>
        /// The colour changes only from top to bottom, so four pixels of width are enough to
        /// stretch across the screen.
        /// </summary>
        public static readonly Sprite Backdrop = new("showcase-backdrop", 4, 256,
            c => c.VerticalGradient(new Color(28, 34, 74), new Color(70, 28, 80)));

        public static readonly Sprite Glow = new("showcase-glow", 128, 128, c =>
        {
            // Sixteen discs of shrinking radius, 64 down to 4, are laid over each other. The rim
            // is covered once, at 7 percent, and the centre sixteen times, which blends to about
            // 69 percent, giving a soft falloff. White lets the image's colour tint it.
            for (int i = 16; i >= 1; i--) c.FillCircle(64, 64, 4 * i, Color.White.WithAlpha(0.07f));
        });

        public static readonly Sprite Disc = new("showcase-disc", 128, 128, c => c.FillCircle(64, 64, 63, Color.White));

        public static readonly Sprite ClockFace = new("showcase-clock", 160, 160, c =>
        {
            c.FillCircle(80, 80, 78, Cream);
            c.Ring(80, 80, 74, 5, Ink);
            for (int h = 0; h < 12; h++)
            {
                float a = h * MathF.PI / 6;
                // With y growing downwards, the minus sign puts hour 0 at the top and makes the
                // hours run clockwise: h = 3 gives (1, 0), to the right. Quarter hours get longer
                // and thicker marks, from radius 56 instead of 62.
                var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
                float inner = h % 3 == 0 ? 56 : 62;
                c.Line(80 + dir.X * inner, 80 + dir.Y * inner, 80 + dir.X * 68, 80 + dir.Y * 68, h % 3 == 0 ? 5 : 3, Ink);
            }
        });

        public static readonly Sprite Checkmark = new("showcase-check", 64, 64, c =>
        {
            c.Line(12, 34, 27, 49, 9, SeatColors[1]);
            c.Line(27, 49, 53, 16, 9, SeatColors[1]);
        });

        /// <summary>
        /// Twice the 34 by 44 size at which the pawn is shown, so the proportions match.
        /// </summary>
        public static readonly Sprite Pawn = new("showcase-pawn", 68, 88, c =>
        {
            var body = new Color(226, 60, 64);
            c.FillRoundedRect(6, 70, 56, 16, 8, body.Darker(0.35f));
            c.FillPolygon([new(16, 74), new(52, 74), new(42, 34), new(26, 34)], body);
            c.FillCircle(34, 24, 18, body);
            c.FillCircle(28, 18, 6, Color.White.WithAlpha(0.55f));
        });

        public static readonly Sprite Die = new("showcase-die", 96, 96, c =>
        {
            c.FillRoundedRect(4, 6, 88, 88, 18, Ink.WithAlpha(0.35f));
            c.FillRoundedRect(2, 2, 88, 88, 18, Cream);
            // The face is fixed at five pips; the number rolled appears only in the counter's
            // text.
            foreach (var (x, y) in new[] { (24, 24), (68, 24), (46, 46), (24, 68), (68, 68) })
                c.FillCircle(x, y, 9, Ink);
        });

        public static readonly Sprite Board = new("showcase-board", (int)BoardPixels, (int)BoardPixels, c =>
        {
            float s = BoardPixels;
            c.FillRoundedRect(0, 0, s, s, 28, Cream);
            const float q = 100, near = 50, far = 210;
            c.FillRoundedRect(near, near, q, q, 18, SeatColors[0]);
            c.FillRoundedRect(far, near, q, q, 18, SeatColors[1]);
            c.FillRoundedRect(far, far, q, q, 18, SeatColors[2]);
            c.FillRoundedRect(near, far, q, q, 18, SeatColors[3]);
            int i = 0;
            foreach (var p in TrackSquares())
            {
                // The test uses i before the increment and the colour index uses it after, which
                // gives the same tens digit. At square 10 the test passes, i becomes 11 and 11 /
                // 10 picks entry 1, the colour of the top right yard. Squares 0, 10, 20 and 30 are
                // the corners.
                var fill = i++ % 10 == 0 ? SeatColors[i / 10 % 4].Lighter(0.3f) : Color.White;
                c.FillRoundedRect(p.X - 13, p.Y - 13, 26, 26, 5, fill);
                c.StrokeRoundedRect(p.X - 13, p.Y - 13, 26, 26, 5, 2, Ink.WithAlpha(0.5f));
            }
        });

        /// <summary>The centres of the track's squares in board pixels, clockwise from the top left.</summary>
        public static IEnumerable<Vector2> TrackSquares()
        {
            const float a = 24, b = BoardPixels - 24;
            const int perSide = 10;
            // With a = 24 and b = 336 the step is 31.2, which leaves 5.2 between squares 26 wide.
            // Each side omits its far corner because the next side starts there, so the ring has
            // 40 squares with none repeated; the last is at (24, 55.2), just below the first.
            const float step = (b - a) / perSide;
            for (int i = 0; i < perSide; i++) yield return new Vector2(a + i * step, a);
            for (int i = 0; i < perSide; i++) yield return new Vector2(b, a + i * step);
            for (int i = 0; i < perSide; i++) yield return new Vector2(b - i * step, b);
            for (int i = 0; i < perSide; i++) yield return new Vector2(a, b - i * step);
        }
    }
}
