/*
 * Signs the player in as a guest, by e-mail or through the social network, and carries each
 * sign-in on to the menu scene. A successful callback stores the account id, writes or adopts
 * record values and calls GetPhotonToken, which connects rooms and chat and fetches the record.
 * When the record arrives, OnPlayerDataLoaded merges this sign-in's own writes into it, and a
 * coroutine loads the menu once the lobby is reached. The session in GameManager.Instance holds
 * the shared state, while the device store remembers the sign-in kind for the next start. Sign-in
 * writes must pass through WriteSignInData, or the merge cannot see them.
 */
using System.Collections;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Online.Network;
using Brindor.Game.Session;
using Brindor.Protocol;
using Brindor.Protocol.Http;

namespace Brindor.Game.Online;

/// <summary>Start-up, the three sign-in kinds, the tail that opens the network connections, and tear-down.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>
    /// Used twice: in the device store, where its presence makes the login scene open on the
    /// splash, and as a key of the account's record.
    /// </summary>
    public const string LoggedTypeKey = "LoggedType";
    /// <summary>
    /// Store entry with the guest's generated id; losing it means the next guest sign-in makes a
    /// new id.
    /// </summary>
    public const string UniqueIdentifierKey = "unique_identifier";
    /// <summary>
    /// Store entry whose presence makes LoginWithEmailAccount use the remembered address instead of
    /// the input fields.
    /// </summary>
    public const string EmailAccountKey = "email_account";
    /// <summary>Entry of the protected credential store holding the e-mail account's password.</summary>
    public const string PasswordSecretKey = "password";

    public const string GuestKind = "Guest";
    public const string EmailKind = "EmailAccount";
    public const string FacebookKind = "Facebook";

    public const string GameVersion = "1.4";
    public const string MenuSceneName = "MenuScene";
    public const string LoginSceneName = "LoginSplash";

    /// <summary>
    /// Set from the backend's answer by each sign-in kind and null before that; it also serves as
    /// display name and room nickname.
    /// </summary>
    public string? PlayFabId;
    public string? authToken;
    public bool isPaused;
    public FacebookManager? fbManager;
    public Component? facebookFriendsMenu;
    public List<Sprite> avatarSprites = new();

    // ---- login scene references ----
    public SceneObject? loginEmail, loginPassword, loginInvalidEmailorPassword, loginCanvas;
    public SceneObject? regiterEmail, registerPassword, registerNickname, registerInvalidInput, registerCanvas;
    /// <summary>Under the register dialog's error: which of the three inputs to mend.</summary>
    public SceneObject? registerInputHint;

    public const string WrongEmailOrPassword = "Wrong e-mail or password";
    public const string EnterEmailAndPassword = "Enter your e-mail and password";
    public SceneObject? resetPasswordEmail, resetPasswordInformationText;
    public SceneObject? menuCanvas, splashCanvas, playerName, playerAvatar;

    /// <summary>
    /// True from the arrival of the service token until the next record fetch, so that a later
    /// getPlayerDataRequest refreshes the record without loading the menu again.
    /// </summary>
    private bool _waitingForMenu;
    private bool _roomsConnectRequested;

    /// <summary>A backend sign-in has been asked for in this scene; a late start-up callback must not ask again.</summary>
    public bool signInStarted { get; private set; }

    /// <summary>
    /// Null while no online services are set up, so start-up and tear-down test it; GetPhotonToken
    /// cannot do without them and uses Require instead.
    /// </summary>
    private OnlineServices? Services => OnlineServices.Current;
    private static Platform.Backend.IBackendService BackendService => GameManager.Instance.RequireBackend();

    /// <summary>
    /// The listeners attached here are detached in OnDestroy; keep the two in step. The object
    /// outlives scene loads, so it is still there to finish the wait for the menu.
    /// </summary>
    protected override void Awake()
    {
        Device.Log.Log("PORT: " + ServicePort());
        if (GameManager.Instance.backendService is { } backend) backend.TitleId = StaticStrings.PlayFabTitleID;
        if (Services?.Rooms is { } rooms) ListenToRooms(rooms);
        GameObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        if (Services?.Rooms is { } rooms) rooms.BackgroundTimeout = StaticStrings.photonDisconnectTimeoutLong;
        // From here on other code, such as PlayerIdLabel, reaches the manager through the session.
        GameManager.Instance.playfabManager = this;
        fbManager = Device.Scenes.Find("FacebookManager")?.GetComponent<FacebookManager>();
        facebookFriendsMenu = GameManager.Instance.facebookFriendsMenu;
        // Without the container or its component the list is empty rather than null.
        avatarSprites = Device.Scenes.Find(StaticGameVariablesController.ContainerName)?.GetComponent<StaticGameVariablesController>()?.avatars
            ?? new List<Sprite>();
    }

    protected override void OnApplicationPause(bool pause) => isPaused = pause;

    protected override void OnDestroy()
    {
        if (Services?.Rooms is { } rooms) StopListeningToRooms(rooms);
        StopListeningToChat();
        // Clears the session's reference only while it still points here, so that a manager which
        // has since taken its place stays registered.
        if (GameManager.Instance.playfabManager == this) GameManager.Instance.playfabManager = null;
    }

    // ---- guest ----

    public void Login()
    {
        // The guest path: a stored random id stands for the account, with no input from the
        // player.
        signInStarted = true;
        var store = Device.Store;
        string customId = store.GetString(UniqueIdentifierKey, "");
        if (customId.Length == 0)
        {
            // Made once and saved before the request goes out, so that each later start sends the
            // same id and reaches the same account.
            customId = NewUuid(Device.Random);
            store.SetString(UniqueIdentifierKey, customId);
            store.Save();
        }
        var device = Device;
        BackendService.LoginWithCustomId(new LoginWithCustomIdRequest(StaticStrings.PlayFabTitleID, customId, true),
            result =>
            {
                PlayFabId = result.AccountId;
                var changes = new Dictionary<string, string>();
                if (result.NewlyCreated)
                {
                    // Initial values go first and the guest name follows in the later write, so
                    // the name is what remains if both hold that key.
                    WriteInitialData(false);
                    changes[MyPlayerData.PlayerName] = GuestNames.NewGuest(device.Random);
                }
                else
                {
                    // An existing account may still lack this title's values; this fetches its
                    // record and writes them only if the first-login key is absent.
                    CheckIfFirstTitleLogin(PlayFabId, false);
                }
                changes[LoggedTypeKey] = GuestKind;
                SetDisplayNameToId();
                WriteSignInData(changes);
                // The record's copy of the kind belongs to the account, this one to the device:
                // the login scene reads it before anyone is signed in.
                device.Store.SetString(LoggedTypeKey, GuestKind);
                device.Store.Save();
                fbManager?.showLoadingCanvas();
                // Does not wait for the writes above to be answered; ApplySignInWrites makes up
                // for a record fetched too early.
                GetPhotonToken();
            },
            error => SignInFailed(error));
    }

    // ---- e-mail ----

    public void RegisterNewAccountWithID()
    {
        string email = InputOf(regiterEmail);
        string password = InputOf(registerPassword);
        string nickname = InputOf(registerNickname);
        registerInvalidInput?.SetActive(false);
        registerInputHint?.SetActive(false);
        // The nickname becomes the record's player name, which the host holds to the name rule: refused here,
        // before an account is made whose name could not be stored.
        if (!EmailPattern.IsValid(email) || password.Length < 6 || !NameRule.IsPlainName(nickname, NameRule.MaxPlayerNameLength))
        {
            ShowText(registerInvalidInput, "Invalid input specified");
            // Names one input at a time: a valid address with the password "12345" and a blank
            // nickname gives the password hint, and the nickname hint comes up on the next try.
            ShowText(registerInputHint, RegisterHint(email, password, nickname));
            return;
        }
        // Set only after the input check, so a refused form does not count as a started sign-in.
        signInStarted = true;
        var device = Device;
        BackendService.RegisterUser(new RegisterRequest(StaticStrings.PlayFabTitleID, email, password),
            result =>
            {
                PlayFabId = result.AccountId;
                registerCanvas?.SetActive(false);
                RememberEmailAccount(email, password);
                GameManager.Instance.nameMy = nickname;
                // Must come before the write with the nickname, because a later write to the same
                // key replaces the earlier one.
                WriteInitialData(false);
                SetDisplayNameToId();
                WriteSignInData(new Dictionary<string, string>
                {
                    [LoggedTypeKey] = EmailKind,
                    [MyPlayerData.PlayerName] = nickname,
                });
                fbManager?.showLoadingCanvas();
                GetPhotonToken();
            },
            error =>
            {
                // The dialog is still open at this point, so the backend's message appears there
                // and the player can try again; no connection dialog is shown.
                ShowText(registerInvalidInput, error.Message);
                device.Log.Log(error.Message);
            });
    }

    /// <summary>What to mend in the register dialog, the first input that is not accepted first.</summary>
    public static string RegisterHint(string email, string password, string nickname) =>
        !EmailPattern.IsValid(email)
            ? (email.Length == 0 ? "Enter your e-mail address" : "Check the e-mail address: small letters, like name@example.com")
            : password.Length < 6 ? "The password needs 6 characters or more"
            : nickname.Trim().Length == 0 ? "Choose a nickname"
            : $"A nickname has up to {NameRule.MaxPlayerNameLength} characters and none that hide or disguise it";

    /// <summary>
    /// Signs in with the remembered account if there is one, otherwise with what was typed.
    /// </summary>
    public void LoginWithEmailAccount()
    {
        // Kept so that the early return below can put the flag back: with empty fields no request
        // is sent, and a start-up sign-in must not be blocked by it.
        bool wasStarted = signInStarted;
        signInStarted = true;
        loginInvalidEmailorPassword?.SetActive(false);
        var device = Device;
        string email, password;
        string? remembered = device.Store.HasKey(EmailAccountKey) ? device.Store.GetString(EmailAccountKey) : null;
        if (remembered is not null)
        {
            email = remembered;
            // A password missing from the protected store becomes an empty one; the request is
            // still sent, and its error callback tells the player.
            password = device.Secrets.Get(PasswordSecretKey) ?? "";
        }
        else
        {
            email = InputOf(loginEmail);
            password = InputOf(loginPassword);
            // Nothing to check yet: say what is missing rather than send a request bound to fail.
            if (email.Trim().Length == 0 || password.Length == 0)
            {
                signInStarted = wasStarted;
                ShowText(loginInvalidEmailorPassword, EnterEmailAndPassword);
                return;
            }
        }
        BackendService.LoginWithEmailAddress(new LoginWithEmailRequest(StaticStrings.PlayFabTitleID, email, password),
            result =>
            {
                PlayFabId = result.AccountId;
                loginCanvas?.SetActive(false);
                // Runs only after the backend has accepted the pair, so a mistyped password is
                // never remembered.
                RememberEmailAccount(email, password);
                if (result.NewlyCreated) WriteInitialData(false);
                else CheckIfFirstTitleLogin(PlayFabId, false);
                // No extras here: a record without a name receives the session's name, and if that
                // is empty too, nothing is written.
                AdoptRecordName(writeWhenMissing: new Dictionary<string, string>());
                fbManager?.showLoadingCanvas();
                GetPhotonToken();
            },
            error =>
            {
                ShowText(loginInvalidEmailorPassword, WrongEmailOrPassword);
                device.Log.Log(error.Message);
            });
    }

    public void resetPassword()
    {
        // Hidden until the answer arrives, because both callbacks use this label and ShowText
        // switches it on again.
        resetPasswordInformationText?.SetActive(false);
        BackendService.SendAccountRecoveryEmail(new SendRecoveryEmailRequest(StaticStrings.PlayFabTitleID, InputOf(resetPasswordEmail)),
            _ => ShowText(resetPasswordInformationText, "Email sent to your address. Check your inbox"),
            _ => ShowText(resetPasswordInformationText, "Account with specified email doesn't exist"));
    }

    // ---- social network ----

    public void LoginWithFacebook()
    {
        // Null when there are no services, no social network or no session with it; all three end
        // in the log line below.
        var token = Services?.Social?.CurrentAccessToken;
        if (token is null)
        {
            Device.Log.Log("No social network session to sign in with");
            return;
        }
        signInStarted = true;
        var device = Device;
        BackendService.LoginWithSocialNetwork(new LoginWithSocialRequest(StaticStrings.PlayFabTitleID, token.Token, true),
            result =>
            {
                PlayFabId = result.AccountId;
                var session = GameManager.Instance;
                var changes = new Dictionary<string, string>
                {
                    [LoggedTypeKey] = FacebookKind,
                    ["FacebookID"] = token.UserId,
                };
                if (result.NewlyCreated)
                {
                    WriteInitialData(true);
                    // Written after the initial values, so "fb" is the avatar index that stands
                    // even if the initial set holds one.
                    WriteSignInData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "fb" });
                    if (!string.IsNullOrEmpty(session.nameMy)) changes[MyPlayerData.PlayerName] = session.nameMy;
                }
                else
                {
                    CheckIfFirstTitleLogin(PlayFabId, true);
                    // These extras reach the record only if it has no player name; a returning
                    // player with a name keeps the avatar already chosen.
                    var missingName = new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = "fb" };
                    AdoptRecordName(missingName);
                }
                SetDisplayNameToId();
                if (!string.IsNullOrEmpty(session.avatarMyUrl)) changes["PlayerAvatarUrl"] = session.avatarMyUrl;
                WriteSignInData(changes);
                GetPhotonToken();
            },
            error => SignInFailed(error));
    }

    public void LinkFacebookAccount()
    {
        var token = Services?.Social?.CurrentAccessToken;
        if (token is null)
        {
            Device.Log.Log("No social network session to link");
            return;
        }
        // Attaches the social account to the one already signed in; the record and the screen
        // change only after the backend has agreed.
        BackendService.LinkSocialNetworkAccount(new LinkSocialRequest(token.Token, true),
            _ =>
            {
                var session = GameManager.Instance;
                var changes = new Dictionary<string, string>
                {
                    [LoggedTypeKey] = FacebookKind,
                    ["FacebookID"] = token.UserId,
                    [MyPlayerData.AvatarIndexKey] = "fb",
                    [MyPlayerData.CoinsKey] = ((long)session.myPlayerData.GetCoins() + StaticStrings.CoinsForLinkToFacebook)
                        .ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
                if (!string.IsNullOrEmpty(session.avatarMyUrl)) changes["PlayerAvatarUrl"] = session.avatarMyUrl;
                if (!string.IsNullOrEmpty(session.nameMy)) changes[MyPlayerData.PlayerName] = session.nameMy;
                // Written directly rather than through WriteSignInData, since no sign-in fetch
                // follows that would have to take these values over.
                session.myPlayerData.UpdateUserData(changes);
                // Updates the picture and name already on screen, since no scene load follows to
                // redraw them; either is skipped when its object is absent.
                if (session.myAvatarGameObject?.GetComponent<Image>() is { } avatar && session.facebookAvatar is not null)
                    avatar.Sprite = session.facebookAvatar;
                if (session.myNameGameObject?.GetComponent<Text>() is { } name) name.Value = session.nameMy ?? "";
                session.FacebookLinkButton?.SetActive(false);
            },
            error => SignInFailed(error));
    }

    // ---- the shared tail ----

    public void GetPhotonToken()
    {
        // Every sign-in kind ends here. The token answer opens rooms and chat and starts the
        // record fetch, and the fetch leads on to the menu.
        var device = Device;
        BackendService.GetServiceToken(new IssueTokenRequest(StaticStrings.PhotonAppID.Trim()),
            result =>
            {
                var rooms = OnlineServices.Require().Rooms;
                string id = PlayFabId ?? "";
                _roomsConnectRequested = true;
                rooms.Connect(GameVersion, id, result.Token);
                rooms.NickName = id;
                authToken = result.Token;
                // Must be set before getPlayerDataRequest, because the record's arrival runs
                // OnPlayerDataLoaded, which does nothing while this is false.
                _waitingForMenu = true;
                getPlayerDataRequest();
                connectToChat();
            },
            error => device.Log.Log("Get token error: " + error.Message));
    }

    /// <summary>
    /// Called by getPlayerDataRequest after the new record is in the session but before
    /// playerDataLoaded is raised, so listeners to that event see the merged values.
    /// </summary>
    partial void OnPlayerDataLoaded()
    {
        if (!_waitingForMenu) return;
        ApplySignInWrites();
        _waitingForMenu = false;
        StartCoroutine(WaitForLobbyThenMenu());
    }

    /// <summary>
    /// Checks every 0.1 seconds and goes on only when both flags are true in the same check, so the
    /// menu does not open before the lobby is joined.
    /// </summary>
    private IEnumerator WaitForLobbyThenMenu()
    {
        while (!(isInMaster && isInLobby)) yield return new WaitForSeconds(0.1f);
        GameManager.Instance.reconnectingWindow?.SetActive(false);
        Device.Scenes.LoadScene(MenuSceneName);
    }

    /// <summary>
    /// Fills in name and picture before the splash is hidden; without a session avatar the picture
    /// already there stays.
    /// </summary>
    public void showMenu()
    {
        var session = GameManager.Instance;
        menuCanvas?.SetActive(true);
        if (playerName?.GetComponent<Text>() is { } label) label.Value = session.nameMy ?? "";
        if (session.avatarMy is not null && playerAvatar?.GetComponent<Image>() is { } picture) picture.Sprite = session.avatarMy;
        splashCanvas?.SetActive(false);
    }

    /// <summary>Tears the online stack down and signs in again from the login scene with the remembered kind.</summary>
    public void switchUser()
    {
        var session = GameManager.Instance;
        // Both connections are looked up before the tear-down starts, then closed through these
        // locals.
        var rooms = Services?.Rooms;
        var chat = Services?.Chat;
        // Comes before the disconnects: OnDestroy stops listening to rooms and chat, so a
        // deliberate disconnect is not handled by this manager.
        destroy();
        (session.facebookManager as FacebookManager)?.destroy();
        session.connectionLost?.destroy();
        if (rooms is { IsConnected: true }) rooms.Disconnect();
        chat?.Disconnect();
        session.chatClient = null;
        session.avatarMy = null;
        session.logged = false;
        session.resetAllData();
        // Last, so that the login scene starts on a session already reset. This method does not
        // remove the remembered kind, which is how the next start finds it.
        Device.Scenes.LoadScene(LoginSceneName);
    }

    public void DisconnecteFromPhoton() => Services?.Rooms.Disconnect();

    public void destroy()
    {
        // The check lets this be called again on an object that is already gone.
        if (!GameObject.IsDestroyed) GameObject.DestroyImmediate();
    }

    // ---- helpers ----

    /// <summary>What this sign-in wrote, in order; the record fetch may answer before the writes land.</summary>
    private readonly List<KeyValuePair<string, string>> _signInWrites = new();

    /// <summary>
    /// Sent through WriteSignInData so that a new account's starting values are also merged into a
    /// record fetched too early.
    /// </summary>
    private void WriteInitialData(bool fb) => WriteSignInData(MyPlayerData.InitialUserData(fb));

    private void WriteSignInData(Dictionary<string, string> changes)
    {
        // Appended rather than keyed, so order is kept: a key written as A and then as B is
        // replayed as A, then B, and ends as B.
        _signInWrites.AddRange(changes);
        GameManager.Instance.myPlayerData.UpdateUserData(changes);
    }

    /// <summary>
    /// Reads and writes travel separately, so the fetched record can predate this sign-in's own writes (a new
    /// account would then show no name and no coins). The writes are already on their way in order; the cache
    /// takes them over so the menu shows what the record is about to hold.
    /// </summary>
    private void ApplySignInWrites()
    {
        var session = GameManager.Instance;
        var data = session.myPlayerData.data;
        // With no cached data there is nothing to merge into, and the list is kept.
        if (data is null) return;
        var now = Device.WallClock.UtcNow;
        foreach (var (key, value) in _signInWrites)
        {
            // An equal value means the fetch already saw this write, so the record's own entry
            // stays with its time and permission.
            if (data.TryGetValue(key, out var entry) && entry.Value == value) continue;
            data[key] = new UserDataEntry(value, now, UserDataPermission.Public);
            // Example: the fetched record has no name and the list holds PlayerName "Ann"; the
            // cache gains the entry and the session's name becomes "Ann".
            if (key == MyPlayerData.PlayerName) session.nameMy = value;
        }
        // Emptied so that a later sign-in through this manager does not replay old values over
        // newer ones.
        _signInWrites.Clear();
    }

    private void SignInFailed(ApiError error)
    {
        Device.Log.Log(error.Message);
        GameManager.Instance.reconnectingWindow?.SetActive(false);
        // While the application is paused the failure is only logged and the dialog is held back.
        if (!isPaused) GameManager.Instance.connectionLost?.showDialog();
    }

    private void SetDisplayNameToId()
    {
        // The backend's display name is the account id; the name players see is kept in the record
        // under PlayerName. Either answer is only logged, so sign-in does not depend on it.
        var device = Device;
        BackendService.UpdateDisplayName(new SetDisplayNameRequest(PlayFabId ?? ""),
            _ => device.Log.Log("Display name updated"),
            error => device.Log.Log("Display name error " + error.Message));
    }

    /// <summary>A record's "PlayerName" becomes the session's name; without one, the session's name and the extras are written.</summary>
    private void AdoptRecordName(Dictionary<string, string> writeWhenMissing)
    {
        var device = Device;
        BackendService.GetUserData(new GetUserDataRequest(PlayFabId),
            result =>
            {
                var session = GameManager.Instance;
                if (result.Data.TryGetValue(MyPlayerData.PlayerName, out var name))
                {
                    // The record wins over the session's name, and the extras are dropped.
                    session.nameMy = name.Value;
                    return;
                }
                // A copy, so that adding the name does not alter the caller's dictionary.
                var changes = new Dictionary<string, string>(writeWhenMissing);
                if (!string.IsNullOrEmpty(session.nameMy)) changes[MyPlayerData.PlayerName] = session.nameMy;
                if (changes.Count > 0) WriteSignInData(changes);
            },
            error => device.Log.Log("Get user data error: " + error.Message));
    }

    private void RememberEmailAccount(string email, string password)
    {
        var device = Device;
        device.Store.SetString(EmailAccountKey, email);
        // The password goes to the protected store only; the plain store never sees it. A store that cannot
        // write costs the next start its automatic sign-in, not this sign-in.
        try { device.Secrets.Set(PasswordSecretKey, password); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            device.Log.Log("The password could not be remembered: " + e.Message);
        }
        // Stored even when the password could not be, so the next start still opens on the splash;
        // one Save covers both entries.
        device.Store.SetString(LoggedTypeKey, EmailKind);
        device.Store.Save();
    }

    /// <summary>
    /// Prefers an input field, then a plain text; a missing object, or one with neither, reads as
    /// empty.
    /// </summary>
    internal static string InputOf(SceneObject? obj) =>
        obj?.GetComponent<InputField>()?.Text ?? obj?.GetComponent<Text>()?.Value ?? "";

    internal static void ShowText(SceneObject? obj, string text)
    {
        if (obj is null) return;
        // The object's own text is preferred over a child's. The object is shown even when neither
        // exists.
        if (obj.GetComponent<Text>() is { } label) label.Value = text;
        else if (obj.GetComponentInChildren<Text>() is { } inner) inner.Value = text;
        obj.SetActive(true);
    }

    /// <summary>A random UUID, lower-case 8-4-4-4-12, from the device's random source.</summary>
    public static string NewUuid(IRandomSource random)
    {
        Span<byte> bytes = stackalloc byte[16];
        // The upper bound is exclusive, so each byte can be anything from 0 to 255.
        for (int i = 0; i < 16; i++) bytes[i] = (byte)random.Range(0, 256);
        // Puts the UUID version, 4, in the high half and keeps the low half: 0xAB becomes 0x4B.
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        // Sets the top two bits to 10, the standard variant: 0x12 becomes 0x92 and 0xFF becomes
        // 0xBF.
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        string hex = Convert.ToHexStringLower(bytes);
        // Sixteen bytes give 32 digits, cut at 8, 12, 16 and 20; the version digit opens the third
        // group and the variant digit the fourth.
        return $"{hex[..8]}-{hex[8..12]}-{hex[12..16]}-{hex[16..20]}-{hex[20..]}";
    }

    private static string ServicePort()
    {
        // Only for the log line in Awake. An https address without a port gives 443, while a
        // missing or relative address gives "default".
        string? address = StaticStrings.Settings.ServiceAddress;
        return address is not null && Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) : "default";
    }
}
