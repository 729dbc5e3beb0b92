using System.Collections;
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Match;

/// <summary>
/// The match table: the seat list in an order every device agrees on, the local player at the bottom,
/// the board coloured for this device, the ready wait, the turn passing from seat to seat, the clocks
/// and cards, and players leaving. The finish side lives in the other half of this class.
/// </summary>
public sealed partial class GameGUIController : Component
{
    public static readonly Color colorRed = new(250, 12, 12);
    public static readonly Color colorBlue = new(0, 86, 255);
    public static readonly Color colorYellow = new(255, 163, 0);
    public static readonly Color colorGreen = new(8, 174, 30);

    private static readonly DeviceLocal<bool> kutaFlag = new(false);

    /// <summary>A bonus roll earned by the local player's own capture or home arrival.</summary>
    public static bool kuta { get => kutaFlag.Value; set => kutaFlag.Value = value; }

    public List<PlayerObject> playerObjects = new();
    public List<string> PlayersIDs = new();
    public List<string> names = new();
    public List<Sprite?> avatars = new();
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public int requiredToStart;
    public bool AllPlayersReady;
    public bool SecondPlayerOnDiagonal = true;
    public string CurrentPlayerID = "";
    public Sprite[] emojiSprites = Array.Empty<Sprite>();

    // Scene references, indexed by screen corner (0 bottom, then clockwise).
    public SceneObject[] Players = Array.Empty<SceneObject>();
    public SceneObject[] PlayersTimers = Array.Empty<SceneObject>();
    public SceneObject[] PlayersChatBubbles = Array.Empty<SceneObject>();
    public SceneObject[] PlayersChatBubblesText = Array.Empty<SceneObject>();
    public SceneObject[] PlayersChatBubblesImage = Array.Empty<SceneObject>();
    public SceneObject[] PlayersAvatarsButton = Array.Empty<SceneObject>();
    public SceneObject[] PlayersDices = Array.Empty<SceneObject>();
    public CornerGroup[] PlayersPawns = Array.Empty<CornerGroup>();
    public SceneObject[] HomeLockObjects = Array.Empty<SceneObject>();
    public SceneObject[] diceBackgrounds = Array.Empty<SceneObject>();
    public CornerGroup[] playersPawnsColors = Array.Empty<CornerGroup>();
    public CornerGroup[] playersPawnsMultiple = Array.Empty<CornerGroup>();
    public SceneObject? ludoBoard;
    public AudioSource? myTurnSource;
    public AudioSource? oppoTurnSource;

    /// <summary>The colour each screen corner took on this device.</summary>
    public Color[] cornerColors = new Color[4];
    /// <summary>The corner each seat sits at.</summary>
    public int[] seatCorners = Array.Empty<int>();

    private IMatchChannel? _channel;
    private readonly Action<byte, object?, int> _onEvent;
    private readonly Action<string> _onPlayerLeft;
    private PlayerAvatarController?[] _cards = Array.Empty<PlayerAvatarController?>();
    private UpdatePlayerTimer?[] _clocks = Array.Empty<UpdatePlayerTimer?>();
    private GameDiceController?[] _dice = Array.Empty<GameDiceController?>();
    private LudoPawnController[][] _pawns = Array.Empty<LudoPawnController[]>();
    private static readonly WaitForSeconds ReadyPoll = new(0.1f);

    public GameGUIController()
    {
        _onEvent = OnEvent;
        _onPlayerLeft = OnPlayerLeftRoom;
    }

    public IMatchChannel Channel => _channel ??= MatchRoom.OrSolo();

    /// <summary>The seat whose turn it is, or null before the seats are built.</summary>
    public PlayerObject? CurrentSeat =>
        currentPlayerIndex >= 0 && currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex] : null;

    public PlayerAvatarController? CardOf(int seat) => seat >= 0 && seat < _cards.Length ? _cards[seat] : null;

    public UpdatePlayerTimer? ClockOf(int seat) => seat >= 0 && seat < _clocks.Length ? _clocks[seat] : null;

    public GameDiceController? DiceOf(int seat) => seat >= 0 && seat < _dice.Length ? _dice[seat] : null;

    /// <summary>A seat's pawns in pawn-index order.</summary>
    public LudoPawnController[] PawnsOf(int seat) => seat >= 0 && seat < _pawns.Length ? _pawns[seat] : Array.Empty<LudoPawnController>();

    public GameDiceController? CurrentDice => DiceOf(currentPlayerIndex);

    protected override void Awake()
    {
        _channel = MatchRoom.OrSolo();
        _channel.EventReceived += _onEvent;
        _channel.PlayerLeftRoom += _onPlayerLeft;
    }

    protected override void OnDestroy()
    {
        if (_channel == null) return;
        _channel.EventReceived -= _onEvent;
        _channel.PlayerLeftRoom -= _onPlayerLeft;
    }

    protected override void Start()
    {
        var session = GameManager.Instance;
        var store = Device.Store;

        // 1-2: a fresh table, and this device says it is ready.
        kuta = false;
        requiredToStart = session.type == MyGameType.Private ? 2 : session.requiredPlayers;
        Channel.RaiseEvent(MatchEvents.Ready, 0);

        // 3: this device's colours.
        ColourBoard(Device.Random.Range(0, 4));

        // 4: the entry fee. A new match has paid nothing yet and has no rematch asked for.
        TakeEntryFee(session, store);
        session.matchPaid = false;
        session.rematchAsked = false;

        // 5-6: the seats.
        currentPlayerIndex = 0;
        TakeEmoji();
        myId = Channel.LocalPlayerName;
        names.Clear(); PlayersIDs.Clear(); avatars.Clear();
        names.Add(session.nameMy ?? "");
        avatars.Add(session.avatarMy);
        PlayersIDs.Add(myId);
        for (int i = 0; i < session.opponentsIDs.Count; i++)
        {
            if (string.IsNullOrEmpty(session.opponentsIDs[i])) continue;
            PlayersIDs.Add(session.opponentsIDs[i]);
            names.Add(i < session.opponentsNames.Count ? session.opponentsNames[i] : "");
            avatars.Add(i < session.opponentsAvatars.Count ? session.opponentsAvatars[i] : null);
        }
        playerObjects = new List<PlayerObject>(PlayersIDs.Count);
        for (int i = 0; i < PlayersIDs.Count; i++) playerObjects.Add(new PlayerObject(names[i], PlayersIDs[i], avatars[i]));

        // 7: one order on every device, whatever the device's language.
        SortSeats(playerObjects);

        // 8: corners in use.
        int n = playerObjects.Count;
        ActivePlayersInRoom = n;
        if (n == 2)
        {
            foreach (int corner in new[] { 1, 3 })
            {
                if (corner < Players.Length) Players[corner].SetActive(false);
                if (corner < PlayersPawns.Length) foreach (var p in PlayersPawns[corner].objectsArray) p.SetActive(false);
                if (corner < PlayersDices.Length) PlayersDices[corner].SetActive(false);
                if (corner < HomeLockObjects.Length) HomeLockObjects[corner].SetActive(false);
            }
        }

        // 9: the local seat.
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        session.myPlayerIndex = myIndex;

        // Three seats leave one corner empty; it must be the same one on every device (after the last
        // seat), or the devices disagree on where the seats stand relative to each other.
        if (n == 3 && Players.Length > 3)
            for (int c = 0; c < 4; c++) ShowCorner(c, c != CornerOfSeat(3, n));

        // 10: corners, clockwise from the local seat at the bottom.
        AssignCorners();

        // 11: the first seat.
        currentPlayerIndex = n == 0 ? 0 : Math.Clamp(session.firstPlayerInGame, 0, n - 1);
        session.currentPlayer = CurrentSeat;
        session.playerObjects = playerObjects;

        // 12-13: prizes, and no home-entry lock online.
        SetUpPrizes(session, store);
        session.needToKillOpponentToEnterHome = false;

        // 14-15: computer seats are ready; people missing from the room have left.
        foreach (var seat in playerObjects)
            if (seat.isBot) session.readyPlayersCount++;
        var present = Channel.PlayerNames;
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.isBot || present.Contains(seat.id)) continue;
            session.readyPlayersCount++;
            setPlayerDisconnected(i);
        }

        // 16-17.
        CheckPlayersIfShouldFinishGame();
        StartCoroutine(ReadyWait());
    }

    /// <summary>Bubble passes over neighbours, swapping when the first id sorts after the second (ordinal).</summary>
    public static void SortSeats(List<PlayerObject> seats)
    {
        for (int pass = 0; pass < seats.Count; pass++)
            for (int i = 0; i + 1 < seats.Count; i++)
                if (string.CompareOrdinal(seats[i].id, seats[i + 1].id) > 0)
                    (seats[i], seats[i + 1]) = (seats[i + 1], seats[i]);
    }

    /// <summary>Corner c takes colour B[(c - r) mod 4] of B = (yellow, green, red, blue); the board turns with it.</summary>
    public void ColourBoard(int r)
    {
        Color[] sequence = [colorYellow, colorGreen, colorRed, colorBlue];
        for (int c = 0; c < 4; c++)
        {
            var colour = sequence[((c - r) % 4 + 4) % 4];
            cornerColors[c] = colour;
            if (c < diceBackgrounds.Length && diceBackgrounds[c].GetComponent<Image>() is { } bg) bg.Color = colour;
            if (c < playersPawnsColors.Length) foreach (var o in playersPawnsColors[c].objectsArray) Tint(o, colour);
            if (c < playersPawnsMultiple.Length) foreach (var o in playersPawnsMultiple[c].objectsArray) Tint(o, colour);
        }
        // The board picture is painted for r = 0; turning it a quarter clockwise per step keeps each
        // quadrant's paint under the corner that took its colour.
        if (ludoBoard != null) ludoBoard.Rotation = 90f * r;
    }

    private static void Tint(SceneObject o, Color colour)
    {
        if (o.GetComponent<Image>() is { } image) image.Color = colour;
    }

    /// <summary>
    /// The screen corner of a seat (or of a board place past the last seat). Every device turns the same
    /// board so that the local seat is at the bottom: two seats sit opposite each other, three leave the
    /// place after the last seat empty, four fill the board.
    /// </summary>
    private int CornerOfSeat(int seat, int n)
    {
        int place = n == 2 ? seat * 2 : seat;
        int mine = n == 2 ? myIndex * 2 : myIndex;
        return ((place - mine) % 4 + 4) % 4;
    }

    private void ShowCorner(int c, bool shown)
    {
        if (c < Players.Length && Players[c].ActiveSelf != shown) Players[c].SetActive(shown);
        if (c < PlayersPawns.Length)
            foreach (var p in PlayersPawns[c].objectsArray)
                if (p.ActiveSelf != shown) p.SetActive(shown);
        if (c < PlayersDices.Length && PlayersDices[c].ActiveSelf != shown) PlayersDices[c].SetActive(shown);
        if (c < HomeLockObjects.Length && HomeLockObjects[c].ActiveSelf != shown) HomeLockObjects[c].SetActive(shown);
    }

    private void AssignCorners()
    {
        int n = playerObjects.Count;
        seatCorners = new int[n];
        _cards = new PlayerAvatarController?[n];
        _clocks = new UpdatePlayerTimer?[n];
        _dice = new GameDiceController?[n];
        _pawns = new LudoPawnController[n][];
        for (int k = 0; k < n; k++)
        {
            int seatIndex = (myIndex + k) % n;
            int corner = CornerOfSeat(seatIndex, n);
            if (corner >= Players.Length) continue;
            var seat = playerObjects[seatIndex];
            seatCorners[seatIndex] = corner;
            seat.timer = PlayersTimers[corner];
            seat.ChatBubble = PlayersChatBubbles.ElementAtOrDefault(corner);
            seat.ChatBubbleText = PlayersChatBubblesText.ElementAtOrDefault(corner);
            seat.ChatbubbleImage = PlayersChatBubblesImage.ElementAtOrDefault(corner);
            seat.dice = PlayersDices[corner];
            seat.homeLockObjects = HomeLockObjects.ElementAtOrDefault(corner);
            var pawns = PlayersPawns[corner].objectsArray;
            var controllers = new List<LudoPawnController>(4);
            for (int p = 0; p < 4 && p < pawns.Length; p++)
            {
                seat.pawns[p] = pawns[p];
                if (pawns[p].GetComponent<LudoPawnController>() is { } pawn)
                {
                    pawn.setPlayerIndex(seatIndex);
                    controllers.Add(pawn);
                }
            }
            _pawns[seatIndex] = controllers.ToArray();
            _dice[seatIndex] = seat.dice.GetComponent<GameDiceController>();
            seat.AvatarObject = Players[corner];
            var card = Players[corner].GetComponent<PlayerAvatarController>();
            _cards[seatIndex] = card;
            _clocks[seatIndex] = seat.timer.GetComponent<UpdatePlayerTimer>();
            card?.SetName(seat.name);
            if (seat.avatar != null && card?.Avatar?.GetComponent<Image>() is { } picture)
            {
                // The placeholder's tint would grey the picture.
                picture.Sprite = seat.avatar;
                picture.Color = Color.White;
            }
            if (corner < PlayersAvatarsButton.Length && PlayersAvatarsButton[corner].GetComponent<Button>() is { } avatarButton)
            {
                string id = seat.id;
                avatarButton.OnClick.RemoveAllListeners();
                if (corner == 0) avatarButton.OnClick.AddListener(MyCardClick);
                else avatarButton.OnClick.AddListener(() => ButtonClick(id));
            }
        }
    }

    private IEnumerator ReadyWait()
    {
        var session = GameManager.Instance;
        while (session.readyPlayersCount < requiredToStart) yield return ReadyPoll;
        AllPlayersReady = true;
        StartRules();
        SetTurn();
    }

    // ---- turns ----

    public void SetTurn()
    {
        var current = CurrentSeat;
        if (current == null) return;
        for (int i = 0; i < _dice.Length; i++) _dice[i]?.EnableDiceShadow();
        CurrentDice?.DisableDiceShadow();
        var session = GameManager.Instance;
        session.currentPlayer = current;
        if (current.id == myId) SetMyTurn();
        else if (current.isBot) BotTurn();
        else SetOpponentTurn();
    }

    public void SetMyTurn()
    {
        var session = GameManager.Instance;
        session.isMyTurn = true;
        session.miniGame?.setMyTurn();
        StartTimer();
    }

    public void BotTurn()
    {
        oppoTurnSource?.Play();
        var session = GameManager.Instance;
        session.isMyTurn = false;
        StartTimer();
        session.miniGame?.BotTurn(true);
    }

    public void SetOpponentTurn()
    {
        oppoTurnSource?.Play();
        GameManager.Instance.isMyTurn = false;
        StartTimer();
    }

    /// <summary>Moves the turn to the next seat after <paramref name="current"/> that still plays.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        int n = playerObjects.Count;
        if (n == 0) return;
        for (int step = 1; step <= n; step++)
        {
            int next = ((current + step) % n + n) % n;
            if (CardOf(next) is not { Active: false })
            {
                currentPlayerIndex = next;
                break;
            }
        }
        GameManager.Instance.currentPlayer = CurrentSeat;
    }

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    /// <summary>The current seat's turn is over.</summary>
    public void SendFinishTurn()
    {
        var ludo = GameManager.Instance.miniGame as LudoGameController;
        if (ludo?.dcl != null) ludo.dcl.k = 0;
        if (FinishWindowActive || ActivePlayersInRoom < 2) return;
        if (CurrentSeat is { isBot: true })
        {
            BotDelay();
            return;
        }
        // Only the local seat's own turn is passed from here; a late call during another seat's turn
        // would move this table ahead of the others.
        if (currentPlayerIndex != myIndex) return;
        RulesPass(myIndex);
        Channel.RaiseEvent(MatchEvents.TurnPassed, myIndex);
        agreement?.AnnouncePass(myIndex);
        setCurrentPlayerIndex(myIndex);
        SetTurn();
        GameManager.Instance.miniGame?.setOpponentTurn();
    }

    public void BotDelay()
    {
        if (FinishWindowActive) return;
        RulesPass(currentPlayerIndex);
        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    public void StartTimer()
    {
        for (int i = 0; i < playerObjects.Count; i++)
        {
            var clock = playerObjects[i].timer;
            if (clock == null) continue;
            bool on = i == currentPlayerIndex;
            if (clock.ActiveSelf != on) clock.SetActive(on);
            else if (on) ClockOf(i)?.restartTimer();
        }
    }

    public void StopTimers()
    {
        foreach (var seat in playerObjects) seat.timer?.SetActive(false);
    }

    public void PauseTimers() => ClockOf(currentPlayerIndex)?.Pause();

    public void restartTimer() => ClockOf(currentPlayerIndex)?.restartTimer();

    // ---- the room ----

    /// <summary>Whether seat <paramref name="seat"/> exists and the sender is the player sitting there.</summary>
    public bool IsSeatFrom(int seat, int sender) =>
        seat >= 0 && seat < playerObjects.Count && Channel.PlayerNameOf(sender) == playerObjects[seat].id;

    private void OnEvent(byte code, object? payload, int sender)
    {
        if (code is RoomEventCodes.TurnCheck or RoomEventCodes.MasterState or RoomEventCodes.StateAsked)
        {
            OnStateEvent(code, payload, sender);
            return;
        }
        if (code is not (MatchEvents.TurnPassed or MatchEvents.ChatPhrase or MatchEvents.Emoji
            or MatchEvents.FriendRequest or MatchEvents.Finished)) return;
        Log.Log("received event: " + code);
        string? from = Channel.PlayerNameOf(sender);
        switch (code)
        {
            case MatchEvents.TurnPassed:
                if (!MatchEvents.TryInt(payload, out int s) || !IsSeatFrom(s, sender)) return;
                remoteTurns.Enqueue(new RemoteTurnQueue.Entry(code, s));
                ReplayRemoteTurns();
                break;
            case MatchEvents.ChatPhrase:
            case MatchEvents.Emoji:
                OnChatEvent(code, payload, from);
                break;
            case MatchEvents.FriendRequest:
                OnFriendRequest(payload, from);
                break;
            case MatchEvents.Finished:
                if (payload is not string finishedName || finishedName != from) return;
                int finishedSeat = GetPlayerPosition(finishedName);
                if (finishedSeat < 0) return;
                remoteTurns.Enqueue(new RemoteTurnQueue.Entry(code, finishedSeat));
                ReplayRemoteTurns();
                break;
        }
    }

    private void OnPlayerLeftRoom(string name)
    {
        int seat = GetPlayerPosition(name);
        // The room tells of a leave at once, but this table may still be replaying that player's last moves
        // and finish; the leave waits behind them, or this device alone would count a finisher as gone.
        // Before the start nothing is replayed yet, and a leave may be what lets the table start.
        if (seat >= 0 && AllPlayersReady && remoteTurns.Holds(seat))
        {
            remoteTurns.Enqueue(new RemoteTurnQueue.Entry(RemoteTurnQueue.LeftTable, seat));
            ReplayRemoteTurns();
            return;
        }
        if (seat >= 0) setPlayerDisconnected(seat);
        CheckPlayersIfShouldFinishGame();
    }

    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        remoteTurns.DropSeat(i);
        if (FinishWindowActive) return;
        var card = CardOf(i);
        bool hadFinished = card?.finished ?? false;
        if (!hadFinished) ActivePlayersInRoom--;
        RulesLeave(i);
        // The card is marked first, so the turn skips the departed seat.
        card?.PlayerLeftRoom();
        if (currentPlayerIndex == i && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady) SetTurn();
        }
        var seat = playerObjects[i];
        seat.dice?.SetActive(false);
        if (hadFinished) return;
        foreach (var pawn in PawnsOf(i))
        {
            pawn.CurrentSquare?.RemovePawn(pawn);
            if (pawn.isOnBoard || pawn.currentPosition >= 0) pawn.GoToInitPosition(false);
        }
    }
}
