/*
 * Connects the game to the social network and steers the login scene. On start-up Awake registers
 * the component in the shared GameManager session and lets initSession repeat the sign-in kind
 * stored on the device. A fresh social sign-in runs from FBLogin through AuthCallback, which
 * stores the kind and calls initSession too, so both routes meet there. For the social kind
 * initSession asks for the name and picture, and ProfilePictureAnswer then signs in to or links
 * the game account through playFabManager. The remaining methods load invitable friends, start a
 * random game and switch the login dialogs.
 */
using System.Text.Json;
using Brindor.Engine;
using Brindor.Game.Menu;
using Brindor.Game.Platform.Social;
using Brindor.Game.Session;

namespace Brindor.Game.Online;

/// <summary>The social-network manager: SDK start-up, social sign-in and linking, and the login scene's dialogs.</summary>
public sealed partial class FacebookManager : Component
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email", "user_friends"];

    public PlayFabManager? playFabManager;
    /// <summary>
    /// Set by initSession once a social token is found, before the profile answers arrive. It turns
    /// GuestLogin and IDLogin into no-ops and makes FBLogin start a game instead of signing in.
    /// </summary>
    public bool LoggedIn;
    public SceneObject? facebookLoginButton, guestLoginButton, FbLoginButton;
    public Component? facebookFriendsMenu;
    public bool alreadyGotFriends;
    public SceneObject? splashCanvas, loginCanvas, menuCanvas, matchPlayersCanvas, fbButton, gameTitle;
    public SceneObject? idLoginDialog, idRegisterDialog, forgetPasswordDialog;
    public InputField? loginEmail, loginPassword, regiterEmail, registerPassword, registerNickname, resetPasswordEmail;
    public SceneObject? loginInvalidEmailorPassword, registerInvalidInput, resetPasswordInformationText;

    /// <summary>
    /// Looked up on each use, and null while there are no online services or they have no social
    /// network. Callers therefore test it first and keep the result in a local.
    /// </summary>
    private static ISocialNetwork? Social => OnlineServices.Current?.Social;

    protected override void Awake()
    {
        var session = GameManager.Instance;
        session.facebookManager = this;
        GameObject.DontDestroyOnLoad();
        // Must be found before initSession runs, because the guest and email cases there match
        // only when this field is set.
        playFabManager = Device.Scenes.Find("PlayFabManager")?.GetComponent<PlayFabManager>();
        if (!session.logged && Social is { } social)
        {
            if (social.IsInitialized)
            {
                social.ActivateApp();
                initSession();
            }
            else
            {
                social.Init(() =>
                {
                    // The answer may come after this object was destroyed, so the callback checks
                    // before it touches the component.
                    if (GameObject.IsDestroyed) return;
                    if (social.IsInitialized)
                    {
                        social.ActivateApp();
                        initSession();
                    }
                    else
                    {
                        Device.Log.Log("Failed to Initialize the Facebook SDK");
                    }
                }, OnHideUnity);
            }
        }
        else if (!session.logged)
        {
            // Without a social network only the device's own kinds can sign in again.
            initSession();
        }
        // Marks that the start-up sign-in was attempted, not that it succeeded: it is set without
        // waiting for the Init callback. A later Awake in the same session then skips the whole
        // block.
        session.logged = true;
    }

    protected override void Start()
    {
        GameManager.Instance.facebookManager = this;
        FbLoginButton = Device.Scenes.Find("FbLoginButton");
        facebookFriendsMenu = GameManager.Instance.facebookFriendsMenu;
    }

    /// <summary>
    /// Passed to Init as the visibility callback: false sets the time scale to 0 and freezes scaled
    /// game time, true puts it back to 1.
    /// </summary>
    private void OnHideUnity(bool isGameShown) => Device.Time.TimeScale = isGameShown ? 1f : 0f;

    public void GuestLogin()
    {
        if (!LoggedIn) playFabManager?.Login();
    }

    public void FBLogin()
    {
        // For a player already signed in, the same call goes straight to a random game and no
        // sign-in window is opened.
        if (LoggedIn)
        {
            startRandomGame();
            return;
        }
        if (Social is not { } social)
        {
            Device.Log.Log("No social network");
            return;
        }
        social.LogInWithReadPermissions(ReadPermissions, AuthCallback);
    }

    public void IDLogin()
    {
        // Checked here because FBLogin would otherwise start a random game for a signed-in player.
        if (LoggedIn) return;
        FBLogin();
    }

    public void FBLinkAccount()
    {
        // The flag has to be set before FBLogin, since AuthCallback and ProfilePictureAnswer read
        // it later to choose between linking the current account and signing in with the social
        // one.
        GameManager.Instance.LinkFbAccount = true;
        FBLogin();
    }

    public void FBLoginWithoutLink()
    {
        GameManager.Instance.LinkFbAccount = false;
        FBLogin();
    }

    private void AuthCallback(SocialLoginResult result)
    {
        if (GameObject.IsDestroyed) return;
        var social = Social;
        // Success is judged from the network's current state rather than from the result argument,
        // so a login without a current token counts as cancelled.
        if (social is { IsLoggedIn: true, CurrentAccessToken: { } token })
        {
            var session = GameManager.Instance;
            session.facebookIDMy = token.UserId;
            // The token itself is a credential and is never logged.
            Device.Log.Log("Social network user: " + token.UserId);
            foreach (var permission in token.Permissions) Device.Log.Log("Granted permission: " + permission);
            // Stored before initSession is called, because initSession reads this key to pick its
            // case. It also lets the next start of the game sign in the same way.
            Device.Store.SetString(PlayFabManager.LoggedTypeKey, PlayFabManager.FacebookKind);
            Device.Store.Save();
            // When linking, the login and splash canvases stay as they are; only a real sign-in
            // moves on to the splash screen.
            if (!session.LinkFbAccount)
            {
                loginCanvas?.SetActive(false);
                splashCanvas?.SetActive(true);
            }
            initSession();
        }
        else
        {
            // Both buttons become pressable again so that the player can retry or choose the guest
            // account.
            SetUsable(facebookLoginButton, true);
            SetUsable(guestLoginButton, true);
            Device.Log.Log("User cancelled login");
        }
    }

    /// <summary>Signs in again with the kind this device used last.</summary>
    public void initSession()
    {
        string kind = Device.Store.GetString(PlayFabManager.LoggedTypeKey, "");
        switch (kind)
        {
            case PlayFabManager.FacebookKind when Social is { CurrentAccessToken: { } token } social:
                var session = GameManager.Instance;
                session.facebookIDMy = token.UserId;
                // The name and picture requests are independent. The name only fills the session,
                // while the picture answer carries the sign-in forward.
                social.API("me?fields=name", answer =>
                {
                    if (answer.Error is null && answer.Json is { ValueKind: JsonValueKind.Object } json
                        && json.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                        GameManager.Instance.nameMy = name.GetString();
                });
                social.API("/me?fields=picture.width(200).height(200)", ProfilePictureAnswer);
                LoggedIn = true;
                break;
            // The player may have pressed a sign-in button while the social network was starting.
            case PlayFabManager.GuestKind when playFabManager is { signInStarted: false }:
                playFabManager.Login();
                break;
            case PlayFabManager.EmailKind when playFabManager is { signInStarted: false }:
                playFabManager.LoginWithEmailAccount();
                break;
        }
    }

    private void ProfilePictureAnswer(SocialGraphResult answer)
    {
        if (GameObject.IsDestroyed) return;
        if (answer.Error is not null)
        {
            Device.Log.Log(answer.Error);
            return;
        }
        if (answer.Json is not { ValueKind: JsonValueKind.Object } json) return;
        var session = GameManager.Instance;
        // Each level is checked to be an object first, because TryGetProperty throws on any other
        // kind. If the url is missing, avatarMyUrl keeps its earlier value and the download below
        // uses that one.
        if (json.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
            && picture.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
            && data.TryGetProperty("url", out var url) && url.ValueKind == JsonValueKind.String)
            session.avatarMyUrl = url.GetString();
        if (session.avatarMyUrl is { } address && OnlineServices.Current?.Pictures is { } pictures)
        {
            // Copied to a local so that the download callback does not reach through this
            // component, which may be gone by then. The account step below does not wait for the
            // picture.
            var device = Device;
            pictures.Download(address, bytes =>
            {
                if (OnlineServices.PictureSprite("social_avatar", bytes) is not { } sprite)
                {
                    device.Log.Log("Profile picture download failed");
                    return;
                }
                GameManager.Instance.avatarMy = sprite;
                GameManager.Instance.facebookAvatar = sprite;
            });
        }
        if (session.LinkFbAccount) playFabManager?.LinkFacebookAccount();
        else playFabManager?.LoginWithFacebook();
    }

    /// <summary>
    /// The fields requested match what the callback in getFacebookInvitableFriends reads. Without
    /// id every friend would be skipped.
    /// </summary>
    public const string InvitableFriendsQuery = "/me/invitable_friends?limit=5000&fields=id,name,picture.width(100).height(100)";

    /// <summary>Adds the social-network friends who do not play yet to the friends screen, then shows it.</summary>
    public void getFacebookInvitableFriends()
    {
        if (Social is not { } social)
        {
            Device.Log.Log("No social network");
            return;
        }
        var device = Device;
        social.API(InvitableFriendsQuery, answer =>
        {
            // Read when the answer arrives, so the friends go to the menu registered at that
            // moment; if it is null or another type, the calls on it are skipped.
            var menu = GameManager.Instance.facebookFriendsMenu as FacebookFriendsMenu;
            if (answer.Error is not null || answer.Json is not { ValueKind: JsonValueKind.Object } json
                || !json.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
            {
                device.Log.Log("Something went wrong. " + answer.Error + " " + answer.RawResult);
                // The screen is shown even when the list could not be read, just without
                // social-network friends added.
                menu?.showFriends();
                return;
            }
            device.Log.Log("Friends Count: " + data.GetArrayLength());
            foreach (var friend in data.EnumerateArray())
            {
                // A friend without a text id is skipped, while a missing name becomes an empty
                // text and a missing picture a null url.
                if (friend.ValueKind != JsonValueKind.Object || Field(friend, "id") is not { } id) continue;
                string? url = friend.TryGetProperty("picture", out var picture) && picture.ValueKind == JsonValueKind.Object
                    && picture.TryGetProperty("data", out var pictureData) && pictureData.ValueKind == JsonValueKind.Object
                    ? Field(pictureData, "url") : null;
                menu?.AddFacebookFriend(Field(friend, "name") ?? "", id, url);
            }
            menu?.showFriends();
        });
    }

    /// <summary>
    /// Gives null for a missing property or one that is not a string, so an id sent as the number
    /// 42 counts as absent. The element must be an object, which callers check beforehand.
    /// </summary>
    private static string? Field(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public void showLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    /// <summary>Opens the matchmaking screen and joins a random room with the session's choices.</summary>
    public void startRandomGame()
    {
        // The matchmaking screen is prepared before the room is joined. If this component has no
        // playFabManager, the one registered in the session is used.
        var setMyData = GameManager.Instance.matchPlayerObject?.GetComponent<SetMyData>();
        setMyData?.MatchPlayer();
        setMyData?.setBackButton(true);
        (playFabManager ?? GameManager.Instance.playfabManager)?.JoinRoomAndStartGame();
    }

    // ---- dialogs ----

    public void IDLoginButtonPressed()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(true);
    }

    public void showRegisterDialog()
    {
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(true);
    }

    public void showForgetPasswordDialog()
    {
        forgetPasswordDialog?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseLoginDialog()
    {
        // The error text and typed values are cleared on closing, so the dialog opens blank next
        // time and no password stays in its field.
        loginInvalidEmailorPassword?.SetActive(false);
        Clear(loginEmail);
        Clear(loginPassword);
        loginCanvas?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseRegisterDialog()
    {
        Clear(regiterEmail);
        Clear(registerPassword);
        Clear(registerNickname);
        registerInvalidInput?.SetActive(false);
        // This hint is held by playFabManager, not by this component, so it has to be hidden
        // separately from registerInvalidInput.
        playFabManager?.registerInputHint?.SetActive(false);
        loginCanvas?.SetActive(true);
        idRegisterDialog?.SetActive(false);
    }

    public void CloseForgetPasswordDialog()
    {
        Clear(resetPasswordEmail);
        resetPasswordInformationText?.SetActive(false);
        forgetPasswordDialog?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    public void destroy()
    {
        // The session reference is cleared only if it still points here, so destroying an older
        // manager does not unregister a newer one.
        if (GameManager.Instance.facebookManager == this) GameManager.Instance.facebookManager = null;
        if (!GameObject.IsDestroyed) GameObject.DestroyImmediate();
    }

    private static void Clear(InputField? field)
    {
        if (field is not null) field.Text = "";
    }

    private static void SetUsable(SceneObject? obj, bool usable)
    {
        // Does nothing when the object is null or has no Button, so callers can pass scene fields
        // that were not filled in.
        if (obj?.GetComponent<Button>() is { } button) button.Interactable = usable;
    }
}
