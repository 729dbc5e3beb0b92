using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Platform.Backend;

namespace Brindor.Game.Session;

/// <summary>
/// The record of the running session, one per device, created on first use and kept for the device's life.
/// It carries the chosen match, the opponents found, the seats of the running match and references to the
/// long-lived managers from one scene to the next. References to components of other subsystems are kept
/// as <see cref="Component"/> or <see cref="SceneObject"/>; their owners cast them to their own types, so the
/// session knows no subsystem above it. The signed-in player's manager is the one typed exception: half the
/// game reads its members.
/// </summary>
public sealed partial class GameManager
{
    private static readonly DeviceLocal<GameManager?> instance = new((GameManager?)null);

    /// <summary>The device's session record, created with its defaults on first use.</summary>
    public static GameManager Instance
    {
        get
        {
            var existing = instance.Value;
            if (existing is not null) return existing;
            var created = new GameManager();
            instance.Value = created;
            return created;
        }
    }

    /// <summary>
    /// The backend client every record read and write goes through; set when the online services start
    /// (and by tests). Null until then.
    /// </summary>
    public IBackendService? backendService;

    // ---- the signed-in player ----
    public MyPlayerData myPlayerData = new();
    public PlayFabManager? playfabManager;
    public string? nameMy;
    public Sprite? avatarMy;
    public string? avatarMyUrl;
    public string? facebookIDMy;
    public Sprite? facebookAvatar;
    public bool logged;
    public bool LinkFbAccount;

    // ---- the chosen match ----
    public MyGameType type = MyGameType.TwoPlayer;
    public MyGameMode mode = MyGameMode.Classic;
    public int payoutCoins = 15000000;
    public int tableNumber;
    public int requiredPlayers = 4;

    // ---- private rooms and invitations ----
    public bool roomOwner;
    public bool JoinedByID;
    public string? privateRoomID;
    public string? challengedFriendID;
    public string invitationID = "";
    public bool inviteFriendActivated;

    // ---- matchmaking ----
    /// <summary>The other seats in join order; an empty entry is a free seat.</summary>
    public List<string> opponentsIDs = ThreeEmpty<string>("");
    public List<string> opponentsNames = ThreeEmpty<string>("");
    public List<Sprite?> opponentsAvatars = ThreeEmpty<Sprite?>(null);
    public int currentPlayersCount;
    public int readyPlayers;
    /// <summary>Ready signals received; the local device counts itself.</summary>
    public int readyPlayersCount = 1;
    public int firstPlayerInGame;
    public List<int> botDiceValues = new();
    public List<float> botDelays = new();
    public string GameScene = "GameScene";
    public bool gameSceneStarted;

    // ---- the running match ----
    public List<PlayerObject> playerObjects = new();
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public IMiniGame? miniGame;
    public bool isMyTurn;
    public bool diceShot;
    public bool needToKillOpponentToEnterHome;
    public float playerTime = 20f;
    public bool stopTimer;
    public bool offlineMode;
    public bool opponentDisconnected;
    public bool readyToAnimateCoins;

    // ---- the result scene: the outcome the finish window records for it, and its handshake ----
    public bool iWon;
    public bool iDraw;
    public string nameOpponent = "";
    public Sprite? avatarOpponent;
    /// <summary>The running match has paid this device's player (the finish or the result scene); it pays once.</summary>
    public bool matchPaid;
    /// <summary>The opponent asked for a rematch before this device's result scene was there to hear it.</summary>
    public bool rematchAsked;

    // ---- matchmaking screen ----
    public Component? controlAvatars;
    public SceneObject? matchPlayerObject;
    public SceneObject? backButtonMatchPlayers;
    public SceneObject? MatchPlayersCanvas;

    // ---- menu objects registered by the menu ----
    public Component? initMenuScript;
    public SceneObject? tablesCanvas;
    public SceneObject? coinsTextMenu;
    public SceneObject? coinsTextShop;
    public SceneObject? myAvatarGameObject;
    public SceneObject? myNameGameObject;
    public SceneObject? FacebookLinkButton;
    public SceneObject? dialog;

    // ---- social login, friends, presence and invitations ----
    public Component? facebookManager;
    public Component? facebookFriendsMenu;
    public List<string> friendsIDForStatus = new();
    public List<string[]> friendsStatuses = new();
    public object? chatClient;
    public SceneObject? invitationDialog;
    public SceneObject? smallMenu;
    public SceneObject? friendButtonMenu;

    // ---- advertising ----
    public Component? adsController;
    public Component? interstitialAds;

    // ---- connection watchdog ----
    public Component? connectionLost;
    public SceneObject? reconnectingWindow;

    /// <summary>Readies the session for a new room; the player's identity, record, choice of match and scene references stay.</summary>
    public void resetAllData()
    {
        gameSceneStarted = false;
        readyPlayersCount = 1;
        currentPlayersCount = 0;
        offlineMode = false;
        opponentDisconnected = false;
        readyToAnimateCoins = false;
        stopTimer = false;
        opponentsIDs = ThreeEmpty<string>("");
        opponentsAvatars = ThreeEmpty<Sprite?>(null);
        opponentsNames = ThreeEmpty<string>("");
        iWon = false;
        iDraw = false;
        nameOpponent = "";
        avatarOpponent = null;
        matchPaid = false;
        rematchAsked = false;
    }

    public void resetTurnVariables()
    {
        stopTimer = false;
    }

    /// <summary>The backend client, or a clear failure when the online services have not set one.</summary>
    internal IBackendService RequireBackend() =>
        backendService ?? throw new InvalidOperationException("No backend service is set on the session (GameManager.backendService).");

    private static List<T> ThreeEmpty<T>(T empty) => [empty, empty, empty];
}
