/*
 * Builds the fortune wheel window and returns it hidden. Build lays the wheel out on the left and
 * the player's column on the right, puts a FortuneWheelManager on the window and fills its Sectors
 * from the table here, so the label a player reads and the reward that is granted come from one
 * row. Both spin buttons call into that manager, and Bind hands it the widgets. The painted face
 * and the labels take their angles from ExtrasPictures.SectorCentre, which keeps each label on its
 * own wedge.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Menu;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>
/// The fortune wheel window: the wheel with its labelled sectors, the pointer and the hub on the left; the
/// coin counter, the reward pop-up, the countdown and the spin buttons on the right.
/// </summary>
internal static class FortuneWheelWindow
{
    public const string WindowName = "FortuneWheelWindow";
    public const int TurnCost = 300;
    public const int PeriodHours = 3;
    private const float WheelSize = 440;

    /// <summary>The sectors in wheel order: the label, the weight, and the reward it grants.</summary>
    private static readonly (string Label, int Weight, Action<FortuneWheelManager> Reward)[] Sectors =
    [
        ("100", 200, w => w.RewardCoins(100)),
        ("+1 Spin", 60, w => w.rewardturn(1)),
        ("250", 150, w => w.RewardCoins(250)),
        ("5 Gems", 100, w => w.rewardgems(5)),
        ("50", 250, w => w.RewardCoins(50)),
        ("1 000", 20, w => w.RewardCoins(1000)),
        ("500", 70, w => w.RewardCoins(500)),
        ("10 Gems", 50, w => w.rewardgems(10)),
    ];

    public static SceneObject Build(SceneObject notEnoughCoins)
    {
        var window = Screen(WindowName, null, 35, Color.Black.WithAlpha(0.65f));
        var panel = PanelAt("FortuneWheelPanel", window, new Vector2(0, -40), new Vector2(1060, 560));
        // Created before the rest, because the reward callbacks capture it and the spin buttons
        // take its method as their handler.
        var wheel = window.AddComponent<FortuneWheelManager>();
        // The paid button's caption is formatted from the same constant, so the price shown and
        // the price set here change together.
        wheel.TurnCost = TurnCost;
        (wheel.TimerMaxHours, wheel.TimerMaxMinutes, wheel.TimerMaxSeconds) = (PeriodHours, 0, 0);

        // The wheel: a shadow, the turning face with its labels, the hub and the pointer that stay.
        var centre = new Vector2(-255, 15);
        Picture("WheelShadow", panel, centre + new Vector2(0, 8), new Vector2(WheelSize + 16, WheelSize + 16)).Color = Color.Black.WithAlpha(0.35f);
        // The parent decides what turns: the sector labels hang on this object, the hub and the
        // pointer on the panel.
        var circle = new SceneObject("WheelCircle", panel).Place(new Vector2(0.5f), centre, new Vector2(WheelSize, WheelSize));
        var face = circle.AddComponent<Image>();
        // Painted at 440 by 440, the size it is placed at, so it needs no scaling. SectorCentre
        // divides 360 by the sector count in whole numbers, so the count should divide 360 evenly,
        // as 8 does with 45 degrees each.
        face.Sprite = ExtrasPictures.WheelFace(Sectors.Length, (int)WheelSize);
        face.RaycastTarget = false;
        for (int i = 0; i < Sectors.Length; i++)
        {
            var (label, weight, reward) = Sectors[i];
            var text = SectorLabel(circle, i);
            // Added in table order, so index i is the same sector in this list, on the face and
            // among the labels. The weights add up to 900, so they are not percentages. The
            // deconstructed variables are new in each pass, so each callback keeps the reward of
            // its own row.
            wheel.Sectors.Add(new FortuneWheelSector
            {
                ValueTextObject = text.GameObject,
                RewardValue = label,
                Probability = weight,
                RewardCallback = () => reward(wheel),
            });
        }
        Picture("WheelHub", panel, centre, new Vector2(86, 86), ExtrasPictures.Hub()).RaycastTarget = false;
        // Centred 6 units below the wheel's top edge; at 66 units high it overlaps the rim and
        // reaches into the winning sector.
        var pointer = Picture("WheelPointer", panel, centre + new Vector2(0, -WheelSize / 2 + 6), new Vector2(52, 66), ExtrasPictures.Pointer());
        pointer.CornerRadius = 0;

        // The player's side: title, coins, the reward that just landed, the countdown and the buttons.
        Label("FortuneWheelTitle", panel, "Fortune wheel", new Vector2(250, -230), new Vector2(460, 56), 40, bold: true, color: Accent);
        var purse = PanelAt("WheelCoinsPanel", panel, new Vector2(250, -150), new Vector2(280, 64));
        purse.GetComponent<Image>()!.Color = Color.FromHex(0x16213A);
        // Half the panel's height of 64, which rounds the ends into a pill.
        purse.GetComponent<Image>()!.CornerRadius = 32;
        Picture("WheelCoinIcon", purse, new Vector2(-105, 0), new Vector2(46, 46), MenuPictures.Coin());
        var coins = Label("WheelCoinsText", purse, "0", new Vector2(25, 0), new Vector2(200, 52), 32, bold: true, color: Accent);
        var delta = Label("DeltaCoinsText", panel, "", new Vector2(250, -90), new Vector2(360, 44), 32, bold: true, color: MenuPictures.Green);
        delta.Outline = Color.FromHex(0x0E1626);

        var timer = new SceneObject("NextTurnTimerWrapper", panel).Place(new Vector2(0.5f), new Vector2(250, -10), new Vector2(420, 100));
        Label("NextTurnCaption", timer, "Next free spin", new Vector2(0, -26), new Vector2(420, 36), 24);
        var countdown = Label("NextFreeTurnTimerText", timer, "", new Vector2(0, 20), new Vector2(420, 56), 46, bold: true);

        var ready = PanelAt("FreeTurnIndicator", panel, new Vector2(250, 72), new Vector2(380, 48));
        ready.GetComponent<Image>()!.Color = MenuPictures.Green;
        Label("FreeTurnReadyText", ready, "Your free spin is ready", Vector2.Zero, new Vector2(370, 44), 24, bold: true);
        // Has the same place and size as the ready strip above, so only one of the two can be read
        // at a time. Both go to the manager through Bind.
        var waiting = PanelAt("TimeToFreeTurnIndicator", panel, new Vector2(250, 72), new Vector2(380, 48));
        waiting.GetComponent<Image>()!.Color = Color.FromHex(0x3A4D74);
        Label("TimeToFreeCaption", waiting, "Free in", new Vector2(-70, 0), new Vector2(140, 44), 22);
        var timeToFree = Label("TimeToFreeText", waiting, "", new Vector2(60, 0), new Vector2(160, 44), 24, bold: true, color: Accent);

        var free = SpinButton("FreeTurnButton", panel, "Spin for free", wheel.TurnWheelButtonClick);
        // Lies exactly over the free button and has the same handler, so the click itself does not
        // tell the manager which kind of spin was asked for.
        var paid = SpinButton("PaidTurnButton", panel, "Spin for " + ShopNumbers.Format(TurnCost), wheel.TurnWheelButtonClick);
        Picture("PaidTurnCoin", paid.GameObject, new Vector2(120, 0), new Vector2(36, 36), MenuPictures.Coin()).RaycastTarget = false;
        ButtonAt("CloseFortuneWheelButton", panel, "X", new Vector2(495, -245), new Vector2(52, 52), () => window.SetActive(false)).Cancels();

        // Comes last because it needs the finished widgets. A widget added to the window reaches
        // the manager only if it is also listed here.
        wheel.Bind(new FortuneWheelManager.Widgets
        {
            dialog = notEnoughCoins,
            Circle = circle,
            CurrentCoinsText = coins,
            DeltaCoinsText = delta,
            NextFreeTurnTimerText = countdown,
            NextTurnTimerWrapper = timer,
            FreeTurnIndicator = ready,
            timeToFreeText = timeToFree,
            TimeToFreeTurnIndicator = waiting,
            FreeTurnButton = free,
            PaidTurnButton = paid,
        });
        window.SetActive(false);
        return window;
    }

    /// <summary>A label on the turning face, halfway out along its sector; on the left half it reads towards the centre, so none stands on its head.</summary>
    private static Text SectorLabel(SceneObject circle, int i)
    {
        // With eight sectors, sector 0 is centred at 315 degrees, the upper left, and sector 7 at
        // 0, the top. The offset negates the cosine because y grows downwards.
        float degrees = ExtrasPictures.SectorCentre(i, Sectors.Length);
        double a = degrees * Math.PI / 180;
        float r = WheelSize * 0.33f;
        var offset = new Vector2(r * (float)Math.Sin(a), -r * (float)Math.Cos(a));
        var text = Label("SectorLabel" + i, circle, "", offset, new Vector2(140, 40), 26, bold: true, color: Color.White);
        text.Outline = Color.FromHex(0x16213A);
        // The text runs along the radius. At 90 degrees, on the right, the rotation is 0; at 270,
        // on the left, it is 360, which is level again, where subtracting 90 would give 180 and
        // turn it upside down.
        text.GameObject.Rotation = degrees > 180 ? degrees + 90 : degrees - 90;
        return text;
    }

    private static Button SpinButton(string name, SceneObject panel, string caption, Action onClick)
    {
        var button = ButtonAt(name, panel, caption, new Vector2(250, 170), new Vector2(340, 78), onClick);
        var image = button.GameObject.GetComponent<Image>()!;
        image.Sprite = ExtrasPictures.SpinButton();
        image.Color = Color.White;
        // Relies on ButtonAt making the caption the button's first child. The coin on the paid
        // button is added later and does not disturb that.
        var text = button.GameObject.Children[0].GetComponent<Text>()!;
        text.FontSize = 30;
        return button;
    }
}
