using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Menu;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>The end side of the table: fees, prizes, finishing order, the decision, the finish window and leaving.</summary>
public sealed partial class GameGUIController
{
    public const string MenuSceneName = "MenuScene";

    public int firstPlacePrize;
    public int secondPlacePrize;
    public int finalcoin;
    public List<PlayerObject> playersFinished = new();
    public bool iFinished;
    public bool FinishWindowActive;
    public SceneObject? firstPrizeObject;
    public SceneObject? SecondPrizeObject;
    public SceneObject? firstPrizeText;
    public SceneObject? secondPrizeText;
    public AudioSource? WinSound;
    public SceneObject? GameFinishWindow;
    public SceneObject? TIPButtonObject;
    public SceneObject? TIPObject;
    /// <summary>Asks before the local player walks out of a match still being played.</summary>
    public SceneObject? leaveConfirmWindow;

    private static string Decimal(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void TakeEntryFee(GameManager session, KeyValueStore store)
    {
        var record = session.myPlayerData;
        if (!GameConfigrationController.ischampion && !GameConfigrationController.istournament && GameConfigrationController.isprivate)
            Charge(record, session.payoutCoins);
        else if (GameConfigrationController.istournament && store.GetInt("tour") == 0)
            Charge(record, 5);
    }

    private static void Charge(MyPlayerData record, int fee)
    {
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Decimal(record.GetCoins() - fee),
            [MyPlayerData.GamesPlayedKey] = Decimal(Math.Max(record.GetPlayedGamesCount(), 0) + 1),
        });
    }

    private void SetUpPrizes(GameManager session, KeyValueStore store)
    {
        int stake = session.payoutCoins;
        (firstPlacePrize, secondPlacePrize, finalcoin) = playerObjects.Count switch
        {
            2 => (stake, 0, 2 * stake),
            3 => (2 * stake, 0, 2 * stake),
            4 => (3 * stake, 3 * stake, 3 * stake),
            _ => (stake, 0, 0),
        };
        SetText(firstPrizeText, Decimal(finalcoin));
        SetText(secondPrizeText, Decimal(secondPlacePrize));
        if (GameConfigrationController.istournament)
        {
            session.payoutCoins = 0;
            if (store.GetInt("tour") == 7)
            {
                session.payoutCoins = 40;
                firstPlacePrize = 40;
            }
        }
        if (secondPlacePrize == 0)
        {
            SecondPrizeObject?.SetActive(false);
            if (firstPrizeObject != null && SecondPrizeObject != null)
                firstPrizeObject.AnchoredPosition = SecondPrizeObject.AnchoredPosition;
        }
    }

    private static void SetText(SceneObject? obj, string text)
    {
        if (obj?.GetComponent<Text>() is { } t) t.Value = text;
    }

    /// <summary>The current seat's fourth pawn is home.</summary>
    public void FinishedGame()
    {
        var current = CurrentSeat;
        if (current == null) return;
        SetFinishGame(current.id, current.id == Channel.LocalPlayerName);
    }

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>Seat <paramref name="id"/> finished; <paramref name="me"/> is true for the local player.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished) return;
        int p = GetPlayerPosition(id);
        if (p < 0) return;
        var card = CardOf(p);
        // A seat finishes once; a repeated notice changes nothing.
        if (card is { finished: true }) return;
        ActivePlayersInRoom--;
        var seat = playerObjects[p];
        playersFinished.Add(seat);
        int place = playersFinished.Count;
        if (card != null)
        {
            card.SetName("");
            card.Active = false;
            card.finished = true;
            if (place == 1) card.Crown?.SetActive(true);
        }
        seat.dice?.SetActive(false);

        if (me)
        {
            Channel.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                Channel.RaiseEvent(MatchEvents.Finished, Channel.LocalPlayerName);
                (GameManager.Instance.miniGame as LudoGameController)?.HideChooser();
                SendFinishTurn();
            }
            var session = GameManager.Instance;
            var record = session.myPlayerData;
            // Whatever the place, the finish settles this match; the result scene will not pay it again.
            bool unpaid = !session.matchPaid;
            session.matchPaid = true;
            if (place == 1) WinSound?.Play();
            if (place == 1 && unpaid)
            {
                var changes = new Dictionary<string, string>
                {
                    [MyPlayerData.CoinsKey] = Decimal(record.GetCoins() + firstPlacePrize),
                    [MyPlayerData.TotalEarningsKey] = Decimal(record.GetTotalEarnings() + firstPlacePrize),
                };
                if (session.type == MyGameType.TwoPlayer) changes[MyPlayerData.TwoPlayerWinsKey] = Decimal(record.GetTwoPlayerWins() + 1);
                else if (session.type == MyGameType.FourPlayer) changes[MyPlayerData.FourPlayerWinsKey] = Decimal(record.GetFourPlayerWins() + 1);
                record.UpdateUserData(changes);
            }
            else if (place == 2 && unpaid)
            {
                record.UpdateUserData(new Dictionary<string, string>
                {
                    [MyPlayerData.CoinsKey] = Decimal(record.GetCoins() + secondPlacePrize),
                    [MyPlayerData.TotalEarningsKey] = Decimal(record.GetTotalEarnings() + secondPlacePrize),
                });
            }
        }
        else if (CurrentSeat is { isBot: true })
        {
            SendFinishTurn();
        }
        card?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
    }

    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive) return;
        if (ActivePlayersInRoom <= 0)
        {
            StopAndFinishGame();
        }
        else if (ActivePlayersInRoom == 1)
        {
            if (!iFinished) StopAndFinishGame();
            else if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (iFinished)
        {
            TIPButtonObject?.SetActive(true);
        }
    }

    /// <summary>Whether a computer seat still plays; the first one found is marked finished.</summary>
    public bool CheckIfOtherPlayerIsBot()
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            if (!playerObjects[i].isBot || CardOf(i) is not { Active: true } card) continue;
            card.finished = true;
            return true;
        }
        return false;
    }

    /// <summary>Every computer seat still playing takes the next places, in seat order.</summary>
    public void AddBotToListOfWinners()
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            if (!playerObjects[i].isBot || CardOf(i) is not { Active: true } card) continue;
            if (!playersFinished.Contains(playerObjects[i])) playersFinished.Add(playerObjects[i]);
            card.Active = false;
            card.finished = true;
            card.setPositionSprite(playersFinished.Count);
        }
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(Channel.LocalPlayerName, true);
        ShowGameFinishWindow();
    }

    /// <summary>Seats whose player left the room before finishing, in seat order.</summary>
    public List<PlayerObject> DepartedSeats()
    {
        var departed = new List<PlayerObject>();
        for (int i = 0; i < playerObjects.Count; i++)
            if (CardOf(i) is { Active: false, finished: false }) departed.Add(playerObjects[i]);
        return departed;
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive) return;
        FinishWindowActive = true;
        var stillPlaying = new List<PlayerObject>();
        for (int i = 0; i < playerObjects.Count; i++)
            if (CardOf(i) is { Active: true, finished: false }) stillPlaying.Add(playerObjects[i]);
        if (GameConfigrationController.isprivate) firstPlacePrize = 0;
        if (GameFinishWindow == null) return;
        GameFinishWindow.SetActive(true);
        GameFinishWindow.GetComponent<GameFinishWindowController>()?.showWindow(playersFinished, stillPlaying, firstPlacePrize, secondPlacePrize);
    }

    /// <summary>The table's leave control: while the match is still on for the local player, it asks first.</summary>
    public void AskToLeave()
    {
        if (iFinished || FinishWindowActive || leaveConfirmWindow == null)
        {
            LeaveGame(false);
            return;
        }
        leaveConfirmWindow.SetActive(true);
    }

    /// <summary>The table's leave action; the finish window calls it with <paramref name="finishWindow"/> set.</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        var store = Device.Store;
        if (GameConfigrationController.istournament) store.SetInt("GamesPlayed", store.GetInt("GamesPlayed", 1) + 1);
        if (Device.Scenes.Catalog.IndexOf(MenuSceneName) >= 0) Device.Scenes.LoadScene(MenuSceneName);
        else Device.Platform.Quit();
        Channel.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        Channel.LeaveRoom();
        Extras.Voice.TestSceneScript.LeaveVoiceChannel(Device);
        var session = GameManager.Instance;
        session.roomOwner = false;
        session.resetAllData();
    }

    public void TIPButton()
    {
        if (TIPObject != null) TIPObject.SetActive(!TIPObject.ActiveSelf);
    }

    /// <summary>The game's page in the app store.</summary>
    public static string StoreLink => StoreLinkShare.StoreLink;

    /// <summary>The text a screenshot share would carry; nothing is sent.</summary>
    public string ShareScreenShot() => StaticStrings.ShareScreenShotText + " " + StoreLink;

    /// <summary>Says at the table that an action took effect.</summary>
    public Menu.Notice? notice;

    /// <summary>
    /// The table's share control: to the social network for a player signed in through it, otherwise through
    /// the platform's share sheet (on the desktop, the clipboard), so the control does something for everyone.
    /// </summary>
    public void ShareTable()
    {
        if (Device.Store.GetString("LoggedType") == Online.PlayFabManager.FacebookKind && Online.OnlineServices.Current?.Social != null)
        {
            FacebookShare();
            notice?.Show("Sharing to the social network…");
            return;
        }
        if (Online.OnlineServices.Current?.ShareSheet is { } sheet)
        {
            sheet.Share(ShareScreenShot(), Online.ControlAvatars.ShareTitle);
            notice?.Show("The game's link is ready to paste");
        }
        else notice?.Show("Sharing is not available here");
    }

    /// <summary>Shares the store link to the social network, for a player signed in through it.</summary>
    public void FacebookShare() => StoreLinkShare.Share(Device, ShareCallback);

    public void ShareCallback(Platform.Social.SocialShareResult result) => StoreLinkShare.Reward(Device, result);
}
