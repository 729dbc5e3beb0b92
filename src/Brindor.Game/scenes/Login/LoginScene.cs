/*
 * Builds the first scene by code. Build looks at what an earlier visit left in
 * Session.GameManager.Instance: a finished sign-in goes on to the menu through ResumeSignedIn, an
 * unfinished one is torn down and begun afresh. It then makes the managers, lays out the splash,
 * the login screen and three dialogs with the OnlineWidgets helpers, and passes the widgets on
 * through Bind. The managers have to exist before the buttons, whose handlers are their methods,
 * and Bind has to follow the last widget. All five screens leave Build hidden, so showing one is
 * up to the bound components.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Scenes.Parts;
using static Brindor.Game.Scenes.Login.OnlineWidgets;

namespace Brindor.Game.Scenes.Login;

/// <summary>
/// "LoginSplash", the program's first scene: the online-services and social-network managers, the splash,
/// the sign-in buttons and the e-mail dialogs. The local pass-and-play game is one button away.
/// </summary>
public static class LoginScene
{
    public const string Name = "LoginSplash";
    public const string LocalMenuScene = "Main Menu";

    /// <summary>
    /// Takes one of three ways: resume and return with nothing else built, tear down the earlier
    /// managers and build, or just build. An example of the middle way: PlayFabId is set but
    /// myPlayerData is not loaded yet, so the first test fails, the second holds, and sign-in
    /// starts over.
    /// </summary>
    public static void Build(Device device)
    {
        // Back from the local game while signed in: this sign-in's managers still stand with the record
        // fetched, and a second pair would never sign in (the splash would wait for good), so go on to the menu.
        var session = Session.GameManager.Instance;
        if (session.playfabManager is { GameObject.IsDestroyed: false, PlayFabId: not null } && session.myPlayerData.IsLoaded)
        {
            new SceneObject("ResumeSignedIn").AddComponent<ResumeSignedIn>();
            return;
        }
        // Back from the local game before signing in: the earlier pair still listens to the room client and
        // would answer every room event a second time (two rooms created for one start), so it goes first.
        if (session.playfabManager is { GameObject.IsDestroyed: false } || session.facebookManager is { GameObject.IsDestroyed: false })
        {
            // The test above holds when either manager is alive, so the other may be null, hence
            // the ?. on these calls. The casts are there because destroy is called on the concrete
            // component types.
            session.playfabManager?.destroy();
            (session.facebookManager as FacebookManager)?.destroy();
            (session.connectionLost as ConnectionLostController)?.destroy();
            session.facebookManager = null;
            session.logged = false;
        }

        if (device.Scenes.Find(StaticGameVariablesController.ContainerName) is null)
            new SceneObject(StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>();

        // These come before the widgets because the buttons below take methods of manager and
        // social as their handlers. The widgets reach the two the other way round, through Bind.
        var manager = new SceneObject("PlayFabManager").AddComponent<PlayFabManager>();
        var social = new SceneObject("FacebookManager").AddComponent<FacebookManager>();
        ConnectionLostPart.Build();
        // Made once for the device; it stays across scenes and shows while a lost room network signs in again.
        if (session.reconnectingWindow is null) ReconnectWindowPart.Build();

        // Sorting orders stack the screens: splash 10, login 20, dialogs 30, so a dialog opens
        // over the login screen and that one covers the splash.
        var splash = Screen("SplashCanvas", null, 10);
        Backdrop(splash);
        Title("GameTitle", splash, new Vector2(0, -120), 84);
        Label("SplashLoadingText", splash, "Signing in...", new Vector2(0, 60), new Vector2(600, 60), 30);
        Spinner("SplashSpinner", splash, new Vector2(0, 140));

        var login = Screen("LoginCanvas", null, 20);
        Backdrop(login);
        Title("LoginTitle", login, new Vector2(0, -250), 80);
        Label("LoginSubtitle", login, "Ludo online with friends and rivals, or at one screen at home", new Vector2(0, -180), new Vector2(900, 36), 24);
        // Made before the buttons, so it lies behind them. The buttons are children of login, not
        // of this panel, so moving the panel does not move them.
        PanelAt("LoginPanel", login, new Vector2(0, 85), new Vector2(780, 430)).GetComponent<Image>()!.Color = Panel.WithAlpha(0.88f);
        // Positive y is down. Rows 90 apart with buttons 72 high leave 18 between them, and the
        // shift of 70 to the left makes room for the coin chips.
        var guest = ButtonAt("GuestLoginButton", login, "Play as guest", new Vector2(-70, -60), new Vector2(420, 72), social.GuestLogin);
        var guestCoins = StartCoins("GuestLoginCoinText", guest.GameObject);
        var fb = ButtonAt("FbLoginButton", login, "Social network sign-in", new Vector2(-70, 30), new Vector2(420, 72), social.FBLoginWithoutLink);
        var fbCoins = StartCoins("FbLoginCoinText", fb.GameObject);
        ButtonAt("EmailLoginButton", login, "E-mail account", new Vector2(-70, 120), new Vector2(420, 72), social.IDLoginButtonPressed);
        // Goes round both managers and changes scene directly, which is how a later Build can find
        // a pair that has not finished signing in.
        var local = ButtonAt("LocalGameButton", login, "Play on this device", new Vector2(-70, 230), new Vector2(420, 64),
            () => device.Scenes.LoadScene(LocalMenuScene));
        local.GetComponent<Image>()!.Color = Menu.MenuPictures.Green;
        Label("LocalGameNote", login, "no account needed", new Vector2(225, 230), new Vector2(170, 30), 18);

        // ---- e-mail sign-in ----
        var loginDialog = Screen("IdLoginDialog", null, 30);
        Backdrop(loginDialog);
        // Dialog parts are children of the panel, so their offsets count from its centre. The X
        // sits 40 in from the top and right edges: at height 520 that is y = -260 + 40 = -220, at
        // 560 it is -240, at 420 it is -170.
        var lp = PanelAt("IdLoginPanel", loginDialog, Vector2.Zero, new Vector2(640, 520));
        Label("IdLoginTitle", lp, "Sign in", new Vector2(0, -210), new Vector2(560, 60), 36, bold: true);
        var loginEmail = FieldAt("LoginEmail", lp, "E-mail", new Vector2(0, -120), new Vector2(520, 60), ContentType.EmailAddress);
        var loginPassword = FieldAt("LoginPassword", lp, "Password", new Vector2(0, -40), new Vector2(520, 60), ContentType.Password);
        // The wording is fixed, so showing the object is enough; regInvalid, regHint and resetInfo
        // start blank and need their text set as well.
        var loginInvalid = Label("LoginInvalidEmailorPassword", lp, "Wrong e-mail or password", new Vector2(0, 25), new Vector2(520, 40), 22,
            color: Warning).GameObject;
        ButtonAt("LoginButton", lp, "Sign in", new Vector2(0, 90), new Vector2(300, 64), manager.LoginWithEmailAccount).Submits();
        ButtonAt("ShowRegisterButton", lp, "Create account", new Vector2(-140, 180), new Vector2(250, 56), social.showRegisterDialog);
        ButtonAt("ShowForgetPasswordButton", lp, "Forgot password", new Vector2(140, 180), new Vector2(250, 56), social.showForgetPasswordDialog);
        ButtonAt("CloseLoginDialogButton", lp, "X", new Vector2(280, -220), new Vector2(56, 56), social.CloseLoginDialog).Cancels();

        // ---- registration ----
        var registerDialog = Screen("IdRegisterDialog", null, 30);
        Backdrop(registerDialog);
        var rp = PanelAt("IdRegisterPanel", registerDialog, Vector2.Zero, new Vector2(640, 560));
        Label("IdRegisterTitle", rp, "Create account", new Vector2(0, -230), new Vector2(560, 60), 36, bold: true);
        var regEmail = FieldAt("RegisterEmail", rp, "E-mail", new Vector2(0, -140), new Vector2(520, 60), ContentType.EmailAddress);
        var regPassword = FieldAt("RegisterPassword", rp, "Password (6 characters or more)", new Vector2(0, -60), new Vector2(520, 60), ContentType.Password);
        var regNickname = FieldAt("RegisterNickname", rp, "Nickname", new Vector2(0, 20), new Vector2(520, 60), characterLimit: 20);
        // Two lines fit between the nickname field and the button: this one spans 54 to 90, the
        // hint 90 to 118, and the button begins at 138.
        var regInvalid = Label("RegisterInvalidInput", rp, "", new Vector2(0, 72), new Vector2(560, 36), 22, color: Warning).GameObject;
        var regHint = Label("RegisterInputHint", rp, "", new Vector2(0, 104), new Vector2(560, 28), 20, color: Ink).GameObject;
        ButtonAt("RegisterButton", rp, "Create", new Vector2(0, 170), new Vector2(300, 64), manager.RegisterNewAccountWithID).Submits();
        ButtonAt("CloseRegisterDialogButton", rp, "X", new Vector2(280, -240), new Vector2(56, 56), social.CloseRegisterDialog).Cancels();

        // ---- password reset ----
        var forgetDialog = Screen("ForgetPasswordDialog", null, 30);
        Backdrop(forgetDialog);
        var fp = PanelAt("ForgetPasswordPanel", forgetDialog, Vector2.Zero, new Vector2(640, 420));
        Label("ForgetPasswordTitle", fp, "Reset password", new Vector2(0, -160), new Vector2(560, 60), 36, bold: true);
        var resetEmail = FieldAt("ResetPasswordEmail", fp, "E-mail", new Vector2(0, -70), new Vector2(520, 60), ContentType.EmailAddress);
        var resetInfo = Label("ResetPasswordInformationText", fp, "", new Vector2(0, 0), new Vector2(560, 50), 22).GameObject;
        ButtonAt("ResetPasswordButton", fp, "Send mail", new Vector2(0, 90), new Vector2(300, 64), manager.resetPassword).Submits();
        ButtonAt("CloseForgetPasswordButton", fp, "X", new Vector2(280, -170), new Vector2(56, 56), social.CloseForgetPasswordDialog).Cancels();

        // loginCanvas is the e-mail dialog here but the whole login screen in
        // FacebookManager.Widgets below, so the two must not be mixed up. The input fields go in
        // as their objects here and as InputField components there.
        manager.Bind(new PlayFabManager.Widgets
        {
            splashCanvas = splash,
            loginCanvas = loginDialog,
            loginEmail = loginEmail.GameObject,
            loginPassword = loginPassword.GameObject,
            loginInvalidEmailorPassword = loginInvalid,
            registerCanvas = registerDialog,
            regiterEmail = regEmail.GameObject,
            registerPassword = regPassword.GameObject,
            registerNickname = regNickname.GameObject,
            registerInvalidInput = regInvalid,
            registerInputHint = regHint,
            resetPasswordEmail = resetEmail.GameObject,
            resetPasswordInformationText = resetInfo,
        });

        social.Bind(new FacebookManager.Widgets
        {
            splashCanvas = splash,
            loginCanvas = login,
            facebookLoginButton = fb.GameObject,
            guestLoginButton = guest.GameObject,
            idLoginDialog = loginDialog,
            idRegisterDialog = registerDialog,
            forgetPasswordDialog = forgetDialog,
            loginEmail = loginEmail,
            loginPassword = loginPassword,
            regiterEmail = regEmail,
            registerPassword = regPassword,
            registerNickname = regNickname,
            resetPasswordEmail = resetEmail,
            loginInvalidEmailorPassword = loginInvalid,
            registerInvalidInput = regInvalid,
            resetPasswordInformationText = resetInfo,
        });

        new SceneObject("StartScript").AddComponent<StartScriptController>().Bind(new StartScriptController.Widgets
        {
            splashCanvas = splash,
            LoginCanvas = login,
            fbButton = fb.GameObject,
            fbLoginCoinText = fbCoins,
            guestLoginCoinText = guestCoins,
        });

        // Hidden last, with the whole tree built and bound. The messages are switched off on their
        // own besides their dialog, so opening a dialog brings up no message with it.
        loginInvalid.SetActive(false);
        regInvalid.SetActive(false);
        regHint.SetActive(false);
        resetInfo.SetActive(false);
        loginDialog.SetActive(false);
        registerDialog.SetActive(false);
        forgetDialog.SetActive(false);
        splash.SetActive(false);
        login.SetActive(false);
    }

    private static void Backdrop(SceneObject screen)
    {
        // Screen has put an Image on the object, which is what the ! relies on. White replaces the
        // dark colour set there, so the sprite is drawn untinted.
        var image = screen.GetComponent<Image>()!;
        image.Sprite = Menu.MenuPictures.Backdrop();
        image.Color = Color.White;
    }

    private static void Title(string name, SceneObject parent, Vector2 offset, float size)
    {
        var title = Label(name, parent, "Brindor", offset, new Vector2(800, size * 1.4f), size, bold: true, color: Accent);
        title.Outline = Color.FromHex(0x7A4A10);
    }

    /// <summary>What a sign-in gives to start with: a coin and the amount, beside its button.</summary>
    private static Text StartCoins(string name, SceneObject button)
    {
        // The chip is a child of the button, so it moves and hides with it. Its centre lies 300
        // right of the button's: with a button 420 wide and a chip 150 wide that leaves 300 - 210
        // - 75 = 15 between them.
        var chip = PanelAt(name + "Chip", button, new Vector2(300, 0), new Vector2(150, 60));
        chip.GetComponent<Image>()!.Color = Color.FromHex(0x16213A);
        chip.GetComponent<Image>()!.CornerRadius = 30;
        Picture(name + "Icon", chip, new Vector2(-44, 0), new Vector2(40, 40), Menu.MenuPictures.Coin());
        var amount = Label(name, chip, "", new Vector2(18, -9), new Vector2(90, 30), 24, bold: true, color: Accent);
        Label(name + "Caption", chip, "coins to start", new Vector2(18, 15), new Vector2(100, 20), 14);
        return amount;
    }
}

/// <summary>Loads the menu in the login scene's first frame, for a player who is still signed in.</summary>
public sealed class ResumeSignedIn : Component
{
    /// <summary>
    /// Start runs after Build has returned; asking for the menu inside Build would begin a second
    /// scene while this one is still being made.
    /// </summary>
    protected override void Start() => Device.Scenes.LoadScene(Menu.MenuScene.Name);
}
