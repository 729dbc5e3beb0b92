/*
 * Drives the login screens of simulated devices from a first start through guest, e-mail and
 * social sign-in to recovery after a lost connection. Tests click and type through Host, run time
 * until a scene or text appears, then compare what the screen shows, what the device's stores keep
 * and what the world's account record says. A second device given the same store, with the same
 * secrets where a password matters, acts as the same device started again. Each test gets its own
 * OnlineWorld, so no account carries over to the next.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Online;
using Brindor.Game.Platform.Social;
using Brindor.Game.Scenes.Login;
using Brindor.Game.Scenes.Menu;
using Brindor.Game.Session;
using Brindor.Game.Tests.Online.Support;

namespace Brindor.Game.Tests.Online;

public sealed class SignInTests : IDisposable
{
    private readonly OnlineWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_fresh_device_shows_the_sign_in_buttons_with_their_grants_and_signs_in_nobody()
    {
        var device = _world.NewDevice("fresh");
        device.Start();
        // Three seconds leave time for the splash to pass and for an unwanted automatic sign-in to
        // show itself.
        device.RunFor(3);
        Assert.True(device.Shows("LoginCanvas"));
        Assert.False(device.Shows("SplashCanvas"));
        Assert.Equal(StaticStrings.initCoinsCountGuest.ToString(), device.TextOf("GuestLoginCoinText"));
        Assert.Equal(StaticStrings.initCoinsCountFacebook.ToString(), device.TextOf("FbLoginCoinText"));
        Assert.Equal("", device.AccountId);
        // Without a remembered kind the next start will offer the buttons again.
        Assert.False(device.Device.Store.HasKey(PlayFabManager.LoggedTypeKey));
        Assert.False(device.Rooms.IsConnected);
    }

    /// <summary>
    /// The first device has no account at all, which shows that the local game needs no sign-in.
    /// </summary>
    [Fact]
    public void The_local_game_is_one_press_away_from_the_sign_in_buttons_and_from_the_menu()
    {
        var fresh = _world.NewDevice("local");
        fresh.Start();
        fresh.RunUntil(() => fresh.Shows("LoginCanvas"), 5);
        fresh.Host.Click("LocalGameButton");
        fresh.RunUntil(() => fresh.Scene == LoginScene.LocalMenuScene, 2, "the local menu");

        // The same button name is pressed again, this time in the menu of a signed-in guest.
        var player = _world.NewDevice("player");
        player.SignInAsGuest();
        player.Host.Click("LocalGameButton");
        player.RunUntil(() => player.Scene == LoginScene.LocalMenuScene, 2, "the local menu");
    }

    [Fact]
    public void A_guest_reaches_the_menu_and_the_next_start_signs_the_same_account_in_without_input()
    {
        // The store is shared by both devices below, so the second one starts with what the first
        // has remembered.
        var store = new KeyValueStore();
        var first = _world.NewDevice("first", store: store);
        first.SignInAsGuest();
        string account = first.AccountId;
        Assert.NotEqual("", account);
        Assert.Equal(PlayFabManager.GuestKind, store.GetString(PlayFabManager.LoggedTypeKey));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", store.GetString(PlayFabManager.UniqueIdentifierKey));
        // The record is filled in after the menu has appeared, so the test waits for the name
        // before it reads the rest.
        first.RunUntil(() => _world.Record(account).ContainsKey("PlayerName"), 5);
        var record = _world.Record(account);
        Assert.Matches("^Guest[0-8]{6}$", record["PlayerName"]);
        Assert.Equal(PlayFabManager.GuestKind, record["LoggedType"]);
        Assert.Equal(StaticStrings.initCoinsCountGuest.ToString(), record["Coins"]);
        Assert.True(first.Rooms.IsConnected);
        first.RunUntil(() => first.Chat.IsConnected, 5, "the chat connection");

        var again = _world.NewDevice("again", store: store);
        again.Start();
        // A single step, because the remembered account must keep the sign-in buttons hidden from
        // the very start, not just after a moment.
        again.Host.Step();
        Assert.True(again.Shows("SplashCanvas"));
        Assert.False(again.Shows("LoginCanvas"));
        again.ReachMenu();
        Assert.Equal(account, again.AccountId);
        // Signing in again must not draw a new random guest name over the old one.
        Assert.Equal(record["PlayerName"], _world.Record(account)["PlayerName"]);
    }

    [Theory]
    [InlineData("Anna@example.com", "secret1", "Anna", false, "small letters")]
    [InlineData("anna@example.com", "12345", "Anna", false, "6 characters")]
    [InlineData("anna@example.com", "123456", "", false, "nickname")]
    [InlineData("anna@example.com", "123456", "   ", false, "Choose a nickname")]
    [InlineData("anna@example.com", "123456", "An\u202Ena", false, "hide or disguise")]
    [InlineData("anna@example", "123456", "Anna", false, "e-mail address")]
    [InlineData("", "123456", "Anna", false, "Enter your e-mail")]
    [InlineData("anna@example.com", "123456", "Anna", true, null)]
    public void Registration_checks_its_inputs_before_anything_is_sent_and_says_which_to_mend(string email, string password, string nickname, bool accepted, string? hint)
    {
        var device = _world.NewDevice("register");
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("EmailLoginButton");
        device.Host.Click("ShowRegisterButton");
        device.Host.Type("RegisterEmail", email);
        device.Host.Type("RegisterPassword", password);
        device.Host.Type("RegisterNickname", nickname);
        device.Host.Click("RegisterButton");
        if (!accepted)
        {
            // Two seconds give a request time to complete had one been sent, so the empty account
            // id below means something.
            device.RunFor(2);
            Assert.True(device.Shows("RegisterInvalidInput"));
            Assert.Equal("Invalid input specified", device.TextOf("RegisterInvalidInput"));
            Assert.True(device.Shows("RegisterInputHint"));
            // The marker has the same text for every bad input; the hint beside it names the one
            // to change.
            Assert.Contains(hint!, device.TextOf("RegisterInputHint"));
            Assert.Equal("", device.AccountId);
            // Nothing of a refused form is remembered, so the next start will not try to sign in
            // with it.
            Assert.False(device.Device.Store.HasKey(PlayFabManager.EmailAccountKey));
            return;
        }
        device.ReachMenu();
        string account = device.AccountId;
        var store = device.Device.Store;
        Assert.Equal(email, store.GetString(PlayFabManager.EmailAccountKey));
        Assert.Equal(PlayFabManager.EmailKind, store.GetString(PlayFabManager.LoggedTypeKey));
        // The password belongs in the protected store only. The next check goes through every key
        // of the plain store to make sure that none holds it.
        Assert.Equal(password, device.Device.Secrets.Get(PlayFabManager.PasswordSecretKey));
        Assert.DoesNotContain(store.Keys, k => store.GetString(k, "") == password);
        // The nickname reaches the account record separately and may arrive after the menu is up.
        device.RunUntil(() => _world.Record(account).GetValueOrDefault("PlayerName") == nickname, 5, "the nickname in the record");
        Assert.Equal("Anna", device.TextOf("MyName"));
    }

    /// <summary>
    /// The second form passes the local checks, so its refusal has to come from the service, and
    /// the text shown must be that reason and not the general one for bad input.
    /// </summary>
    [Fact]
    public void Registering_an_address_twice_shows_the_services_own_reason()
    {
        var first = _world.NewDevice("one");
        Register(first, "bob@example.com", "123456", "Bob");
        first.ReachMenu();

        var second = _world.NewDevice("two");
        Register(second, "bob@example.com", "654321", "Bobby");
        second.RunUntil(() => second.Shows("RegisterInvalidInput"), 5);
        string reason = second.TextOf("RegisterInvalidInput");
        Assert.NotEqual("", reason);
        Assert.NotEqual("Invalid input specified", reason);
        // The refused device stays where it is, so the player can correct the form.
        Assert.Equal(LoginScene.Name, second.Scene);
    }

    /// <summary>
    /// The plain store keeps the address and the kind of sign-in, the protected one the password.
    /// Both are handed to the second device, which therefore needs no input, while the third gets
    /// neither and has to type.
    /// </summary>
    [Fact]
    public void An_email_account_signs_in_again_from_the_protected_store_and_a_wrong_password_shows_the_marker()
    {
        var store = new KeyValueStore();
        var secrets = new MemorySecretStore();
        var first = _world.NewDevice("first", store: store, secrets: secrets);
        Register(first, "carla@example.com", "123456", "Carla");
        first.ReachMenu();
        string account = first.AccountId;

        var again = _world.NewDevice("again", store: store, secrets: secrets);
        again.Start();
        again.ReachMenu();
        Assert.Equal(account, again.AccountId);
        // GameManager.Instance is static while several devices exist, so it is read through the
        // device's own Run.
        Assert.Equal("Carla", again.Run(() => GameManager.Instance.nameMy));

        var other = _world.NewDevice("other");
        other.Start();
        other.RunUntil(() => other.Shows("LoginCanvas"), 5);
        other.Host.Click("EmailLoginButton");
        other.Host.Type("LoginEmail", "carla@example.com");
        other.Host.Type("LoginPassword", "wrong-password");
        other.Host.Click("LoginButton");
        other.RunUntil(() => other.Shows("LoginInvalidEmailorPassword"), 5, "the error marker");
        // A refused sign-in leaves no trace: no account, no remembered address and no stored
        // password.
        Assert.Equal("", other.AccountId);
        Assert.False(other.Device.Store.HasKey(PlayFabManager.EmailAccountKey));
        Assert.Null(other.Device.Secrets.Get(PlayFabManager.PasswordSecretKey));
    }

    /// <summary>
    /// The first press has an address but no password and must be answered on the device; the
    /// second has both and must be answered by the service. Both answers appear in the same marker.
    /// </summary>
    [Fact]
    public void An_empty_sign_in_form_asks_for_both_inputs_and_sends_nothing()
    {
        var device = _world.NewDevice("empty");
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("EmailLoginButton");
        device.Host.Type("LoginEmail", "nobody@example.com");
        device.Host.Click("LoginButton");
        device.RunFor(2);
        // Still the request for both inputs after two seconds, and not the text for a wrong
        // password, so the service was not asked.
        Assert.Equal(PlayFabManager.EnterEmailAndPassword, device.TextOf("LoginInvalidEmailorPassword"));
        Assert.True(device.Shows("LoginInvalidEmailorPassword"));

        device.Host.Type("LoginPassword", "not-the-password");
        device.Host.Click("LoginButton");
        // The marker is already showing from the first press, so the wait looks for its new text
        // and not for its appearance.
        device.RunUntil(() => device.TextOf("LoginInvalidEmailorPassword") == PlayFabManager.WrongEmailOrPassword, 5, "the refusal");
        Assert.Equal("", device.AccountId);
    }

    [Fact]
    public void A_registration_reaches_the_menu_when_the_protected_store_cannot_keep_the_password()
    {
        // The encrypted file store over a data folder that has gone away: every write fails as on a lost disk.
        string folder = Directory.CreateTempSubdirectory("brindor-secrets-").FullName;
        var secrets = new EncryptedFileSecretStore(folder);
        // The folder is removed only after the store has been made over it, so the failure comes
        // when the password is saved and not when the device is set up.
        Directory.Delete(folder, recursive: true);
        var device = _world.NewDevice("keyless", secrets: secrets);
        Register(device, "dora@example.com", "123456", "Dora");
        device.ReachMenu();
        Assert.NotEqual("", device.AccountId);
        // The kind of sign-in is remembered even though the password could not be kept; a failed
        // save must not undo the registration.
        Assert.Equal(PlayFabManager.EmailKind, device.Device.Store.GetString(PlayFabManager.LoggedTypeKey));
    }

    /// <summary>
    /// The answer appears inside the dialog, and closing the dialog must bring the sign-in buttons
    /// back.
    /// </summary>
    [Fact]
    public void A_password_reset_for_an_unknown_address_says_so()
    {
        var device = _world.NewDevice("reset");
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("EmailLoginButton");
        device.Host.Click("ShowForgetPasswordButton");
        device.Host.Type("ResetPasswordEmail", "nobody@example.com");
        device.Host.Click("ResetPasswordButton");
        device.RunUntil(() => device.Shows("ResetPasswordInformationText"), 10);
        Assert.Equal("Account with specified email doesn't exist", device.TextOf("ResetPasswordInformationText"));
        device.Host.Click("CloseForgetPasswordButton");
        Assert.True(device.Shows("LoginCanvas"));
        Assert.False(device.Shows("ForgetPasswordDialog"));
    }

    [Fact]
    public void A_social_sign_in_reaches_the_menu_and_is_remembered()
    {
        // The window answers from a queue, one entry per request, in place of a person typing.
        var window = new ScriptedSignInWindow();
        window.Answers.Enqueue(new SocialSignInAnswer("dora", "dora-pass-1", true));
        var store = new KeyValueStore();
        var secrets = new MemorySecretStore();
        var device = _world.NewDevice("social", store: store, secrets: secrets, socialWindow: window);
        // Starts as null, so the later comparison with 0 also fails if the window was never shown.
        float? timeScaleWhileShown = null;
        window.WhileShown = () => timeScaleWhileShown = device.Device.Time.TimeScale;
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("FbLoginButton");
        device.ReachMenu();
        // The window stops the game's clock while it covers it; the menu runs at full speed again.
        Assert.Equal(0f, timeScaleWhileShown);
        Assert.Equal(1f, device.Run(() => device.Device.Time.TimeScale));
        string account = device.AccountId;
        Assert.Equal(PlayFabManager.FacebookKind, store.GetString(PlayFabManager.LoggedTypeKey));
        // The social id is written to the record after the menu appears; the other entries are
        // read once it is there.
        device.RunUntil(() => _world.Record(account).ContainsKey("FacebookID"), 5);
        var record = _world.Record(account);
        Assert.Equal(PlayFabManager.FacebookKind, record["LoggedType"]);
        Assert.Equal("fb", record["AvatarIndex"]);

        // This device gets the stores but no scripted window, so the sign-in has to work from what
        // was remembered.
        var again = _world.NewDevice("social-again", store: store, secrets: secrets);
        again.Start();
        again.ReachMenu();
        Assert.Equal(account, again.AccountId);
    }

    /// <summary>
    /// The first device creates the account with the right password. The second shares none of its
    /// stores and gives a wrong password before the right one, so the refusal must come back to the
    /// open window for the second answer to be used.
    /// </summary>
    [Fact]
    public void A_refused_social_password_is_told_to_the_window_which_asks_again_instead_of_cancelling()
    {
        var opening = new ScriptedSignInWindow();
        opening.Answers.Enqueue(new SocialSignInAnswer("emil", "emil-pass-1", true));
        var first = _world.NewDevice("social-first", socialWindow: opening);
        first.Start();
        first.RunUntil(() => first.Shows("LoginCanvas"), 5);
        first.Host.Click("FbLoginButton");
        first.ReachMenu();

        var window = new ScriptedSignInWindow { AsksAgain = true };
        window.Answers.Enqueue(new SocialSignInAnswer("emil", "wrong-pass", false));
        window.Answers.Enqueue(new SocialSignInAnswer("emil", "emil-pass-1", false));
        var device = _world.NewDevice("social-retry", socialWindow: window);
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("FbLoginButton");
        device.ReachMenu();
        // One verdict per answer: a reason for the refused password, then null for the accepted
        // one.
        Assert.Equal(2, window.Verdicts.Count);
        Assert.False(string.IsNullOrEmpty(window.Verdicts[0]));
        Assert.Null(window.Verdicts[1]);
        Assert.DoesNotContain("User cancelled login", device.Log);
        // The retry must end in the account that the first device made and not in a new one.
        Assert.Equal(first.AccountId, device.AccountId);
    }

    /// <summary>
    /// No answer is prepared for the sign-in window here, which the game treats as a cancelled
    /// sign-in.
    /// </summary>
    [Fact]
    public void A_cancelled_social_sign_in_leaves_both_buttons_usable_and_signs_in_nobody()
    {
        var device = _world.NewDevice("cancel");
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("FbLoginButton");
        device.RunFor(2);
        Assert.Contains("User cancelled login", device.Log);
        // Both ways in must be clickable again, since a button left disabled would trap the player
        // on this screen.
        Assert.True(device.Host.CanClick("GuestLoginButton"));
        Assert.True(device.Host.CanClick("FbLoginButton"));
        Assert.Equal("", device.AccountId);
    }

    [Fact]
    public void Linking_a_social_account_to_a_guest_adds_the_link_grant_once_and_marks_the_picture()
    {
        var window = new ScriptedSignInWindow();
        window.Answers.Enqueue(new SocialSignInAnswer("erin", "erin-pass-1", true));
        var device = _world.NewDevice("link", socialWindow: window);
        device.SignInAsGuest();
        string account = device.AccountId;
        // The coins can only be read once the new guest's record has been written, so the test
        // waits for its name first.
        device.RunUntil(() => _world.Record(account).ContainsKey("PlayerName"), 5);
        int before = int.Parse(_world.Record(account)["Coins"]);
        device.Host.Click("FacebookLinkButton");
        // The picture mark in the record serves as the sign that the link is complete.
        device.RunUntil(() => _world.Record(account).GetValueOrDefault("AvatarIndex") == "fb", 10, "the link");
        var record = _world.Record(account);
        // An exact sum: a grant paid twice would give before + 2 * CoinsForLinkToFacebook and
        // fail.
        Assert.Equal(before + StaticStrings.CoinsForLinkToFacebook, int.Parse(record["Coins"]));
        Assert.Equal(PlayFabManager.FacebookKind, record["LoggedType"]);
        // With the button gone the grant cannot be asked for again, and the account id stays that
        // of the guest.
        Assert.False(device.Shows("FacebookLinkButton"));
        Assert.Equal(account, device.AccountId);
    }

    /// <summary>
    /// The guest made first leaves a remembered account in the shared store. The second device
    /// starts with it while the service and the probe both fail, and must reach the same account
    /// later without another press on a sign-in button.
    /// </summary>
    [Fact]
    public void The_connection_dialog_retries_and_signs_in_again_by_itself_once_the_connection_is_back()
    {
        var store = new KeyValueStore();
        var first = _world.NewDevice("before", store: store);
        first.SignInAsGuest();
        string account = first.AccountId;

        var device = _world.NewDevice("offline", store: store);
        // The unknown title id makes the sign-in fail, and the probe then reports that there is no
        // connection. Both are needed to bring up the dialog.
        device.Run(() => StaticStrings.ApplySettings(device.Device, _world.Settings with { PlayFabTitleID = "NOPE0" }));
        device.Probe.Online = false;
        device.Start();
        device.RunUntilInRealTime(() => device.Shows("NoConnectionCanvas"), 10, "the connection dialog");

        device.Host.Click(Scenes.Parts.ConnectionLostPart.RetryButton);
        // The retry must give an answer while still offline and leave the dialog open, so that the
        // player can see it was tried.
        device.RunUntilInRealTime(() => device.TextOf(Scenes.Parts.ConnectionLostPart.StatusText) == Brindor.Game.Extras.ConnectionLostController.StillOffline, 5, "the retry's answer");
        Assert.True(device.Shows("NoConnectionCanvas"));
        Assert.Equal(LoginScene.Name, device.Scene);

        // The connection comes back: the window looks again by itself and the sign-in starts over.
        device.Run(() => StaticStrings.ApplySettings(device.Device, _world.Settings));
        // The settings are put right before the probe reports a connection; the other way round,
        // the window could start a sign-in that is refused again.
        device.Probe.Online = true;
        device.RunUntilInRealTime(() => !device.Shows("NoConnectionCanvas") && device.Scene == Scenes.Menu.MenuScene.Name, 20, "the menu after the connection came back");
        Assert.Equal(account, device.AccountId);
        // The way back must not pass through a request to quit the game.
        Assert.False(device.Run(() => device.Device.Platform is RecordingPlatform { QuitRequested: true }));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_sign_in_shows_the_connection_dialog_only_in_the_foreground(bool inBackground)
    {
        var device = _world.NewDevice("refused");
        device.Run(() => StaticStrings.ApplySettings(device.Device, _world.Settings with { PlayFabTitleID = "NOPE0" }));
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        // The first probe is let through while the connection is good, which fixes the count at 1.
        // Any later probe must then come from the refused sign-in.
        device.RunUntilInRealTime(() => device.Probe.Calls == 1, 5, "the watchdog's first probe");
        device.Probe.Online = false;
        // Paused before the click, so the refusal arrives while the game is already in the
        // background.
        if (inBackground) device.Device.SetPaused(true);
        device.Host.Click("GuestLoginButton");
        if (inBackground)
        {
            device.RunFor(3);
            // Still the one probe from the start: in the background the refusal neither looks at
            // the connection nor opens the dialog.
            Assert.Equal(1, device.Probe.Calls);
            Assert.False(device.Shows("NoConnectionCanvas"));
        }
        else
        {
            device.RunUntilInRealTime(() => device.Shows("NoConnectionCanvas"), 5, "the connection dialog");
        }
        Assert.Equal("", device.AccountId);
        Assert.Equal(LoginScene.Name, device.Scene);
    }

    /// <summary>
    /// The return passes through the login scene a second time, which could leave doubled managers
    /// behind; the account must be the one from before the drop.
    /// </summary>
    [Fact]
    public void Losing_the_room_network_returns_to_the_login_scene_and_signs_in_again_with_the_remembered_kind()
    {
        var device = _world.NewDevice("drop");
        device.SignInAsGuest();
        string account = device.AccountId;
        device.Rooms.Drop();
        device.RunUntil(() => device.Scene == LoginScene.Name, 5, "the login scene");
        device.ReachMenu();
        Assert.Equal(account, device.AccountId);
        // Inactive objects are searched too, so a second copy that is merely switched off also
        // counts.
        Assert.Single(device.Device.Scenes.FindObjectsOfType<PlayFabManager>(true));
        Assert.Single(device.Device.Scenes.FindObjectsOfType<FacebookManager>(true));
    }

    [Fact]
    public void A_dropped_chat_connection_connects_again()
    {
        var device = _world.NewDevice("chat");
        device.SignInAsGuest();
        device.RunUntil(() => device.Chat.IsConnected, 5);
        // Being connected and being seen online are separate steps, so the status is awaited both
        // before the drop and after the reconnection.
        device.RunUntil(() => _world.Chat.StatusOf(device.AccountId) == 2, 5, "online status");
        device.Chat.Drop();
        device.RunUntil(() => device.Chat.IsConnected, 5, "the reconnection");
        Assert.Contains("Chat disconnected - Reconnect", device.Log);
        // One connection at sign-in and one after the drop; a higher count would mean repeated
        // attempts.
        Assert.Equal(2, device.Chat.ConnectCount);
        device.RunUntil(() => _world.Chat.StatusOf(device.AccountId) == 2, 5, "online again");
    }

    /// <summary>
    /// Fills in and sends the registration form, then returns without waiting for an answer. The
    /// caller decides whether to wait for the menu or for a refusal. It starts the device itself,
    /// so it needs one that has not been started and that shows the sign-in buttons first.
    /// </summary>
    private static void Register(OnlineDevice device, string email, string password, string nickname)
    {
        device.Start();
        device.RunUntil(() => device.Shows("LoginCanvas"), 5);
        device.Host.Click("EmailLoginButton");
        device.Host.Click("ShowRegisterButton");
        device.Host.Type("RegisterEmail", email);
        device.Host.Type("RegisterPassword", password);
        device.Host.Type("RegisterNickname", nickname);
        device.Host.Click("RegisterButton");
    }
}
