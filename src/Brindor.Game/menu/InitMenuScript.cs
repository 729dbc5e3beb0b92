using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// The menu controller: shows the player's name, avatar and balance, registers the menu's objects in the
/// session and opens the configuration screen for the chosen online type. The table list, the account
/// dialogs and the offers live in the other parts of this class.
/// </summary>
public sealed partial class InitMenuScript : Component
{
    public Text? playerName, coinsText;
    /// <summary>Says that an action of the menu took effect.</summary>
    public Notice? notice;
    public Image? playerAvatar;
    public SceneObject? menuCanvas, gameTitle, GameConfiguration, fourPlayerButton, facebookLinkButton, dialog;
    public SceneObject? matchPlayerObject, backButtonMatchPlayers, MatchPlayersCanvas;

    protected override void Start()
    {
        var session = GameManager.Instance;
        Device.Audio.MasterVolume = Device.Store.GetInt(StaticStrings.SoundsKey, 0) != 0 ? 0f : 1f;
        if (!StaticStringsFourPlayers) fourPlayerButton?.SetActive(false);
        session.initMenuScript = this;
        session.dialog = dialog;
        session.matchPlayerObject = matchPlayerObject;
        // The matchmaking screen starts hidden; room answers can arrive before its own start registers it.
        if (matchPlayerObject?.GetComponent<SetMyData>()?.controlAvatars is { } screen) session.controlAvatars = screen;
        session.backButtonMatchPlayers = backButtonMatchPlayers;
        session.MatchPlayersCanvas = MatchPlayersCanvas;
        session.myAvatarGameObject = playerAvatar?.GameObject;
        session.myNameGameObject = playerName?.GameObject;
        session.coinsTextMenu = coinsText?.GameObject;
        session.FacebookLinkButton = facebookLinkButton;
        session.tablesCanvas = tablesCanvas;
        session.coinsTextShop = coinsTextShop?.GameObject;
        if (playerName is not null) playerName.Value = session.nameMy ?? session.myPlayerData.GetPlayerName();
        if (Device.Store.GetString(PlayFabManager.LoggedTypeKey, "") == PlayFabManager.FacebookKind) facebookLinkButton?.SetActive(false);
        if (session.avatarMy is not null && playerAvatar is not null) playerAvatar.Sprite = session.avatarMy;
        else if (playerAvatar is not null) playerAvatar.Sprite = OwnAvatar(session);
        OnMenuStarted();
    }

    /// <summary>Further menu duties run here, after the play pieces are in place.</summary>
    partial void OnMenuStarted();

    private int? _shownCoins;

    /// <summary>The balance changes from many places (rewards, prizes, the shop); the label follows it, formatted only when it moved. The shop's counter follows it on its own.</summary>
    protected override void Update()
    {
        int coins = GameManager.Instance.myPlayerData.GetCoins();
        if (_shownCoins == coins) return;
        _shownCoins = coins;
        if (coinsText is not null) coinsText.Value = coins.ToString("#,0", CoinGroups);
    }

    /// <summary>0, 1, 2 open the configuration screen for two seats, four seats or a private room; 3 only picks two seats.</summary>
    public void ShowGameConfiguration(int index)
    {
        var session = GameManager.Instance;
        switch (index)
        {
            case 0: session.type = MyGameType.TwoPlayer; break;
            case 1: session.type = MyGameType.FourPlayer; break;
            case 2: session.type = MyGameType.Private; break;
            case 3: session.type = MyGameType.TwoPlayer; return;
            default: return;
        }
        GameConfiguration?.SetActive(true);
    }

    public void startQuickGame() => (GameManager.Instance.facebookManager as FacebookManager)?.startRandomGame();

    private Sprite? OwnAvatar(GameManager session)
    {
        var avatars = Device.Scenes.Find(StaticGameVariablesController.ContainerName)?.GetComponent<StaticGameVariablesController>()?.avatars;
        if (avatars is null || avatars.Count == 0) return null;
        return int.TryParse(session.myPlayerData.GetAvatarIndex(), NumberStyles.None, CultureInfo.InvariantCulture, out int i)
            ? avatars[Math.Clamp(i, 0, avatars.Count - 1)]
            : avatars[0];
    }

    private static readonly bool StaticStringsFourPlayers = StaticStrings.isFourPlayerModeEnabled;

    // Thousands groups separated by blanks.
    private static readonly NumberFormatInfo CoinGroups = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3] };
}
