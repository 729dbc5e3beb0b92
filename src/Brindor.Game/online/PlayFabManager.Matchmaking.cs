/*
 * Brings this device from the room network's lobby into a random, private or tournament room,
 * fills the other seats with players or bots, and loads the match scene. ListenToRooms ties the
 * room network's events to the handlers here, so most steps run as answers to an earlier request:
 * connect, join lobby, join or create room, seat opponents, start. The seats live in the session
 * as parallel lists of ids, names and avatars indexed by slot, and the id tells who holds a slot.
 * The master client closes the room, runs the bot timer and announces bots to the others through
 * room events. A dropped connection is first offered to the rejoin code, which shares the
 * callbacks for connecting, joining and failing to join.
 */
using System.Collections;
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Online.Network;
using Brindor.Game.Session;
using Brindor.Protocol.Http;
using Brindor.Protocol.Realtime;

namespace Brindor.Game.Online;

/// <summary>Matchmaking: random, private and tournament rooms, the bot timer and computer seats, the start of the match.</summary>
public sealed partial class PlayFabManager
{
    /// <summary>
    /// OnEvent accepts the start and bot codes only without content, and the ready code only with
    /// an integer. A sender that changes the content kind of one of these is ignored by the
    /// receivers.
    /// </summary>
    public const byte StartPrivateMatchEvent = Match.RoomEventCodes.StartPrivateMatch;
    public const byte BotsAddedEvent = Match.RoomEventCodes.BotsAdded;
    public const byte StartMatchEvent = Match.RoomEventCodes.StartMatch;
    public const byte ReadyEvent = Match.RoomEventCodes.Ready;
    public const string GameSceneName = "GameScene";

    /// <summary>
    /// Both flags follow the network callbacks, and Ready needs the two together. Code that creates
    /// or joins a random room waits on Ready rather than on either flag.
    /// </summary>
    public bool isInMaster;
    public bool isInLobby;
    /// <summary>
    /// Set by OnCreatedRoom and read by OnJoinedRoom, which relies on the creation being reported
    /// first: the creator then skips the step that seats the players already present. OnLeftRoom
    /// clears it for the next room.
    /// </summary>
    public bool roomOwner;
    public string roomname = "";

    /// <summary>Senders whose ready signal has been counted in this room; a repeated signal counts once.</summary>
    private readonly HashSet<int> _readySenders = new();

    private IRoomNetwork Rooms => OnlineServices.Require().Rooms;
    /// <summary>
    /// Gives null once the matchmaking screen is destroyed as well as when none was set, so callers
    /// use it with a null check and network callbacks may arrive after the screen has gone.
    /// </summary>
    private static ControlAvatars? Screen => GameManager.Instance.controlAvatars is ControlAvatars { GameObject.IsDestroyed: false } screen ? screen : null;
    /// <summary>
    /// Counts the people the room network reports, this device included, and is 0 outside a room.
    /// Bots are not in it: they exist only in the session's opponent lists.
    /// </summary>
    private int RoomPlayerCount => Rooms.CurrentRoom?.Players.Length ?? 0;

    // ---- callbacks wiring ----

    private void ListenToRooms(IRoomNetwork rooms)
    {
        // Each handler added here has its removal in StopListeningToRooms. A new subscription
        // needs a line in both, or the network object would go on calling a manager that had
        // stopped listening.
        rooms.ConnectedToMaster += OnConnectedToMaster;
        rooms.JoinedLobby += OnJoinedLobby;
        rooms.LeftLobby += OnLeftLobby;
        rooms.CreatedRoom += OnCreatedRoom;
        rooms.JoinedRoom += OnJoinedRoom;
        rooms.LeftRoom += OnLeftRoom;
        rooms.JoinRandomFailed += OnJoinRandomFailed;
        rooms.CreateRoomFailed += OnCreateRoomFailed;
        rooms.JoinRoomFailed += OnJoinRoomFailed;
        rooms.PlayerEntered += OnPlayerEnteredRoom;
        rooms.PlayerLeft += OnPlayerLeftRoom;
        rooms.PlayerConnectionChanged += OnPlayerConnectionChanged;
        rooms.MasterClientSwitched += OnMasterClientSwitched;
        rooms.RoomPropertiesChanged += OnRoomPropertiesUpdate;
        rooms.EventReceived += OnEvent;
        rooms.Disconnected += OnDisconnected;
    }

    private void StopListeningToRooms(IRoomNetwork rooms)
    {
        rooms.ConnectedToMaster -= OnConnectedToMaster;
        rooms.JoinedLobby -= OnJoinedLobby;
        rooms.LeftLobby -= OnLeftLobby;
        rooms.CreatedRoom -= OnCreatedRoom;
        rooms.JoinedRoom -= OnJoinedRoom;
        rooms.LeftRoom -= OnLeftRoom;
        rooms.JoinRandomFailed -= OnJoinRandomFailed;
        rooms.CreateRoomFailed -= OnCreateRoomFailed;
        rooms.JoinRoomFailed -= OnJoinRoomFailed;
        rooms.PlayerEntered -= OnPlayerEnteredRoom;
        rooms.PlayerLeft -= OnPlayerLeftRoom;
        rooms.PlayerConnectionChanged -= OnPlayerConnectionChanged;
        rooms.MasterClientSwitched -= OnMasterClientSwitched;
        rooms.RoomPropertiesChanged -= OnRoomPropertiesUpdate;
        rooms.EventReceived -= OnEvent;
        rooms.Disconnected -= OnDisconnected;
    }

    // ---- lobby ----

    private void OnConnectedToMaster()
    {
        isInMaster = true;
        Device.Log.Log("Connected to master");
        // While a seat is being taken back the lobby is skipped, because RejoinOnConnect has
        // already asked for the old room.
        if (RejoinOnConnect()) return;
        Rooms.JoinLobby();
    }

    private void OnJoinedLobby()
    {
        Device.Log.Log("Joined lobby");
        isInLobby = true;
    }

    private void OnLeftLobby()
    {
        // Leaving the lobby also drops the master flag, so Ready stays false until both the
        // connection and the lobby have been reported again.
        isInMaster = false;
        isInLobby = false;
    }

    private void OnDisconnected(string cause)
    {
        Device.Log.Log("Disconnected: " + cause);
        isInMaster = false;
        isInLobby = false;
        // Losing the room network means signing in again from the login scene, unless the seat in the room can
        // be taken back; the notice of a connection an earlier manager closed is not this one's to act on.
        if (GameObject.IsDestroyed || !_roomsConnectRequested) return;
        // True means another attempt is on its way and the sign-in must not start. When the
        // attempts run out, Reconnect has hidden the reconnecting window, which is why it is shown
        // again below before signing in.
        if (Reconnect()) return;
        GameManager.Instance.reconnectingWindow?.SetActive(true);
        switchUser();
    }

    private bool Ready => isInLobby && isInMaster;

    // ---- random rooms ----

    public void JoinRoomAndStartGame() => StartCoroutine(JoinRandom());

    /// <summary>Set while a random join that creates the room when none fits is on its way.</summary>
    private bool _seekingRandom;

    private IEnumerator JoinRandom()
    {
        // The filter holds the same MatchValue that RandomRoomOptions writes into a new room,
        // built from mode, type and payout. Two devices meet only if all three agree.
        var expected = new Dictionary<string, RoomValue> { [RoomProperties.Match] = RoomValue.Of(MatchValue()) };
        while (!Ready) yield return new WaitForSeconds(0.05f);
        // Join and create are one step on the host, so players who search at the same moment meet; the room
        // this device would open is drawn up front and only made when no room fits.
        _seekingRandom = true;
        Rooms.JoinRandomOrCreateRoom(expected, RandomRoomOptions());
    }

    /// <summary>
    /// The room's creator draws the bot moves and the first player once and stores them as room
    /// properties. Whoever joins reads them in OnJoinedRoom, so the devices need no further message
    /// to agree on them.
    /// </summary>
    private RoomOptions RandomRoomOptions()
    {
        var session = GameManager.Instance;
        return new RoomOptions
        {
            MaxPlayers = session.requiredPlayers,
            LobbyListedProperties = [RoomProperties.Match],
            CustomProperties = new Dictionary<string, RoomValue>
            {
                [RoomProperties.Match] = RoomValue.Of(MatchValue()),
                [RoomProperties.BotMoves] = RoomValue.Of(generateBotMoves()),
                [RoomProperties.FirstPlayer] = RoomValue.Of(Device.Random.Range(0, session.requiredPlayers)),
            },
        };
    }

    private void LogCreateRoom()
    {
        var session = GameManager.Instance;
        Device.Log.Log("Create Room: " + session.mode + session.type + session.payoutCoins.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The host could neither seat this device nor make its room: it tries a room of its own once more.</summary>
    private void OnJoinRandomFailed(string message)
    {
        // Cleared before the second try because the creation is logged right here; left set,
        // OnCreatedRoom would log it again.
        _seekingRandom = false;
        var options = RandomRoomOptions();
        LogCreateRoom();
        StartCoroutine(CreateWhenReady(null, options));
    }

    /// <summary>
    /// Checks every 0.05 s until the lobby is reached, since a failed join may be reported while
    /// the connection is changing. The options are drawn by the caller before the wait.
    /// </summary>
    private IEnumerator CreateWhenReady(string? name, RoomOptions options)
    {
        while (!Ready) yield return new WaitForSeconds(0.05f);
        Rooms.CreateRoom(name, options);
    }

    private static string MatchValue()
    {
        var session = GameManager.Instance;
        return RoomProperties.MatchValue(session.mode, session.type, session.payoutCoins);
    }

    // ---- private and tournament rooms ----

    public void CreatePrivateRoom()
    {
        // The room carries the payout but not the match property that random joins filter on. It
        // has no first-player property either, so OnJoinedRoom falls back to 0, and no bot lists,
        // as WaitForNewPlayer starts no bot timer for private games.
        var session = GameManager.Instance;
        session.JoinedByID = false;
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            LobbyListedProperties = [RoomProperties.PayoutCoins],
            CustomProperties = new Dictionary<string, RoomValue> { [RoomProperties.PayoutCoins] = RoomValue.Of(session.payoutCoins) },
        };
        string code = RoomCode.New(Device.Random);
        Device.Log.Log("Private room name: " + code);
        Rooms.CreateRoom(code, options);
    }

    public void CreatetournamentRoom(Text text)
    {
        CreatePrivateRoom();
        roomname = text.Value;
    }

    public void join() => Rooms.JoinRoom(roomname);

    private void OnCreateRoomFailed(string message)
    {
        Device.Log.Log("Failed to create room");
        CreatePrivateRoom();
    }

    private void OnJoinRoomFailed(string message)
    {
        // A refused rejoin comes through this same callback and must be handled first: it leads
        // back to signing in, whereas an ordinary refusal shows a message for a private game or
        // starts a random one.
        if (RejoinFailed(message)) return;
        Device.Log.Log("Failed to join room");
        if (GameManager.Instance.type == MyGameType.Private) Screen?.ShowJoinFailed(message);
        else (GameManager.Instance.facebookManager as FacebookManager)?.startRandomGame();
    }

    // ---- in the room ----

    private void OnCreatedRoom()
    {
        // No room fitted the random join, so the host made this device's.
        if (_seekingRandom) LogCreateRoom();
        Device.Log.Log("OnCreatedRoom");
        roomOwner = true;
        var session = GameManager.Instance;
        session.roomOwner = true;
        // The count starts at 1 for this device itself; the opponents come on top of it.
        session.currentPlayersCount = 1;
        Screen?.updateRoomID(Rooms.CurrentRoom?.Name ?? "");
    }

    private void OnJoinedRoom()
    {
        _seekingRandom = false;
        // After a rejoin the match is still going on, so the method stops before anything is
        // reset. Running on would clear the ready senders, set the player count back to 1 and seat
        // the opponents a second time.
        if (RejoinedRoom()) return;
        Device.Log.Log("OnJoinedRoom");
        var session = GameManager.Instance;
        var room = Rooms.CurrentRoom;
        if (room is null) return;
        // Reconnect takes the name from here after a drop; while it is null there is no seat to
        // take back.
        _roomToRejoin = room.Name;
        _readySenders.Clear();
        if (room.CustomProperties.TryGetValue(RoomProperties.BotMoves, out var bt)) extractBotMoves(bt.Text ?? "");
        // The value comes from the room, so it is used only as an integer inside the seat range.
        // With MaxPlayers 4, 3 is kept while 4 and -1 become 0; with MaxPlayers 0 the limit is
        // raised to 1 and only 0 passes.
        session.firstPlayerInGame = room.CustomProperties.TryGetValue(RoomProperties.FirstPlayer, out var fp) && fp.Kind == RoomValueKind.Integer
            && fp.Integer >= 0 && fp.Integer < Math.Max(1, room.MaxPlayers) ? fp.Integer : 0;
        Device.Log.Log("Players in room " + room.Players.Length.ToString(CultureInfo.InvariantCulture));
        session.currentPlayersCount = 1;
        Screen?.setCancelButton();

        // Alone in the room, this device counts as its owner and starts the bot timer. Otherwise
        // the master client closes the room as soon as the required number is present.
        if (room.Players.Length == 1)
        {
            session.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.Players.Length >= session.requiredPlayers && Rooms.IsMasterClient)
        {
            Rooms.SetRoomFlags(false, false);
        }

        // The creator found nobody to seat; its opponents come one by one through
        // OnPlayerEnteredRoom. A device that joins later has to seat those already there, leaving
        // itself out by actor number.
        if (roomOwner) return;
        session.backButtonMatchPlayers?.SetActive(false);
        foreach (var player in room.Players)
        {
            if (player.ActorNumber == room.LocalActorNumber) continue;
            SeatOpponent(player.NickName);
        }
    }

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        // An arrival stops the bot timer. If the room is still short when startGameScene runs, the
        // master client starts it again through WaitForNewPlayer.
        CancelInvoke(nameof(StartGameWithBots));
        var session = GameManager.Instance;
        Device.Log.Log("New player joined " + player.NickName);
        Device.Log.Log("Players Count: " + session.currentPlayersCount.ToString(CultureInfo.InvariantCulture));
        if (RoomPlayerCount >= session.requiredPlayers && Rooms.IsMasterClient) Rooms.SetRoomFlags(false, false);
        if (Screen?.startButtonPrivate?.GetComponent<Button>() is { } start) start.Interactable = true;
        SeatOpponent(player.NickName);
    }

    /// <summary>Claims the first free slot for a player now, and shows the seat once its record arrives.</summary>
    private void SeatOpponent(string nickName)
    {
        var session = GameManager.Instance;
        int slot = GetFirstFreeSlot();
        // The id is written before the record is requested, so a second arrival finds the slot
        // taken. If A and B enter together, A holds slot 0 and B slot 1 even when B's record lands
        // first. The nickname also serves as the account id for that request.
        session.opponentsIDs[slot] = nickName;
        FetchOpponentRecord(slot, nickName, 1);
    }

    // A player who has just signed in may join before its own record writes have landed; given up on, its
    // seat would never show and the room, closed and without a bot timer, would wait for good.
    private const int OpponentRecordAttempts = 5;
    private static readonly WaitForSeconds OpponentRecordRetry = new(1f);

    /// <summary>
    /// A failed request is passed on as an empty record. If the last attempt fails too,
    /// ShowOpponent therefore works from its defaults, a guest name and avatar 0. The destroyed
    /// check comes first because a retry starts a coroutine on this object.
    /// </summary>
    private void FetchOpponentRecord(int slot, string id, int attempt)
    {
        var device = Device;
        GameManager.Instance.RequireBackend().GetUserData(new GetUserDataRequest(id),
            result => OpponentRecordArrived(slot, id, result.Data, attempt),
            error =>
            {
                device.Log.Log("Get user data error: " + error.Message);
                if (!GameObject.IsDestroyed) RetryOpponentRecord(slot, id, attempt, new Dictionary<string, UserDataEntry>());
            });
    }

    /// <summary>Asks again a second later; after the last attempt the seat shows with what is known.</summary>
    private void RetryOpponentRecord(int slot, string id, int attempt, Dictionary<string, UserDataEntry> known)
    {
        if (GameManager.Instance.opponentsIDs[slot] != id)
        {
            // Gone meanwhile: the screen still counts the arrival, evening out the departure it counted.
            Screen?.PlayerJoined(slot, id);
            return;
        }
        // Attempts count from 1, so failures 1 to 4 each wait a second and ask again, and failure
        // 5 shows the seat: five requests with four waits between them.
        if (attempt < OpponentRecordAttempts) StartCoroutine(FetchOpponentRecordLater(slot, id, attempt + 1));
        else ShowOpponent(slot, id, known);
    }

    private IEnumerator FetchOpponentRecordLater(int slot, string id, int attempt)
    {
        yield return OpponentRecordRetry;
        // The seat is checked again because the player may have left, or another taken the slot,
        // during the wait.
        if (GameManager.Instance.opponentsIDs[slot] == id) FetchOpponentRecord(slot, id, attempt);
        else Screen?.PlayerJoined(slot, id);
    }

    private void OpponentRecordArrived(int slot, string id, Dictionary<string, UserDataEntry> data, int attempt)
    {
        if (GameObject.IsDestroyed) return;
        data.TryGetValue(MyPlayerData.PlayerName, out var name);
        // A record without a login type is incomplete and is asked for again, as is one without a
        // name, unless the login type is the Facebook one. Such a record is accepted without a
        // name, and ShowOpponent fills in the guest name.
        if (!data.TryGetValue(LoggedTypeKey, out var loggedType) || (loggedType.Value != FacebookKind && name is null))
        {
            Device.Log.Log("ERROR");
            RetryOpponentRecord(slot, id, attempt, data);
            return;
        }
        ShowOpponent(slot, id, data);
    }

    private void ShowOpponent(int slot, string id, Dictionary<string, UserDataEntry> data)
    {
        var session = GameManager.Instance;
        data.TryGetValue(MyPlayerData.PlayerName, out var name);
        // The player may have left before the record came; the screen still counts the arrival, which evens
        // out the departure it has already counted.
        if (session.opponentsIDs[slot] == id)
        {
            session.opponentsNames[slot] = name?.Value ?? "Guest857643";
            string avatarIndex = data.TryGetValue(MyPlayerData.AvatarIndexKey, out var a) ? a.Value : "0";
            int index = 0;
            // NumberStyles.None allows digits only, so "-1", " 3" or any other text gives index 0.
            // The "fb" marker keeps 0 as well, for when no picture can be fetched.
            if (avatarIndex != "fb") int.TryParse(avatarIndex, NumberStyles.None, CultureInfo.InvariantCulture, out index);
            if (avatarIndex == "fb" && data.TryGetValue("PlayerAvatarUrl", out var url) && OnlineServices.Current?.Pictures is { } pictures)
            {
                // The card shows the container's first face until the picture arrives.
                session.opponentsAvatars[slot] = avatarSprites.Count == 0 ? null : avatarSprites[0];
                pictures.Download(url.Value, bytes =>
                {
                    // The download ends later, so the slot must still belong to the same id;
                    // otherwise the picture would appear on whoever sits there now.
                    if (OnlineServices.PictureSprite("opponent_" + id, bytes) is { } sprite && session.opponentsIDs[slot] == id)
                    {
                        session.opponentsAvatars[slot] = sprite;
                        Screen?.ShowOpponentPicture(slot);
                    }
                });
            }
            else
            {
                Device.Log.Log("GET OPPONENT DATA: " + index.ToString(CultureInfo.InvariantCulture));
                // The index comes from another player's record and is clamped to the list: with 8
                // sprites, "12" gives sprite 7. An empty list gives null.
                session.opponentsAvatars[slot] = avatarSprites.Count == 0 ? null : avatarSprites[Math.Clamp(index, 0, avatarSprites.Count - 1)];
            }
        }
        Screen?.PlayerJoined(slot, id);
    }

    /// <summary>
    /// Searches from slot 0 upwards, and a slot is free while its id is null or empty: "a", "", "c"
    /// gives 1. Bots write an id too, so their slots count as taken.
    /// </summary>
    public int GetFirstFreeSlot()
    {
        var ids = GameManager.Instance.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (string.IsNullOrEmpty(ids[i])) return i;
        return 0;
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        var session = GameManager.Instance;
        session.opponentDisconnected = true;
        _readySenders.Remove(player.ActorNumber);
        var screen = Screen;
        if (screen is null) return;
        Device.Log.Log("PLAYER DISCONNECTED " + player.NickName);
        // The private start button needs two people in the room, this device included, so it goes
        // off again when the last opponent leaves.
        if (screen.startButtonPrivate?.GetComponent<Button>() is { } start) start.Interactable = RoomPlayerCount >= 2;
        // The seat is looked up by nickname, the id SeatOpponent stored. IndexOf gives -1 for a
        // player who holds no slot, and that value reaches the screen as it is.
        screen.PlayerDisconnected(session.opponentsIDs.IndexOf(player.NickName));
    }

    private void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        var session = GameManager.Instance;
        // A private room ends with its master client while the matchmaking screen is up: the
        // remaining players leave and are told so. In other cases the new master, recognised by
        // nickname, takes over the bot timer.
        if (Screen is { } screen && session.type == MyGameType.Private)
        {
            Rooms.LeaveRoom();
            screen.ShowJoinFailed("Room closed");
            return;
        }
        if (newMaster.NickName == Rooms.NickName)
        {
            Device.Log.Log("Im new master client");
            // A running match has no seats to fill; bots join only while the room is still waiting.
            if (!session.gameSceneStarted) WaitForNewPlayer();
        }
    }

    private void OnLeftRoom()
    {
        Device.Log.Log("OnLeftRoom called");
        // Forgetting the room here keeps a later connection drop from trying to rejoin a room this
        // device has left.
        _roomToRejoin = null;
        roomOwner = false;
        var session = GameManager.Instance;
        session.roomOwner = false;
        _readySenders.Clear();
        // These delayed calls would otherwise fire after the room is gone and close, fill or start
        // whichever room came next.
        CancelInvoke(nameof(StartGameWithBots));
        CancelInvoke(nameof(AddBots));
        CancelInvoke(nameof(startGameScene));
        session.resetAllData();
    }

    private void OnRoomPropertiesUpdate(Dictionary<string, RoomValue> changed) =>
        Device.Log.Log("Room properties changed: " + string.Join(",", changed.Keys));

    // ---- bots ----

    public void WaitForNewPlayer()
    {
        // Only the master client runs the timer, so one device decides when bots come. Cancelling
        // before the new Invoke keeps a single timer running when this is called again.
        if (!Rooms.IsMasterClient || GameManager.Instance.type == MyGameType.Private) return;
        Device.Log.Log("START INVOKE");
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(StartGameWithBots), StaticStrings.WaitTimeUntilStartWithBots);
    }

    public void StartGameWithBots()
    {
        // The role is checked again because it may have moved to another player while the timer
        // ran. A room that has filled meanwhile gets no bots.
        if (!Rooms.IsMasterClient)
        {
            Device.Log.Log("Not Master client");
            return;
        }
        if (RoomPlayerCount < GameManager.Instance.requiredPlayers)
        {
            Device.Log.Log("Master Client");
            LoadBots();
        }
    }

    public void LoadBots()
    {
        Device.Log.Log("Close room - add bots");
        // The master client closes the room, waits 3 s and then runs AddBots, which raises the
        // bots event. The other devices reach this method through OnEvent and take the else
        // branch, filling their own seats at once.
        if (Rooms.IsMasterClient)
        {
            Rooms.SetRoomFlags(false, false);
            Invoke(nameof(AddBots), 3f);
        }
        else
        {
            AddBots();
        }
    }

    public void AddBots()
    {
        Device.Log.Log("Add Bots with delay");
        var session = GameManager.Instance;
        // Checked once more after the delay, since people may have filled the room by then.
        if (RoomPlayerCount >= session.requiredPlayers) return;
        if (Rooms.IsMasterClient) Rooms.RaiseEvent(BotsAddedEvent, RoomValue.None);
        // This device has no slot of its own, so there is one slot fewer than players: 4 required
        // players use slots 0 to 2, and 2 use slot 0 alone.
        for (int i = 0; i <= session.requiredPlayers - 2 && i < session.opponentsIDs.Count; i++)
        {
            if (!string.IsNullOrEmpty(session.opponentsIDs[i])) continue;
            StartCoroutine(AddBot(i));
        }
    }

    private IEnumerator AddBot(int slot)
    {
        var session = GameManager.Instance;
        var random = Device.Random;
        // The slot number staggers the arrivals: slot 0 appears within 0.9 s, slot 1 after 1 to
        // 1.9 s, slot 2 after 2 to 2.9 s, so the bots come in slot order.
        yield return new WaitForSeconds(slot + random.Range(0f, 0.9f));
        // A human may have taken the slot during the wait.
        if (!string.IsNullOrEmpty(session.opponentsIDs[slot])) yield break;
        session.opponentsAvatars[slot] = avatarSprites.Count == 0 ? null : avatarSprites[random.Range(0, Math.Max(1, avatarSprites.Count - 1))];
        // The id depends only on the slot, while the avatar and the name are drawn at random on
        // this device.
        string id = GuestNames.BotIdPrefix + slot.ToString(CultureInfo.InvariantCulture);
        session.opponentsIDs[slot] = id;
        session.opponentsNames[slot] = GuestNames.NewBot(random);
        Device.Log.Log("Name: " + session.opponentsNames[slot]);
        Screen?.PlayerJoined(slot, id);
    }

    /// <summary>
    /// The player time is handed over as a function, so it is read when Generate asks for it. The
    /// resulting text goes into the room properties and is read back by extractBotMoves.
    /// </summary>
    public string generateBotMoves() => BotMoveLists.Generate(Device.Random, () => GameManager.Instance.playerTime);

    public void extractBotMoves(string text)
    {
        var session = GameManager.Instance;
        if (BotMoveLists.TryRead(text, out var dice, out var delays))
        {
            session.botDiceValues = dice;
            session.botDelays = delays;
        }
        else
        {
            // Unreadable text gives empty lists, so no values from an earlier room stay behind.
            // The warning quotes at most the first 64 characters, as the text comes from the room.
            session.botDiceValues = new List<int>();
            session.botDelays = new List<float>();
            Device.Log.Warning("Bot lists of the room cannot be read: " + (text.Length > 64 ? text[..64] + "..." : text));
        }
    }

    // ---- starting ----

    public void StartGame()
    {
        // Closing the room and stopping the bot timer come before the 3 s delay, so that no bots
        // are called in during the countdown.
        if (Rooms.IsMasterClient) Rooms.SetRoomFlags(false, false);
        CancelInvoke(nameof(StartGameWithBots));
        Invoke(nameof(startGameScene), 3f);
    }

    public void startGameScene()
    {
        var session = GameManager.Instance;
        // A private game starts with whoever is there; other types need the full count. If someone
        // left during the countdown, the master client goes back to waiting and the bot timer
        // starts anew.
        if (session.currentPlayersCount >= session.requiredPlayers || session.type == MyGameType.Private)
        {
            LoadGameScene();
            Rooms.RaiseEvent(session.type == MyGameType.Private ? StartPrivateMatchEvent : StartMatchEvent, RoomValue.None);
        }
        else if (Rooms.IsMasterClient)
        {
            WaitForNewPlayer();
        }
    }

    public void LoadGameScene()
    {
        var session = GameManager.Instance;
        session.GameScene = GameSceneName;
        // The local start and the start event from another player can both lead here; the flag
        // lets the scene load only once per match.
        if (session.gameSceneStarted) return;
        // The channel is bound before the scene is loaded, so the table finds this room in
        // MatchRoom.Current when it starts.
        BindMatchRoom();
        Device.Scenes.LoadScene(GameSceneName);
        session.gameSceneStarted = true;
    }

    /// <summary>A new match in the same room (a rematch) is starting: its ready signals count afresh.</summary>
    public void NextMatchInRoom() => _readySenders.Clear();

    /// <summary>Lets the match scene's table speak through this device's room.</summary>
    private void BindMatchRoom()
    {
        (Match.MatchRoom.Current as IDisposable)?.Dispose();
        Match.MatchRoom.Current = new RoomMatchChannel(Rooms);
    }

    // ---- events ----

    public void OnEvent(byte code, RoomValue content, int sender)
    {
        Device.Log.Log("Received event: " + code.ToString(CultureInfo.InvariantCulture) + " Sender ID: " + sender.ToString(CultureInfo.InvariantCulture));
        var room = Rooms.CurrentRoom;
        // Only players of this room speak here, and never this device itself.
        if (room is null || sender == room.LocalActorNumber || !room.Players.Any(p => p.ActorNumber == sender)) return;
        switch (code)
        {
            case StartPrivateMatchEvent or StartMatchEvent when content.Kind == RoomValueKind.None:
                LoadGameScene();
                break;
            case BotsAddedEvent when content.Kind == RoomValueKind.None:
                LoadBots();
                break;
            case ReadyEvent when content.Kind == RoomValueKind.Integer:
                // Add returns false for a sender already in the set: two ready signals from actor
                // 3 raise the count by one.
                if (_readySenders.Add(sender)) GameManager.Instance.readyPlayersCount++;
                break;
            // Kept for a result scene that is not up yet (this player may still look at the finish window).
            case Match.MatchEvents.Rematch when content.Kind == RoomValueKind.Integer:
                GameManager.Instance.rematchAsked = true;
                break;
        }
    }
}
