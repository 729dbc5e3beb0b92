/*
 * Builds the menu's windows and the widgets they share. Each Build method assembles one window,
 * wires its buttons to the controller and returns the objects that the caller needs to open or
 * update it. The table list hands seats and stake to a component on each button, while the
 * tournament window switches between three views and starts matches itself. The dialogs share one
 * pattern: a dark Screen, a panel on it and a Transition that animates the panel, with the X or
 * Later button closing through HideScreen. The methods at the end are the building blocks for
 * buttons and effects.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Session;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>The menu's windows: the table list, the tournament window and the small dialogs, with the widgets only the menu uses.</summary>
public static partial class MenuScene
{
    /// <summary>The tables: seats and stake of each. The last one is offered only online.</summary>
    private static readonly (string Name, string Caption, int Seats, int Fee)[] Tables =
    [
        ("Table0", "2 seats", 2, 5), ("Table1", "2 seats", 2, 50), ("Table2", "2 seats", 2, 500),
        ("Table3", "4 seats", 4, 10), ("Table4", "4 seats", 4, 100), ("Table5", "4 seats", 4, 1000),
    ];

    private static SceneObject BuildTables(InitMenuScript controller)
    {
        var canvas = Screen("TablesCanvas", null, 20);
        // The backdrop replaces the plain fill of the screen's image, and white keeps its painted
        // colours untinted.
        canvas.GetComponent<Image>()!.Sprite = MenuPictures.Backdrop();
        canvas.GetComponent<Image>()!.Color = Color.White;
        // Clear of the banner strip at the bottom edge.
        var panel = PanelAt("TablesPanel", canvas, new Vector2(0, -30), new Vector2(1220, 470));
        Label("TablesTitle", panel, "Choose a table", new Vector2(0, -185), new Vector2(600, 60), 40, bold: true, color: Accent);
        // Four columns 290 apart and rows 170 apart, counted from the panel's centre. Slot 5 gives
        // column 1 and row 1, which is (-145, 115). The panel has room for two rows: slot 8 would
        // be centred at y 285, below the panel's edge at 235.
        Vector2 Slot(int i) => new(-435 + (i % 4) * 290, -55 + (i / 4) * 170);
        for (int i = 0; i < Tables.Length; i++)
        {
            var (name, caption, seats, fee) = Tables[i];
            TableButton(name, panel, caption, seats, fee, Slot(i));
        }
        // Takes the slot after the last table, so it moves along when the table list grows. With
        // six tables that is slot 6, the third place in the second row. It is an ordinary table
        // button with four seats and a stake of 5000, only recoloured.
        var mill = TableButton("TheMillButton", panel, "The Mill", 4, 5000, Slot(Tables.Length));
        mill.GetComponent<Image>()!.Color = Color.FromHex(0x6A4C9C);
        ButtonAt("TablesBackButton", canvas, "Back", new Vector2(-540, -318), new Vector2(160, 56), controller.backToMenuFromTableSelect).Cancels();
        return canvas;
    }

    private static SceneObject TableButton(string name, SceneObject parent, string caption, int seats, int fee, Vector2 offset)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, new Vector2(260, 150));
        var image = obj.AddComponent<Image>();
        image.Color = Color.FromHex(0x33466B);
        image.CornerRadius = 20;
        // No listener is added here; the click belongs to the SelectedTabluButtonClicked component
        // below, which carries this table's seats and stake.
        obj.AddComponent<Button>();
        var table = obj.AddComponent<SelectedTabluButtonClicked>();
        // Holds the number of seats, 2 or 4 in the list above, and not the table's index. Tables
        // with equal seats differ only by their fee.
        table.tableNumber = seats;
        table.fee = fee;
        // The picture is painted at 200 by 110; 140 by 77 scales both sides by 0.7, so the pawns
        // keep their proportions.
        Picture(name + "Pawns", obj, new Vector2(0, -30), new Vector2(140, 77), MenuPictures.Pawns(seats)).CornerRadius = 0;
        Label(name + "Caption", obj, caption, new Vector2(0, 28), new Vector2(240, 30), 22, bold: true);
        Label(name + "Fee", obj, "Stake " + fee.ToString("#,0", CoinGroups), new Vector2(0, 56), new Vector2(240, 30), 22, color: Accent);
        return obj;
    }

    /// <summary>
    /// Builds the tournament window with three views stacked in one panel, of which one is visible
    /// at a time. The buttons do the switching: each turns the mode on or off on the tournament
    /// component, hides the current view and shows the next. The views are returned along with the
    /// window, so the caller can set which one is visible.
    /// </summary>
    private static (SceneObject Window, tournament Panel, SceneObject Main, SceneObject Tourn, SceneObject Champ) BuildTournament(InitMenuScript controller, GameConfigrationController config)
    {
        var window = Screen("TournamentWindow", null, 25, Color.Black.WithAlpha(0.6f));
        var panelObj = PanelAt("TournamentPanel", window, Vector2.Zero, new Vector2(760, 540));
        var panel = window.AddComponent<tournament>();
        // Scales the panel only, so the dark screen behind it keeps its full size during the
        // animation.
        var transition = Transition(window, panelObj);
        ButtonAt("CloseTournamentButton", panelObj, "X", new Vector2(350, -240), new Vector2(56, 56), transition.HideScreen).Cancels();
        Picture("TournamentTrophy", panelObj, new Vector2(0, -150), new Vector2(120, 120), MenuPictures.Trophy()).CornerRadius = 0;

        var main = View("TournamentMain", panelObj);
        Label("TournamentMainTitle", main, "Tournaments", new Vector2(0, -50), new Vector2(600, 56), 38, bold: true, color: Accent);
        Label("TournamentMainText", main, "Eight matches in a row. Entry from 5 coins.", new Vector2(0, 10), new Vector2(640, 40), 24);
        var tourn = View("TournamentView", panelObj);
        var champ = View("ChampionshipView", panelObj);
        ButtonAt("EnterTournamentButton", main, "Tournament", new Vector2(-170, 110), new Vector2(300, 70), () =>
        {
            // Each way in has its own way out: istour is paired with notour on the Leave button,
            // istours with notours. A new exit from a view has to make the matching call as well
            // as switch the views.
            panel.istour();
            main.SetActive(false);
            tourn.SetActive(true);
        });
        ButtonAt("EnterChampionshipButton", main, "Championship", new Vector2(170, 110), new Vector2(300, 70), () =>
        {
            panel.istours();
            main.SetActive(false);
            champ.SetActive(true);
        });

        Label("TournamentExplained", main, "Win every match of the run to take the trophy", new Vector2(-170, 172), new Vector2(320, 50), 20).Wrap = true;
        Label("ChampionshipExplained", main, "Every win counts on the championship board", new Vector2(170, 172), new Vector2(320, 50), 20).Wrap = true;

        Label("TournamentTitle", tourn, "Tournament", new Vector2(0, -50), new Vector2(600, 56), 38, bold: true, color: Accent);
        var counter = Label("TournamentMatchText", tourn, "", new Vector2(0, 5), new Vector2(400, 44), 30, bold: true);
        // The component gets the text it sits on as its target; the label is created empty and
        // waits for it.
        counter.GameObject.AddComponent<tournumber>().texter = counter;
        ButtonAt("PlayTournamentButton", tourn, "Play match", new Vector2(0, 80), new Vector2(300, 70), () =>
        {
            // The same mode number, 3, is used for the championship. The configuration is shown
            // first, the kind of match is set next, and the start comes last because it must find
            // both in place.
            controller.ShowGameConfiguration(3);
            panel.createroom();
            PlayAtSmallestStake(config);
        });
        SecondaryButton("TournamentBoardButton", tourn, "Wins board", new Vector2(-170, 170), new Vector2(280, 56), panel.showscoretour);
        SecondaryButton("LeaveTournamentButton", tourn, "Leave", new Vector2(170, 170), new Vector2(280, 56), () =>
        {
            panel.notour();
            tourn.SetActive(false);
            main.SetActive(true);
        });

        Label("ChampionshipTitle", champ, "Championship", new Vector2(0, -50), new Vector2(600, 56), 38, bold: true, color: Accent);
        Label("ChampionshipText", champ, "Win against the best players.", new Vector2(0, 5), new Vector2(600, 44), 26);
        ButtonAt("PlayChampionshipButton", champ, "Play match", new Vector2(0, 80), new Vector2(300, 70), () =>
        {
            controller.ShowGameConfiguration(3);
            // Marks the match as a championship one on the configuration, where the tournament
            // button calls createroom on its panel instead. The remaining steps are the same.
            config.setchamp();
            PlayAtSmallestStake(config);
        });
        SecondaryButton("ChampionshipBoardButton", champ, "Wins board", new Vector2(-170, 170), new Vector2(280, 56), panel.showscorechamp);
        SecondaryButton("LeaveChampionshipButton", champ, "Leave", new Vector2(170, 170), new Vector2(280, 56), () =>
        {
            panel.notours();
            champ.SetActive(false);
            main.SetActive(true);
        });

        // Only the main view stays active, so the window first shows the choice between the two
        // modes.
        tourn.SetActive(false);
        champ.SetActive(false);
        return (window, panel, main, tourn, champ);
    }

    /// <summary>Tournament and championship matches are played at the smallest stake on offer.</summary>
    private static void PlayAtSmallestStake(GameConfigrationController config)
    {
        // Takes the first entry as the smallest, so the list must be in ascending order. With an
        // empty list the stake keeps whatever value it had before.
        if (StaticStrings.bidValues.Count > 0) GameManager.Instance.payoutCoins = StaticStrings.bidValues[0];
        // Has to precede startGame, which goes by the settings made up to that moment.
        config.setCreatedProvateRoom();
        config.startGame();
    }

    private static SceneObject BuildVideoOffer(InitMenuScript controller)
    {
        var dialog = Screen("VideoOfferDialog", null, 70, Color.Black.WithAlpha(0.6f));
        var panel = PanelAt("VideoOfferPanel", dialog, Vector2.Zero, new Vector2(560, 340));
        var transition = Transition(dialog, panel);
        Label("VideoOfferTitle", panel, "Free coins", new Vector2(0, -120), new Vector2(500, 56), 36, bold: true, color: Accent);
        Picture("VideoOfferIcon", panel, new Vector2(-150, -20), new Vector2(80, 80), MenuPictures.Play());
        // Created empty and not returned, so whoever fills in the offer has to find it through the
        // dialog.
        Label("VideoOfferText", panel, "", new Vector2(60, -20), new Vector2(340, 60), 28, bold: true);
        ButtonAt("ShowVideoButton", panel, "Watch video", new Vector2(0, 100), new Vector2(280, 64), () =>
        {
            // Hides the dialog at once, without the closing animation, so it is already gone when
            // the ad is requested.
            dialog.SetActive(false);
            controller.ShowRewardedAd();
        });
        ButtonAt("CloseVideoOfferButton", panel, "X", new Vector2(250, -140), new Vector2(52, 52), transition.HideScreen).Cancels();
        return dialog;
    }

    /// <summary>
    /// Builds the nickname dialog. The field and the hint are returned with it, because the
    /// controller's changeUserName takes no arguments and needs them to read the name and to show
    /// that it is too short.
    /// </summary>
    private static (SceneObject Dialog, InputField Field, SceneObject Hint) BuildChangeName(InitMenuScript controller)
    {
        var dialog = Screen("ChangeNameDialog", null, 70, Color.Black.WithAlpha(0.6f));
        var panel = PanelAt("ChangeNamePanel", dialog, Vector2.Zero, new Vector2(600, 380));
        var transition = Transition(dialog, panel);
        Label("ChangeNameTitle", panel, "Your nickname", new Vector2(0, -130), new Vector2(500, 56), 36, bold: true, color: Accent);
        // The upper limit of 16 characters is enforced while typing. The lower limit is not
        // checked here; the hint for it starts hidden.
        var field = FieldAt("NewNameInput", panel, "New nickname", new Vector2(0, -40), new Vector2(420, 64), characterLimit: 16);
        var hint = Label("NameTooShortText", panel, "The name is too short", new Vector2(0, 30), new Vector2(500, 40), 24, color: Warning).GameObject;
        hint.SetActive(false);
        // Only calls the controller and leaves the dialog open, so a rejected name can be
        // corrected on the spot. Closing after success is up to the controller.
        ButtonAt("SaveNameButton", panel, "Save", new Vector2(0, 110), new Vector2(260, 64), controller.changeUserName).Submits();
        ButtonAt("CloseChangeNameButton", panel, "X", new Vector2(270, -160), new Vector2(52, 52), transition.HideScreen).Cancels();
        return (dialog, field, hint);
    }

    private static SceneObject BuildRatePrompt(InitMenuScript controller)
    {
        var window = Screen("RateWindow", null, 75, Color.Black.WithAlpha(0.6f));
        var panel = PanelAt("RatePanel", window, Vector2.Zero, new Vector2(600, 360));
        var transition = Transition(window, panel);
        Label("RateTitle", panel, "Enjoying Brindor?", new Vector2(0, -120), new Vector2(520, 56), 36, bold: true, color: Accent);
        Label("RateText", panel, "Tell others with a rating. It takes a moment.", new Vector2(0, -55), new Vector2(520, 60), 24);
        // The stars are decoration: they ignore the pointer and no choice is stored. They stand 60
        // units apart from -120 to 120, which centres the row.
        for (int i = 0; i < 5; i++)
        {
            var star = new SceneObject("RateStar" + i, panel).Place(new Vector2(0.5f), new Vector2(-120 + i * 60, 15), new Vector2(52, 52));
            star.AddComponent<Image>().Sprite = MenuPictures.Sparkle();
            star.GetComponent<Image>()!.Color = Accent;
            star.GetComponent<Image>()!.RaycastTarget = false;
        }
        ButtonAt("RateButton", panel, "Rate now", new Vector2(-130, 110), new Vector2(220, 64), controller.QuitApp);
        SecondaryButton("RateLaterButton", panel, "Later", new Vector2(130, 110), new Vector2(220, 64), transition.HideScreen).Cancels();
        return window;
    }

    // ---- widgets ----

    private static SceneObject View(string name, SceneObject parent) => Layer(name, parent);

    /// <summary>A window that grows in when opened and shrinks out when closed.</summary>
    private static WindowTransitionController Transition(SceneObject window, SceneObject panel)
    {
        // Both states scale the panel between 0.85 and 1. Halfway through either one the scale is
        // 0.925.
        var animator = window.AddComponent<Animator>();
        var transition = window.AddComponent<WindowTransitionController>();
        animator.AddState(WindowTransitionController.ShowState, 0.18f, t => panel.LocalScale = new Vector2(0.85f + 0.15f * t));
        // Shorter than the opening. The object is disabled in onEnd, because disabling it earlier
        // would cut the animation off.
        animator.AddState(WindowTransitionController.HideState, 0.12f, t => panel.LocalScale = new Vector2(1f - 0.15f * t),
            onEnd: transition.DisableGameObject);
        return transition;
    }

    /// <summary>
    /// Relies on the caption being the button's first child, as ButtonAt makes it. It does not suit
    /// IconButton, whose first child is a picture without a Text.
    /// </summary>
    private static Text Caption(Button button) => button.GameObject.Children[0].GetComponent<Text>()!;

    private static Button SecondaryButton(string name, SceneObject parent, string caption, Vector2 offset, Vector2 size, Action onClick)
    {
        var button = ButtonAt(name, parent, caption, offset, size, onClick);
        // Starts from the ordinary button and overrides its look afterwards, so clicks and layout
        // stay the same as for the main buttons.
        button.GameObject.GetComponent<Image>()!.Color = Color.FromHex(0x3A4D74);
        var text = Caption(button);
        text.Color = Ink;
        text.FontSize = 22;
        return button;
    }

    private static Button IconButton(string name, SceneObject parent, Sprite icon, Vector2 offset, Action onClick)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f), offset, new Vector2(60, 60));
        var image = obj.AddComponent<Image>();
        image.Color = Color.FromHex(0x3A4D74);
        // Half the button's side of 60, which makes it a circle.
        image.CornerRadius = 30;
        var button = obj.AddComponent<Button>();
        // The picture lets clicks pass through; otherwise it would cover most of the button and
        // catch them.
        Picture(name + "Icon", obj, Vector2.Zero, new Vector2(40, 40), icon).RaycastTarget = false;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round picture with its caption below: the way into one of the menu's extras.</summary>
    private static Button ExtraButton(string name, SceneObject parent, string caption, Sprite icon, Vector2 offset, Action onClick)
    {
        var button = TileButton(name, parent, offset, new Vector2(112, 122), 24, onClick);
        // Moved up by 14 to make room for the caption: the icon ends 24 units below the centre and
        // the caption starts at 27.
        Picture(name + "Icon", button.GameObject, new Vector2(0, -14), new Vector2(76, 76), icon).RaycastTarget = false;
        Label(name + "Label", button.GameObject, caption, new Vector2(0, 42), new Vector2(108, 30), 21, bold: true, color: Accent).BestFit = true;
        return button;
    }

    /// <summary>A big play card: a picture above its caption.</summary>
    private static Button Card(string name, SceneObject parent, string caption, Sprite icon, Vector2 offset, Action onClick)
    {
        var button = TileButton(name, parent, offset, new Vector2(300, 200), 28, onClick);
        var obj = button.GameObject;
        var picture = Picture(name + "Icon", obj, new Vector2(0, -25), new Vector2(200, 110), icon);
        picture.CornerRadius = 0;
        picture.RaycastTarget = false;
        // Anchored to the card's bottom edge and raised by half its own height of 64, so it lies
        // flush with that edge. Its corner radius of 28 repeats the card's, so the lower corners
        // match.
        var strip = new SceneObject(name + "Strip", obj).Place(new Vector2(0.5f, 1), new Vector2(0, -32), new Vector2(300, 64));
        var stripImage = strip.AddComponent<Image>();
        stripImage.Color = Accent;
        stripImage.CornerRadius = 28;
        stripImage.RaycastTarget = false;
        var label = Label(name + "Label", strip, caption, Vector2.Zero, new Vector2(280, 56), 30, bold: true, color: Panel);
        // Lets the label fill the strip, so the caption is centred in it whatever size was given
        // above.
        label.GameObject.Stretch();
        return button;
    }

    /// <summary>Sparkles around the title, each on its own pace.</summary>
    private static void Sparkles(SceneObject title)
    {
        var spots = new[] { new Vector2(-250, -30), new Vector2(235, -25), new Vector2(-180, 35), new Vector2(275, 30) };
        var sprite = MenuPictures.Sparkle();
        for (int i = 0; i < spots.Length; i++)
        {
            var sparkle = new SceneObject("MenuEffect" + i, title).Place(new Vector2(0.5f), spots[i], new Vector2(36, 36));
            var image = sparkle.AddComponent<Image>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            var animator = sparkle.AddComponent<Animator>();
            // Image and sparkle are declared inside the loop, so each animation changes its own
            // pair.
            animator.AddState(MenuEffect.EffectState, 1f, t =>
            {
                // Runs from 0 up to 1 at the middle and back to 0, so the loop restarts without a
                // jump. At t 0.5 the sparkle is fully opaque at scale 1.1; at both ends its alpha
                // is 0.25 and its scale 0.6.
                float glow = (float)Math.Sin(Math.PI * t);
                image.Color = Color.White.WithAlpha(0.25f + 0.75f * glow);
                sparkle.LocalScale = new Vector2(0.6f + 0.5f * glow);
            }, loop: true);
            // The looped state has the same length for each spot, so any difference in pace has to
            // come from this component.
            sparkle.AddComponent<MenuEffect>();
        }
    }

    /// <summary>
    /// Groups digits by threes with a space, whatever the system's language: 5000 reads "5 000" and
    /// 500 stays "500".
    /// </summary>
    private static readonly System.Globalization.NumberFormatInfo CoinGroups = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3] };
}
