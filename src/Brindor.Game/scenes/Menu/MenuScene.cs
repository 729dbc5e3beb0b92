/*
 * Builds the whole menu scene in code: widgets are created under a few screens and wired to
 * controller components, and no layout is loaded from elsewhere. Build runs top to bottom and
 * calls the private builders for the configuration, coin and matchmaking windows, which return the
 * objects that others need. The pattern throughout is to add the controller component, create
 * buttons whose handlers are its methods, then pass it the finished widgets through Bind. Windows
 * are shown and hidden with SetActive rather than created on demand. Positions are offsets with y
 * growing downwards, so the top bar sits at -316 and the matchmaking buttons at 218.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Extras.Leaderboards;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Ads;
using Brindor.Game.Scenes.Parts;
using Brindor.Game.Session;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Menu;

/// <summary>
/// "MenuScene": the player's card and balance, the play cards, the table list, the tournament window, the
/// account dialogs and offers, the settings window, the configuration screen with the room-code dialog,
/// the not-enough-coins dialog, the matchmaking screen, the banner and the boards.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "MenuScene";

    /// <summary>
    /// The order of the steps follows their dependencies: a builder that takes another window as an
    /// argument runs after it, the large Bind call comes once the widgets it lists exist, and the
    /// hiding comes last. Moving a block up usually means moving what it takes along with it.
    /// </summary>
    public static void Build(Device device)
    {
        var session = GameManager.Instance;
        // Looked up by name first, so an existing container is kept and a second controller is not
        // added beside it.
        if (device.Scenes.Find(StaticGameVariablesController.ContainerName) is null)
            new SceneObject(StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>();
        new SceneObject("DialogGUI").AddComponent<DialogGUIController>();

        var menu = Screen("MenuCanvas", null, 10);
        menu.GetComponent<Image>()!.Sprite = MenuPictures.Backdrop();
        menu.GetComponent<Image>()!.Color = Color.White;
        // Added before the widgets because many of the buttons below take its methods as handlers.
        // It holds no widget references from here until controller.Bind near the end of this
        // method.
        var controller = menu.AddComponent<InitMenuScript>();

        // Top bar: who is playing and with how much.
        var bar = PanelAt("TopBar", menu, new Vector2(0, -316), new Vector2(1240, 80));
        bar.GetComponent<Image>()!.Color = Panel.WithAlpha(0.85f);
        var avatar = Picture("MyAvatar", bar, new Vector2(-570, 0), new Vector2(68, 68));
        var name = Label("MyName", bar, "", new Vector2(-390, -12), new Vector2(260, 36), 26, bold: true);
        name.Alignment = TextAnchor.MiddleLeft;
        name.BestFit = true;
        // The avatar opens the profile; a pencil on it says so.
        var profile = ProfileWindowPart.Build(name, avatar, 34);
        avatar.GameObject.AddComponent<Button>().OnClick.AddListener(() => profile.GameObject.SetActive(true));
        // With RaycastTarget off, a click on the pencil falls through to the avatar's button. The
        // mark is 26 wide and centred 26 from the avatar's middle, so it spans 13 to 39 while the
        // avatar ends at 34: it overhangs the corner by 5.
        Picture("EditProfileMark", avatar.GameObject, new Vector2(26, 26), new Vector2(26, 26), ExtrasPictures.Pencil()).RaycastTarget = false;
        var renameButton = ButtonAt("ChangeNameButton", bar, "Change name", new Vector2(-450, 20), new Vector2(140, 28), controller.showChangeDialog);
        Caption(renameButton).FontSize = 16;
        var purse = PanelAt("CoinsPanel", bar, new Vector2(330, 0), new Vector2(250, 56));
        purse.GetComponent<Image>()!.Color = Color.FromHex(0x16213A);
        // Half the panel's height of 56, which turns both ends into half circles. Change the two
        // numbers together.
        purse.GetComponent<Image>()!.CornerRadius = 28;
        Picture("CoinIcon", purse, new Vector2(-95, 0), new Vector2(44, 44), MenuPictures.Coin());
        var coins = Label("CoinsText", purse, "0", new Vector2(20, 0), new Vector2(180, 48), 30, bold: true, color: Accent);
        IconButton("ScreenshotButton", bar, MenuPictures.Camera(), new Vector2(500, 0), controller.TakeScreenshot);
        var friendsButton = ButtonAt("FriendsButton", bar, "Friends", new Vector2(110, 0), new Vector2(150, 48), controller.showFacebookFriends);
        Caption(friendsButton).FontSize = 20;
        // Built closed, so it is not in the list of windows hidden at the end. Its order of 80 is
        // above the numbers given to the screens here, the highest of which is 60 for matchmaking.
        var settingsWindow = SettingsWindowPart.Build(null, open: false, sortingOrder: 80);
        IconButton("SettingsButton", bar, MenuPictures.Gear(), new Vector2(575, 0), () => settingsWindow.GameObject.SetActive(true));

        var title = Label("GameTitle", menu, "Brindor", new Vector2(0, -218), new Vector2(600, 90), 72, bold: true, color: Accent).GameObject;
        title.GetComponent<Text>()!.Outline = Color.FromHex(0x7A4A10);
        Sparkles(title);

        // The three ways to an online table.
        Card("TwoPlayerButton", menu, "2 Players", MenuPictures.Pawns(2), new Vector2(-340, -55), () => controller.ShowGameConfiguration(0));
        // Kept in a variable, unlike the cards beside it, because the controller receives this
        // button's object in Bind.
        var four = Card("FourPlayerButton", menu, "4 Players", MenuPictures.Pawns(4), new Vector2(0, -55), () => controller.ShowGameConfiguration(1));
        Card("PrivateRoomButton", menu, "Private room", MenuPictures.PrivateRoom(), new Vector2(340, -55), () => controller.ShowGameConfiguration(2));

        // Comes before BuildTournament, which takes the configuration controller. The code dialog
        // is handed out only so that it can be hidden at the end of this method.
        var config = BuildConfiguration(out var codeDialog);
        var tables = BuildTables(controller);
        // The window is what the Tournaments button opens. The panel and the other three objects
        // wait for tournamentPanel.Bind below, where the leaderboards component joins them.
        var (tournamentWindow, tournamentPanel, tournamentMain, tournamentOpen, championshipOpen) = BuildTournament(controller, config);
        ButtonAt("QuickPlayButton", menu, "Quick play", new Vector2(-450, 110), new Vector2(250, 64), controller.startQuickGame);
        ButtonAt("TablesButton", menu, "Tables", new Vector2(-150, 110), new Vector2(250, 64), () => controller.showSelectTableScene(false));
        ButtonAt("TournamentsButton", menu, "Tournaments", new Vector2(150, 110), new Vector2(250, 64), () => tournamentWindow.SetActive(true));
        // Leaves this scene for another one, whereas the three buttons before it stay with the
        // menu's own controller and windows.
        var local = ButtonAt("LocalGameButton", menu, "Play on this device", new Vector2(450, 110), new Vector2(250, 64),
            () => device.Scenes.LoadScene(Login.LoginScene.LocalMenuScene));
        local.GetComponent<Image>()!.Color = MenuPictures.Green;

        // Small offers and account actions.
        var offer = BuildVideoOffer(controller);
        var video = SecondaryButton("WatchVideoButton", menu, "Free coins", new Vector2(-450, 200), new Vector2(250, 56), () => offer.SetActive(true));
        // Starts empty and is passed to the controller as videoRewardText. The reward label on the
        // link button below is handled the same way.
        var videoReward = Label("VideoRewardText", video.GameObject, "", new Vector2(88, 0), new Vector2(70, 40), 22, bold: true, color: Accent);
        var link = SecondaryButton("FacebookLinkButton", menu, "Link social account", new Vector2(0, 200), new Vector2(360, 56),
            controller.LinkToFacebook);
        var linkReward = Label("FacebookLinkRewardText", link.GameObject, "", new Vector2(150, 0), new Vector2(70, 40), 22, bold: true, color: Accent);
        SecondaryButton("SwitchUserButton", menu, "Switch user", new Vector2(450, 200), new Vector2(250, 56), controller.switchUser);

        new SceneObject("MenuBanner").AddComponent<AdMobBannerAd>();
        AdvertisingPart.Build();
        tournamentPanel.Bind(new tournament.Widgets
        {
            main = tournamentMain,
            tourn = tournamentOpen,
            champ = championshipOpen,
            leaderboards = new SceneObject("Leaderboards").AddComponent<GPGDemo>(),
        });

        // One dialog with two users: the wheel takes it as an argument on the next lines, and the
        // controller receives it as its dialog field. It therefore has to be built before both.
        var noCoins = BuildNotEnoughCoins();
        // The extras: the wheel and the shop on the left, the cash-out form on the right.
        var wheel = FortuneWheelWindow.Build(noCoins);
        ExtraButton("FortuneWheelButton", menu, "Wheel", ExtrasPictures.WheelIcon(), new Vector2(-565, -150), () => wheel.SetActive(true));
        var cashOut = CashOutWindow.Build();
        ExtraButton("CashOutButton", menu, "Cash out", ExtrasPictures.CashOutIcon(), new Vector2(565, -150), cashOut.getme);
        // Built after the wheel and the cash-out form because it opens them. It gets callbacks
        // rather than the windows, so the shop needs no knowledge of how either is shown.
        var shop = ShopWindow.Build(() => wheel.SetActive(true), controller.ShowRewardedAd, cashOut.getme);
        ExtraButton("ShopButton", menu, "Shop", ExtrasPictures.ShopIcon(), new Vector2(-565, -20), () => shop.SetActive(true));
        var (matchCanvas, matchPlayer, back) = BuildMatchmaking();
        var friends = FriendsScreenPart.Build(menu);
        // Needs the matchmaking canvas and the friends menu, hence its place after both builders.
        // The null-forgiving mark means FriendsScreenPart.Build must already have set friendsMenu
        // when it returns.
        InvitationDialogPart.Build(menu, matchCanvas, friends.friendsMenu!);
        var (renameDialog, field, hint) = BuildChangeName(controller);
        var rate = BuildRatePrompt(controller);

        // Gives the controller everything it works on in one step. Two texts are found by path
        // inside the offer and shop windows, and the table button by path inside the tables
        // screen, so those object names are part of the contract: renaming one in its builder
        // means changing the path here, and the compiler will not notice a mismatch.
        controller.Bind(new InitMenuScript.Widgets
        {
            notice = NoticeAt("MenuNotice", menu, new Vector2(0, -250)),
            playerName = name,
            coinsText = coins,
            playerAvatar = avatar,
            menuCanvas = menu,
            gameTitle = title,
            GameConfiguration = config.GameObject,
            fourPlayerButton = four.GameObject,
            facebookLinkButton = link.GameObject,
            facebookLinkRewardText = linkReward,
            videoRewardText = videoReward,
            rewardDialogText = Found<Text>(offer, "VideoOfferPanel/VideoOfferText"),
            dialog = noCoins,
            coinsTextShop = Found<Text>(shop, "ShopPanel/ShopCoinsPanel/ShopCoinsText"),
            matchPlayerObject = matchPlayer,
            backButtonMatchPlayers = back,
            MatchPlayersCanvas = matchCanvas,
            tablesCanvas = tables,
            TheMillButton = Found(tables, "TablesPanel/TheMillButton"),
            changeNameDialog = renameDialog,
            newNameField = field,
            nameTooShortHint = hint,
            rateWindow = rate,
        });

        // The builders hand these windows back still active, and they are hidden only after the
        // references have been passed on. A new window that does not hide itself needs a line
        // here, or it will be open when the menu appears.
        codeDialog.SetActive(false);
        config.GameObject.SetActive(false);
        noCoins.SetActive(false);
        matchCanvas.SetActive(false);
        tables.SetActive(false);
        tournamentWindow.SetActive(false);
        offer.SetActive(false);
        renameDialog.SetActive(false);
        rate.SetActive(false);
    }

    /// <summary>
    /// Builds two screens, the configuration screen and the room-code dialog opened from it, and
    /// leaves both active for Build to hide. The return value is the controller; its screen is
    /// reached through GameObject.
    /// </summary>
    private static GameConfigrationController BuildConfiguration(out SceneObject codeDialog)
    {
        var screen = Screen("GameConfiguration", null, 30, Color.Black.WithAlpha(0.6f));
        var config = screen.AddComponent<GameConfigrationController>();
        var panel = PanelAt("GameConfigurationPanel", screen, Vector2.Zero, new Vector2(760, 560));
        var title = Label("ConfigurationTitle", panel, "", new Vector2(0, -230), new Vector2(600, 60), 38, bold: true);
        var group = new ToggleGroup();
        // The list goes to the controller as it stands, so its order carries meaning: index 0 is
        // Classic, 1 is Quick and 2 is Master. The shared group makes the three exclusive.
        List<Toggle> modes =
        [
            ToggleAt("ClassicToggle", panel, "Classic", new Vector2(-200, -140), group),
            ToggleAt("QuickToggle", panel, "Quick", new Vector2(0, -140), group),
            ToggleAt("MasterToggle", panel, "Master", new Vector2(200, -140), group),
        ];
        // Switches on index 0 and switches off 1 and 2, matching the Classic description shown in
        // the label below. It is done without notification because the controller has no widgets
        // until Bind, so no change handler should run yet.
        for (int i = 0; i < modes.Count; i++) modes[i].SetIsOnWithoutNotify(i == 0);
        var mode = Label("ModeText", panel, GameConfigrationController.ModeDescription(MyGameMode.Classic), new Vector2(0, -95), new Vector2(700, 26), 20);
        Label("StakeCaption", panel, "Stake", new Vector2(0, -60), new Vector2(300, 40), 24);
        var minus = ButtonAt("MinusButton", panel, "-", new Vector2(-150, 0), new Vector2(70, 70), config.DecreaseBid);
        var bid = Label("BidText", panel, "", new Vector2(0, 0), new Vector2(200, 60), 34, bold: true, color: Accent);
        var plus = ButtonAt("PlusButton", panel, "+", new Vector2(150, 0), new Vector2(70, 70), config.IncreaseBid);
        var stakeHint = Label("StakeHint", panel, "", new Vector2(0, 48), new Vector2(700, 28), 20);
        // Both calls run on each press, whichever card opened the screen, with
        // setCreatedProvateRoom always ahead of startGame.
        ButtonAt("PlayButton", panel, "Play", new Vector2(0, 100), new Vector2(280, 70), () =>
        {
            config.setCreatedProvateRoom();
            config.startGame();
        }).Submits();
        ButtonAt("CloseConfigurationButton", panel, "X", new Vector2(350, -250), new Vector2(56, 56), config.HideThisScreen).Cancels();

        // The join button is created before the dialog it opens, so its handler captures this
        // variable and reads it at click time. The out parameter cannot serve here, because C#
        // does not let a lambda capture one. Until the assignment near the end of the method, a
        // click would do nothing.
        SceneObject? dialogHolder = null;
        var join = new SceneObject("PrivateRoomJoin", panel).Place(new Vector2(0.5f), new Vector2(0, 200), new Vector2(700, 80));
        ButtonAt("EnterCodeButton", join, "Join with a code", Vector2.Zero, new Vector2(320, 64), () => dialogHolder?.SetActive(true));
        // Starts hidden and is passed to the controller as privateRoomJoin, so the controller can
        // decide when joining by code is offered.
        join.SetActive(false);
        config.Bind(new GameConfigrationController.Widgets
        {
            TitleText = title,
            Toggles = modes,
            modeText = mode,
            MinusButton = minus,
            bidText = bid,
            PlusButton = plus,
            stakeHint = stakeHint,
            privateRoomJoin = join,
        });

        // Numbered 40 against 30 for the configuration screen, so that it lies above the screen it
        // is opened from.
        var dialog = Screen("EnterPrivateCodeDialog", null, 40, Color.Black.WithAlpha(0.6f));
        var code = dialog.AddComponent<EnterPrivateCodeDialogController>();
        var dp = PanelAt("EnterPrivateCodePanel", dialog, Vector2.Zero, new Vector2(620, 420));
        Label("EnterCodeTitle", dp, "Room code", new Vector2(0, -160), new Vector2(500, 60), 36, bold: true);
        // The field takes its length from RoomCode.Length, but the placeholder and the hint below
        // spell out 8. If the constant changes, both texts have to be edited by hand.
        var field = FieldAt("RoomCodeInput", dp, "8 digits", new Vector2(0, -70), new Vector2(360, 64), ContentType.IntegerNumber, RoomCode.Length);
        var hint = Label("CodeConfirmationText", dp, "The code has 8 digits", new Vector2(0, 0), new Vector2(500, 40), 22, color: Warning).GameObject;
        var joinButton = ButtonAt("JoinByCodeButton", dp, "Join", new Vector2(0, 80), new Vector2(260, 64), code.JoinByRoomID).Submits();
        ButtonAt("CloseCodeDialogButton", dp, "X", new Vector2(280, -180), new Vector2(56, 56), () => dialog.SetActive(false)).Cancels();
        // A child of the code dialog, so it disappears along with it. Its OK button hides only
        // this panel and brings the player back to the code field for another try.
        var failed = PanelAt("NoRoomWithCodeDialog", dialog, Vector2.Zero, new Vector2(520, 260));
        Label("NoRoomWithCodeText", failed, "No room has this code", new Vector2(0, -50), new Vector2(460, 60), 28);
        ButtonAt("CloseNoRoomButton", failed, "OK", new Vector2(0, 60), new Vector2(200, 60), () => failed.SetActive(false)).Submits().Cancels();
        failed.SetActive(false);
        code.Bind(new EnterPrivateCodeDialogController.Widgets
        {
            inputField = field.GameObject,
            confirmationText = hint,
            joinButton = joinButton.GameObject,
            GameConfiguration = screen,
            failedDialog = failed,
        });
        // From here on the join button works. The local serves the lambda and the out parameter
        // serves the caller; both refer to the same object.
        dialogHolder = dialog;
        codeDialog = dialog;
        return config;
    }

    /// <summary>
    /// Returns the dialog still active. OK only hides it, so the same object can be shown again by
    /// whoever holds it.
    /// </summary>
    private static SceneObject BuildNotEnoughCoins()
    {
        var dialog = Screen("NotEnoughCoinsDialog", null, 50, Color.Black.WithAlpha(0.6f));
        var panel = PanelAt("NotEnoughCoinsPanel", dialog, Vector2.Zero, new Vector2(560, 300));
        Label("NotEnoughCoinsText", panel, "Not enough coins for this stake", new Vector2(0, -60), new Vector2(500, 80), 28, bold: true);
        ButtonAt("CloseNotEnoughCoinsButton", panel, "OK", new Vector2(0, 80), new Vector2(200, 60), () => dialog.SetActive(false)).Submits().Cancels();
        return dialog;
    }

    /// <summary>
    /// ControlAvatars is the centre of this screen: the seat lists are filled directly in the loop,
    /// and the remaining widgets arrive through its Bind at the end. The returned canvas, own card
    /// and back button are needed by the menu controller, and the canvas by the invitation dialog
    /// too.
    /// </summary>
    private static (SceneObject Canvas, SceneObject MatchPlayer, SceneObject Back) BuildMatchmaking()
    {
        var canvas = Screen("MatchPlayersCanvas", null, 60);
        var screen = canvas.AddComponent<ControlAvatars>();
        var join = canvas.AddComponent<AudioSource>();
        // The phase is 660t + 440t², whose rate of change is 660 + 880t, so the pitch climbs from
        // 660 Hz to 880 Hz over the quarter second. The factor 1 - 4t fades the volume from 1
        // through 0.5 at 0.125 s to 0 at the end, which avoids a click. It is tied to the 0.25
        // length: a longer clip would grow loud again.
        join.Clip = Sound.Synthesize("player_join", 0.25f, t => Math.Sin(2 * Math.PI * (660 + 440 * t) * t) * (1 - t * 4));
        var left = canvas.AddComponent<AudioSource>();
        // Same fade, but the pitch falls: the phase 660t - 330t² changes at 660 - 660t, going from
        // 660 Hz down to 495 Hz.
        left.Clip = Sound.Synthesize("player_left", 0.25f, t => Math.Sin(2 * Math.PI * (660 - 330 * t) * t) * (1 - t * 4));

        Label("MatchPlayersTitle", canvas, StaticStrings.waitingForOpponent, new Vector2(0, -290), new Vector2(800, 60), 36, bold: true);
        var status = canvas.AddComponent<MatchmakingStatus>();
        status.Bind(new MatchmakingStatus.Widgets
        {
            screen = screen,
            line = Label("MatchStatusText", canvas, "", new Vector2(0, -238), new Vector2(800, 40), 26, color: Accent),
        });
        // Everything sits clear of the banner strip along the bottom edge.
        var me = new SceneObject("MatchPlayer", canvas).Place(new Vector2(0.5f), new Vector2(-420, -60), new Vector2(200, 240));
        // Bound only after the back button has been created further down, since that button is one
        // of its widgets.
        var setMyData = me.AddComponent<SetMyData>();
        var myAvatar = Picture("MatchPlayerAvatar", me, new Vector2(0, -30), new Vector2(140, 140));
        var myName = Label("MatchPlayerName", me, "", new Vector2(0, 80), new Vector2(200, 40), 24, bold: true);

        // Three opponents plus the local player make a table of four. The five lists on the screen
        // run in parallel: index i in each of them means the same seat, so every pass must add
        // exactly one entry to each.
        for (int i = 0; i < 3; i++)
        {
            // Gives -140, 120 and 380. Cards are 200 wide, which leaves 60 between neighbours, and
            // the local player's card stands to their left at -420.
            var x = -140 + i * 260;
            var waiting = Spinner("OppoProgressBar" + i, canvas, new Vector2(x, -90), 72).GameObject;
            var card = new SceneObject("OppoAvatar" + i, canvas).Place(new Vector2(0.5f), new Vector2(x, -60), new Vector2(200, 240));
            var picture = Picture("OppoAvatarImage" + i, card, new Vector2(0, -30), new Vector2(140, 140));
            screen.OppoName.Add(Label("OppoName" + i, card, "", new Vector2(0, 80), new Vector2(200, 40), 24, bold: true).GameObject);
            int slot = i;
            // The friends menu is read at click time because Build creates the friends screen
            // after this method has returned. If it is unset or of another type, the cast yields
            // null and the click does nothing.
            var invite = ButtonAt("InviteToJoinButton" + i, canvas, "Invite", new Vector2(x, 60), new Vector2(160, 56),
                () => (GameManager.Instance.facebookFriendsMenu as FacebookFriendsMenu)?.Open()).GameObject;
            screen.OppoProgressBar.Add(waiting);
            screen.OppoAvatar.Add(card);
            screen.OppoAvatarImage.Add(picture.GameObject);
            screen.InviteToJoinButtons.Add(invite);
            // With the card hidden, the spinner at the same x shows through as the sign of an
            // empty seat.
            card.SetActive(false);
        }

        var roomId = PanelAt("RoomIDObject", canvas, new Vector2(0, 140), new Vector2(560, 76));
        var roomIdText = Label("RoomIDText", roomId, "", new Vector2(-80, 0), new Vector2(300, 60), 34, bold: true, color: Accent).GameObject;
        ButtonAt("ShareCodeButton", roomId, "Share", new Vector2(190, 0), new Vector2(150, 56), screen.ShareCode);
        roomId.SetActive(false);

        var start = ButtonAt("StartPrivateButton", canvas, "Start", new Vector2(-270, 218), new Vector2(240, 60), screen.StartGamePrivate).GameObject;
        // Hides the canvas itself after cancelling the wait, while the Cancel and back buttons
        // below leave everything to cancelMatching. Start, Cancel and Leave share one row at x
        // -270, 0 and 270; being 240 wide, they keep 30 between them.
        var leave = ButtonAt("CancelPrivateButton", canvas, "Leave", new Vector2(270, 218), new Vector2(240, 60), () =>
        {
            screen.CancelWaitingForPlayer();
            canvas.SetActive(false);
        }).Cancels().GameObject;
        leave.SetActive(false);
        var cancel = ButtonAt("CancelMatchingButton", canvas, "Cancel", new Vector2(0, 218), new Vector2(240, 60), screen.cancelMatching).Cancels().GameObject;
        var back = ButtonAt("MatchPlayersBackButton", canvas, "<", new Vector2(-590, -300), new Vector2(64, 64), screen.cancelMatching).GameObject;
        // Hidden once the room fills; the next random game shows it again through here.
        setMyData.Bind(new SetMyData.Widgets { avatar = myAvatar, name = myName, controlAvatars = screen, matchCanvas = canvas, backButton = back });

        var failed = PanelAt("FailedToJoinRoomWindow", canvas, Vector2.Zero, new Vector2(560, 300));
        var failedText = Label("FailedToJoinRoomText", failed, "The room is closed", new Vector2(0, -60), new Vector2(500, 60), 28, bold: true).GameObject;
        // Hides the message as well as the canvas. Were only the canvas hidden, the message would
        // still be active and would reappear the next time matchmaking opened.
        ButtonAt("CloseFailedToJoinButton", failed, "OK", new Vector2(0, 70), new Vector2(200, 60), () =>
        {
            failed.SetActive(false);
            canvas.SetActive(false);
        }).Submits().Cancels();
        failed.SetActive(false);
        // Comes last because it collects objects made throughout the method. The seat lists are
        // absent here since the loop has already filled them.
        screen.Bind(new ControlAvatars.Widgets
        {
            matchPlayersCanvas = canvas,
            playerJoin = join,
            playerLeft = left,
            RoomIDObject = roomId,
            RoomIDText = roomIdText,
            startButtonPrivate = start,
            CancelButton = leave,
            cancelGameButton = cancel,
            FailedToJoinRoomWindow = failed,
            FailedToJoinRoomText = failedText,
        });
        return (canvas, me, back);
    }
}
