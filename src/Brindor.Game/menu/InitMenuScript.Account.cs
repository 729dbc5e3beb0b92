/*
 * Runs the menu actions that touch the player's record, the device store or an outside service.
 * OnMenuStarted is called at the end of Start and fills the reward labels and decides on the rate
 * prompt; the public methods run one action per call. Renaming and the rewarded video finish in
 * callbacks, which can arrive after the menu object is gone, so they hold on to the device
 * captured beforehand and fetch the session anew. Values written to Device.Store are followed by
 * Save.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Extras;
using Brindor.Game.Extras.Ads;
using Brindor.Game.Online;
using Brindor.Game.Platform.Ads;
using Brindor.Game.Platform.Notifications;
using Brindor.Game.Session;
using Brindor.Protocol.Http;

namespace Brindor.Game.Menu;

/// <summary>The menu's account duties: the start labels, renaming, the rate prompt, the rewarded video, the capture and switching user.</summary>
public sealed partial class InitMenuScript
{
    public const string GamesPlayedKey = "GamesPlayed";
    public const string GameRatedKey = "GameRated";
    public const string GuestPlayerNameKey = "GuestPlayerName";
    public const string ScreenshotFile = "TestScreenshot.png";
    /// <summary>
    /// The prompt is due when the stored count is a multiple of this: 8, 16, 24 and so on. A
    /// missing count reads as 1, so a fresh store does not prompt.
    /// </summary>
    public const int RatePromptEvery = 8;
    public const int HackCoins = 1000000;

    public Text? facebookLinkRewardText, videoRewardText, rewardDialogText;
    public SceneObject? rateWindow, changeNameDialog, nameTooShortHint;
    public InputField? newNameField;

    partial void OnMenuStarted()
    {
        if (facebookLinkRewardText is not null) facebookLinkRewardText.Value = "+ " + StaticStrings.CoinsForLinkToFacebook;
        if (videoRewardText is not null) videoRewardText.Value = "+" + StaticStrings.rewardForVideoAd;
        if (rewardDialogText is not null) rewardDialogText.Value = "1 Video = " + StaticStrings.rewardForVideoAd + " Coins";

        var store = Device.Store;
        // The count is stepped past the multiple once the prompt is shown, for example from 8 to
        // 9, so coming back to the menu without playing does not open it again. Without a prompt
        // this method leaves the count alone.
        int played = store.GetInt(GamesPlayedKey, 1);
        if (played % RatePromptEvery == 0 && store.GetInt(GameRatedKey, 0) == 0)
        {
            rateWindow?.SetActive(true);
            store.SetInt(GamesPlayedKey, played + 1);
            store.Save();
        }
    }

    // ---- rate prompt ----

    public void QuitApp()
    {
        // The flag is stored before the store page opens, so the prompt stays away from then on,
        // whether or not a rating is actually given. It lasts until switchUser empties the store.
        Device.Store.SetInt(GameRatedKey, 1);
        Device.Store.Save();
        Device.Platform.OpenUrl("market://details?id=" + StaticStrings.AndroidPackageName);
        rateWindow?.SetActive(false);
    }

    // ---- change nickname ----

    public void showChangeDialog()
    {
        // Text and hint are reset before the dialog appears, so nothing from an earlier attempt
        // shows.
        if (newNameField is not null) newNameField.Text = "";
        nameTooShortHint?.SetActive(false);
        changeNameDialog?.SetActive(true);
    }

    /// <summary>
    /// Saves the typed name in two chained requests and touches local state only in NameSaved,
    /// after both succeeded. A failure of either is logged and leaves the stored and shown name as
    /// they were. The dialog closes before the answers arrive.
    /// </summary>
    public void changeUserName()
    {
        var session = GameManager.Instance;
        string typed = newNameField?.Text ?? "";
        // Unset (the default), no nickname grants coins.
        string? hack = StaticStrings.addCoinsHackString;
        // A match ends the method here, so the typed text grants coins and is not saved as a name.
        if (!string.IsNullOrEmpty(hack) && typed == hack)
        {
            session.playfabManager?.addCoinsRequest(HackCoins);
            changeNameDialog?.SetActive(false);
            return;
        }
        // Only an empty text is refused, and the dialog stays open with the hint; a single
        // character passes.
        if (typed.Length == 0)
        {
            nameTooShortHint?.SetActive(true);
            return;
        }

        var backend = session.backendService;
        changeNameDialog?.SetActive(false);
        if (backend is null)
        {
            Log.Log("Title Display name updated error: no backend");
            return;
        }
        // Captured now because the callbacks may run after this component has been destroyed.
        var device = Device;
        string id = session.playfabManager?.PlayFabId ?? "";
        // The display name request carries the player's PlayFab id, not the typed text. The typed
        // name goes into the user data, with public permission, and that second request is sent
        // only when the first succeeds.
        backend.UpdateDisplayName(new SetDisplayNameRequest(id),
            _ => backend.UpdateUserData(
                new UpdateUserDataRequest(new Dictionary<string, string> { [MyPlayerData.PlayerName] = typed }, UserDataPermission.Public),
                _ => NameSaved(device, typed),
                error => device.Log.Log("Data updated error " + error.Message)),
            error => device.Log.Log("Title Display name updated error: " + error.Code));
    }

    /// <summary>
    /// Brings the local copies in line with the saved record: the device store, the session, the
    /// cached record and the label. The cached entry is replaced only if it already exists.
    /// </summary>
    private void NameSaved(Device device, string name)
    {
        device.Store.SetString(GuestPlayerNameKey, name);
        device.Store.Save();
        var session = GameManager.Instance;
        session.nameMy = name;
        // The record now holds the name; the cached copy follows so every reader agrees.
        if (session.myPlayerData.data is { } cached && cached.TryGetValue(MyPlayerData.PlayerName, out var entry))
            cached[MyPlayerData.PlayerName] = entry with { Value = name, LastUpdated = device.WallClock.UtcNow };
        // The player may have left the menu while the requests ran, so the label is written only
        // while its object still lives.
        if (!GameObject.IsDestroyed && playerName is not null) playerName.Value = name;
    }

    // ---- rewarded video ----

    public void ShowRewardedAd()
    {
        var video = AdServices.Video;
        string zone = AdSettings.Current.RewardedZoneId;
        // With no video ready the press does nothing; no coins are granted and nothing is logged.
        if (!video.IsReady(zone)) return;
        var device = Device;
        bool settled = false;
        video.Show(zone, result =>
        {
            // One show pays at most once, however often its result is reported.
            if (settled) return;
            settled = true;
            switch (result)
            {
                // Only a video watched to the end pays. Skipped and failed ones are just logged,
                // and they settle the show as well.
                case ShowResult.Finished:
                    device.Log.Log("The ad was successfully shown.");
                    GameManager.Instance.playfabManager?.addCoinsRequest(StaticStrings.rewardForVideoAd);
                    break;
                case ShowResult.Skipped:
                    device.Log.Log("The ad was skipped before reaching the end.");
                    break;
                default:
                    device.Log.Error("The ad failed to be shown.");
                    break;
            }
        });
    }

    // ---- screenshot ----

    public void TakeScreenshot()
    {
        // The file name is fixed, so every capture in the same folder goes to the same path.
        string folder = Device.DataFolder ?? Brindor.Engine.DataFolders.DefaultDataFolder();
        string path = Path.Combine(folder, ScreenshotFile);
        Device.Platform.CaptureScreenshot(path);
        notice?.Show("Screenshot saved: " + path);
    }

    // ---- switch user ----

    /// <summary>Signs out and goes back to the sign-in buttons; of the device store only the start-grant markers stay.</summary>
    public void switchUser()
    {
        var session = GameManager.Instance;
        var store = Device.Store;
        // Read before the session is reset, since the balance is needed further down for the
        // store.
        int coins = session.myPlayerData.GetCoins();

        if (session.playfabManager is { } manager)
        {
            // Shuts the online stack, the social manager and the watchdog down, resets the session and loads the login scene.
            manager.switchUser();
        }
        else
        {
            (session.facebookManager as FacebookManager)?.destroy();
            (session.connectionLost as ConnectionLostController)?.destroy();
            // Without a manager the same kind of teardown is done here by hand: the social manager
            // and connection watcher go first, then the session is reset, and only then the login
            // scene loads.
            session.avatarMy = null;
            session.resetAllData();
            Device.Scenes.LoadScene(PlayFabManager.LoginSceneName);
        }

        // Must be read before DeleteAll, which removes this key too. Its presence is what counts
        // here, not its value.
        bool firstTime = store.HasKey(MyPlayerData.FirstTimeStoreKey);
        store.DeleteAll();
        // The free spin waiting for this player must not ring for the next one.
        LocalNotifications.Service.Cancel(LocalNotifications.FreeSpinIdentifier);
        LocalNotifications.Service.Clear();
        if (firstTime)
        {
            // Written after the wipe so both markers survive it: a balance of 500 is stored as 500
            // and the first-time key returns with value 0. If the key was absent before, neither
            // is written.
            store.SetInt(MyPlayerData.CoinerStoreKey, coins);
            store.SetInt(MyPlayerData.FirstTimeStoreKey, 0);
        }
        store.Save();
    }
}
