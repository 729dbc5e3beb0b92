/*
 * Build fills a device with a fixed grid of cards, so frame timings are taken over the same object
 * tree on each run. It creates a card's panel first and hangs the other pieces under it, with
 * Label making the text objects. Spinner, ClockHand and Counter then change a picture, a fill and
 * a text from their own Update, while a few tweens move pictures through the device.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Bench.Frame;

/// <summary>
/// A busy menu-like screen of exactly 1000 objects: 40 cards, each a panel with a title, a picture, a
/// radial clock, three buttons with labels, a toggle with its check mark, a counter and a few badges.
/// About one object in ten has a component that changes something every frame, and a few pieces tween.
/// </summary>
public static class FrameScene
{
    public const string Name = "Frame";
    public const int Cards = 40;
    /// <summary>
    /// Sum of what one pass of the loop in Build creates: panel, title, picture and clock 4,
    /// buttons with labels 6, toggle with check 2, counter 1, badges 12. Adding a piece there
    /// changes this number.
    /// </summary>
    public const int ObjectsPerCard = 25;

    private static readonly Sprite Picture = new("bench-picture", 32, 32, c => c.FillCircle(16, 16, 15, Color.White));

    public static void Build(Device device)
    {
        for (int card = 0; card < Cards; card++)
        {
            // Eight columns, with integer division giving the row: card 11 is column 3, row 1, so
            // x is 530 and y is 230.
            float x = 80 + card % 8 * 150, y = 90 + card / 8 * 140;
            var panel = new SceneObject($"Card{card}").Place(Vector2.Zero, new Vector2(x, y), new Vector2(140, 130));   // 1
            var back = panel.AddComponent<Image>();
            back.Color = new Color(40, 50, 80);
            back.CornerRadius = 12;
            back.RaycastTarget = false;

            Label(panel, "Title", new Vector2(0, -50), $"Table {card + 1}");                                              // 2
            var picture = new SceneObject("Picture", panel).Place(new Vector2(0.5f), new Vector2(-40, -15), new Vector2(40)); // 3
            picture.AddComponent<Image>().Sprite = Picture;
            picture.AddComponent<Spinner>();

            var clock = new SceneObject("Clock", panel).Place(new Vector2(0.5f), new Vector2(40, -15), new Vector2(40));    // 4
            var fill = clock.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            clock.AddComponent<ClockHand>().Fill = fill;

            for (int b = 0; b < 3; b++)                                                                                        // 5..10
            {
                var button = new SceneObject($"Button{b}", panel).Place(new Vector2(0.5f), new Vector2(-45 + b * 45, 25), new Vector2(40, 24));
                button.AddComponent<Image>().Color = Color.Green;
                var widget = button.AddComponent<Button>();
                widget.OnClick.AddListener(() => { });
                Label(button, "Label", Vector2.Zero, "Go");
            }

            var toggle = new SceneObject("Toggle", panel).Place(new Vector2(0.5f), new Vector2(-50, 50), new Vector2(24));     // 11
            toggle.AddComponent<Image>();
            var check = new SceneObject("Check", toggle).Stretch(4, 4, 4, 4);                                                  // 12
            check.AddComponent<Image>().Color = Color.Blue;
            toggle.AddComponent<Toggle>().Checkmark = check;

            var counter = Label(panel, "Counter", new Vector2(20, 50), "0");                                                     // 13
            counter.GameObject.AddComponent<Counter>().Text = counter;

            for (int badge = 0; badge < 12; badge++)                                                                           // 14..25
            {
                // Badges step 11 apart, from x 8 to 129, within the panel's width of 140.
                var dot = new SceneObject($"Badge{badge}", panel).Place(new Vector2(0, 1), new Vector2(8 + badge * 11, -6), new Vector2(8));
                var image = dot.AddComponent<Image>();
                image.Color = Color.Yellow;
                image.RaycastTarget = false;
            }
            // Cards 0, 10, 20 and 30 get a tween that carries the picture's y between -15 and 5.
            // The picture variable is declared inside the loop, so each callback moves its own
            // card's object.
            if (card % 10 == 0)
                device.Tweens.Value(0f, 20f, 2f, Ease.EaseInOut, v => picture.AnchoredPosition = new Vector2(-40, -15 + v), picture, LoopType.PingPong);
        }
    }

    private static Text Label(SceneObject parent, string name, Vector2 offset, string value)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, new Vector2(120, 24));
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 18;
        return text;
    }

    /// <summary>Turns its object a little every frame.</summary>
    private sealed class Spinner : Component
    {
        /// <summary>
        /// A delta of 1/60 s adds 1.5 degrees; the remainder keeps the angle below 360 however long
        /// the run.
        /// </summary>
        protected override void Update() => GameObject.Rotation = (GameObject.Rotation + 90f * Time.DeltaTime) % 360f;
    }

    /// <summary>Runs a radial fill round once every four seconds.</summary>
    private sealed class ClockHand : Component
    {
        /// <summary>
        /// Must be set before the first Update, which dereferences it unchecked; Build sets it
        /// right after adding the component.
        /// </summary>
        public Image? Fill { get; set; }
        /// <summary>
        /// At 5 s, 5 / 4 % 1 gives 0.25, a quarter filled.
        /// </summary>
        protected override void Update() => Fill!.FillAmount = (float)(Time.Time / 4 % 1);
    }

    /// <summary>Shows how many whole seconds have passed, changing its text only when the number changes.</summary>
    private sealed class Counter : Component
    {
        /// <summary>
        /// Formatted once and shared by all counters, so an update builds no string.
        /// </summary>
        private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        public Text? Text { get; set; }
        /// <summary>
        /// Assigned on every update, but it is the same string instance within a second; after 999
        /// the index wraps, so 1003.7 s shows 3.
        /// </summary>
        protected override void Update() => Text!.Value = Numbers[(int)Time.Time % Numbers.Length];
    }
}
