using System.Numerics;
using Brindor.Engine;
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
            session.playfabManager?.destroy();
            (session.facebookManager as FacebookManager)?.destroy();
            session.connectionLost?.destroy();
            session.facebookManager = null;
            session.logged = false;
        }

        if (device.Scenes.Find(StaticGameVariablesController.ContainerName) is null)
            new SceneObject(StaticGameVariablesController.ContainerName).AddComponent<StaticGameVariablesController>();

        var manager = new SceneObject("PlayFabManager").AddComponent<PlayFabManager>();
        var social = new SceneObject("FacebookManager").AddComponent<FacebookManager>();
        ConnectionLostPart.Build();
        // Made once for the device; it stays across scenes and shows while a lost room network signs in again.
        if (session.reconnectingWindow is null) ReconnectWindowPart.Build();

        var splash = Screen("SplashCanvas", null, 10);
        Label("GameTitle", splash, "Brindor", new Vector2(0, -120), new Vector2(800, 120), 84, bold: true, color: Accent);
        Label("SplashLoadingText", splash, "Signing in...", new Vector2(0, 60), new Vector2(600, 60), 30);

        var login = Screen("LoginCanvas", null, 20);
        Label("LoginTitle", login, "Brindor", new Vector2(0, -230), new Vector2(800, 110), 80, bold: true, color: Accent);
        var guest = ButtonAt("GuestLoginButton", login, "Play as guest", new Vector2(0, -60), new Vector2(420, 72), social.GuestLogin);
        var guestCoins = Label("GuestLoginCoinText", guest.GameObject, "", new Vector2(250, 0), new Vector2(90, 50), 24, bold: true);
        var fb = ButtonAt("FbLoginButton", login, "Social network sign-in", new Vector2(0, 30), new Vector2(420, 72), social.FBLoginWithoutLink);
        var fbCoins = Label("FbLoginCoinText", fb.GameObject, "", new Vector2(250, 0), new Vector2(90, 50), 24, bold: true);
        ButtonAt("EmailLoginButton", login, "E-mail account", new Vector2(0, 120), new Vector2(420, 72), social.IDLoginButtonPressed);
        ButtonAt("LocalGameButton", login, "Play on this device", new Vector2(0, 230), new Vector2(420, 64),
            () => device.Scenes.LoadScene(LocalMenuScene));

        // ---- e-mail sign-in ----
        var loginDialog = Screen("IdLoginDialog", null, 30);
        var lp = PanelAt("IdLoginPanel", loginDialog, Vector2.Zero, new Vector2(640, 520));
        Label("IdLoginTitle", lp, "Sign in", new Vector2(0, -210), new Vector2(560, 60), 36, bold: true);
        var loginEmail = FieldAt("LoginEmail", lp, "E-mail", new Vector2(0, -120), new Vector2(520, 60), ContentType.EmailAddress);
        var loginPassword = FieldAt("LoginPassword", lp, "Password", new Vector2(0, -40), new Vector2(520, 60), ContentType.Password);
        var loginInvalid = Label("LoginInvalidEmailorPassword", lp, "Wrong e-mail or password", new Vector2(0, 25), new Vector2(520, 40), 22,
            color: Warning).GameObject;
        ButtonAt("LoginButton", lp, "Sign in", new Vector2(0, 90), new Vector2(300, 64), manager.LoginWithEmailAccount);
        ButtonAt("ShowRegisterButton", lp, "Create account", new Vector2(-140, 180), new Vector2(250, 56), social.showRegisterDialog);
        ButtonAt("ShowForgetPasswordButton", lp, "Forgot password", new Vector2(140, 180), new Vector2(250, 56), social.showForgetPasswordDialog);
        ButtonAt("CloseLoginDialogButton", lp, "X", new Vector2(280, -220), new Vector2(56, 56), social.CloseLoginDialog);

        // ---- registration ----
        var registerDialog = Screen("IdRegisterDialog", null, 30);
        var rp = PanelAt("IdRegisterPanel", registerDialog, Vector2.Zero, new Vector2(640, 560));
        Label("IdRegisterTitle", rp, "Create account", new Vector2(0, -230), new Vector2(560, 60), 36, bold: true);
        var regEmail = FieldAt("RegisterEmail", rp, "E-mail", new Vector2(0, -140), new Vector2(520, 60), ContentType.EmailAddress);
        var regPassword = FieldAt("RegisterPassword", rp, "Password (6 characters or more)", new Vector2(0, -60), new Vector2(520, 60), ContentType.Password);
        var regNickname = FieldAt("RegisterNickname", rp, "Nickname", new Vector2(0, 20), new Vector2(520, 60), characterLimit: 20);
        var regInvalid = Label("RegisterInvalidInput", rp, "", new Vector2(0, 85), new Vector2(560, 44), 22, color: Warning).GameObject;
        ButtonAt("RegisterButton", rp, "Create", new Vector2(0, 170), new Vector2(300, 64), manager.RegisterNewAccountWithID);
        ButtonAt("CloseRegisterDialogButton", rp, "X", new Vector2(280, -240), new Vector2(56, 56), social.CloseRegisterDialog);

        // ---- password reset ----
        var forgetDialog = Screen("ForgetPasswordDialog", null, 30);
        var fp = PanelAt("ForgetPasswordPanel", forgetDialog, Vector2.Zero, new Vector2(640, 420));
        Label("ForgetPasswordTitle", fp, "Reset password", new Vector2(0, -160), new Vector2(560, 60), 36, bold: true);
        var resetEmail = FieldAt("ResetPasswordEmail", fp, "E-mail", new Vector2(0, -70), new Vector2(520, 60), ContentType.EmailAddress);
        var resetInfo = Label("ResetPasswordInformationText", fp, "", new Vector2(0, 0), new Vector2(560, 50), 22).GameObject;
        ButtonAt("ResetPasswordButton", fp, "Send mail", new Vector2(0, 90), new Vector2(300, 64), manager.resetPassword);
        ButtonAt("CloseForgetPasswordButton", fp, "X", new Vector2(280, -170), new Vector2(56, 56), social.CloseForgetPasswordDialog);

        manager.loginEmail = loginEmail.GameObject;
        manager.loginPassword = loginPassword.GameObject;
        manager.loginInvalidEmailorPassword = loginInvalid;
        manager.loginCanvas = loginDialog;
        manager.regiterEmail = regEmail.GameObject;
        manager.registerPassword = regPassword.GameObject;
        manager.registerNickname = regNickname.GameObject;
        manager.registerInvalidInput = regInvalid;
        manager.registerCanvas = registerDialog;
        manager.resetPasswordEmail = resetEmail.GameObject;
        manager.resetPasswordInformationText = resetInfo;
        manager.splashCanvas = splash;

        social.facebookLoginButton = fb.GameObject;
        social.guestLoginButton = guest.GameObject;
        social.splashCanvas = splash;
        social.loginCanvas = login;
        social.idLoginDialog = loginDialog;
        social.idRegisterDialog = registerDialog;
        social.forgetPasswordDialog = forgetDialog;
        social.loginEmail = loginEmail;
        social.loginPassword = loginPassword;
        social.regiterEmail = regEmail;
        social.registerPassword = regPassword;
        social.registerNickname = regNickname;
        social.resetPasswordEmail = resetEmail;
        social.loginInvalidEmailorPassword = loginInvalid;
        social.registerInvalidInput = regInvalid;
        social.resetPasswordInformationText = resetInfo;

        var start = new SceneObject("StartScript").AddComponent<StartScriptController>();
        start.splashCanvas = splash;
        start.LoginCanvas = login;
        start.fbLoginCoinText = fbCoins;
        start.guestLoginCoinText = guestCoins;
        start.fbButton = fb.GameObject;

        loginInvalid.SetActive(false);
        regInvalid.SetActive(false);
        resetInfo.SetActive(false);
        loginDialog.SetActive(false);
        registerDialog.SetActive(false);
        forgetDialog.SetActive(false);
        splash.SetActive(false);
        login.SetActive(false);
    }
}

/// <summary>Loads the menu in the login scene's first frame, for a player who is still signed in.</summary>
public sealed class ResumeSignedIn : Component
{
    protected override void Start() => Device.Scenes.LoadScene(Menu.MenuScene.Name);
}
