/*
 * Turns a press on a table into one of three outcomes: a challenge to a friend, an offline match
 * or online matchmaking. Start wires the button to startGame, which first checks the balance and
 * then branches on the session flags set by the menu. Seats and stake reach the next step through
 * the session.
 */
using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>One table of the table list: its seat count and its stake, checked against the balance on press.</summary>
public sealed class SelectedTabluButtonClicked : Component
{
    public int tableNumber;
    public int fee;

    protected override void Start()
    {
        if (GameObject.GetComponent<Button>() is not { } button) return;
        // Cleared first so that one press runs startGame once, whatever was attached before.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(startGame);
    }

    public void startGame()
    {
        var session = GameManager.Instance;
        session.GameScene = PlayFabManager.GameSceneName;
        session.requiredPlayers = tableNumber;
        int coins = session.myPlayerData.GetCoins();
        Log.Log("Fee: " + fee + "  Coins: " + coins);
        // A balance equal to the stake is enough: 500 coins open a 500 table, 499 open the dialog.
        // Nothing is deducted here.
        if (coins < fee)
        {
            session.dialog?.SetActive(true);
            return;
        }

        var menu = session.initMenuScript as InitMenuScript;
        // Checked before offline mode, so a pending challenge wins. The friend receives stake and
        // seats as one text, for example "500;2".
        if (session.inviteFriendActivated)
        {
            session.tableNumber = tableNumber;
            session.payoutCoins = fee;
            menu?.backToMenuFromTableSelect();
            FriendChallenge.Send(session.challengedFriendID, fee + ";" + tableNumber);
        }
        else if (session.offlineMode)
        {
            session.payoutCoins = fee;
            // Keeps a second press from loading the game scene twice.
            if (session.gameSceneStarted) return;
            Device.Scenes.LoadScene(session.GameScene);
            session.gameSceneStarted = true;
        }
        else
        {
            session.tableNumber = tableNumber;
            session.payoutCoins = fee;
            // Matchmaking sizes the room by the online type, so a table's seats choose it.
            if (tableNumber == 2) session.type = MyGameType.TwoPlayer;
            else if (tableNumber == 4) session.type = MyGameType.FourPlayer;
            (session.facebookManager as FacebookManager)?.startRandomGame();
        }
    }
}
