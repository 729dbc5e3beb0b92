/*
 * Lets the player choose a rule mode and a stake, and starts the match from those choices. The
 * choices live in GameManager.Instance: ChangeGameMode writes the mode, UpdateBid writes the stake
 * as payoutCoins, and startGame reads the stake back for its coin check. Start picks the stake
 * table for the stored rank, while OnEnable and OnDisable attach and detach the toggle listeners
 * and reset the screen. Bind has to come before OnEnable, which uses the toggles it hands over.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>The game configuration screen: online type title, rule-mode toggles, stake stepping and the start with its coin check.</summary>
public sealed class GameConfigrationController : Component
{
    private static readonly DeviceLocal<bool> _isprivate = new(false);
    /// <summary>
    /// When set, startGame applies the tournament's coin check in place of the stake check.
    /// </summary>
    private static readonly DeviceLocal<bool> _istournament = new(false);
    /// <summary>
    /// When set, an ordinary start is allowed whatever the balance.
    /// </summary>
    private static readonly DeviceLocal<bool> _ischampion = new(false);

    /// <summary>The current match is a private room joined by code.</summary>
    public static bool isprivate { get => _isprivate.Value; set => _isprivate.Value = value; }
    public static bool istournament { get => _istournament.Value; set => _istournament.Value = value; }
    public static bool ischampion { get => _ischampion.Value; set => _ischampion.Value = value; }

    /// <summary>
    /// Store key; any value but zero lets a tournament start without the coin check.
    /// </summary>
    public const string TourKey = "tour";
    /// <summary>
    /// Store key for the rank, used as the row number in StakesByRank.
    /// </summary>
    public const string MyRankKey = "myrank";

    public Text? TitleText, bidText;
    public Button? MinusButton, PlusButton;
    /// <summary>What the chosen rule mode means.</summary>
    public Text? modeText;
    /// <summary>Why the stake cannot go higher or lower, when it cannot.</summary>
    public Text? stakeHint;

    /// <summary>A line on each rule mode, for the player choosing one; each mode also has tables of its own.</summary>
    public static string ModeDescription(MyGameMode mode) => mode switch
    {
        MyGameMode.Quick => "Quick: computer players race for home once they have captured",
        MyGameMode.Master => "Master: the classic rules, at tables of their own",
        _ => "Classic: the standard rules",
    };
    /// <summary>
    /// Paired with modes by position: the first toggle stands for the first mode, and so on.
    /// </summary>
    public List<Toggle> Toggles = new();
    /// <summary>
    /// Position in StaticStrings.bidValues, not an amount; UpdateBid keeps it within the table.
    /// </summary>
    public int currentBidIndex;
    public readonly MyGameMode[] modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    public SceneObject? privateRoomJoin;

    /// <summary>
    /// Keeps the exact delegates that were added, because OnDisable needs the same instances to
    /// remove them.
    /// </summary>
    private readonly List<(Toggle Toggle, Action<bool> Listener)> _listeners = new();

    /// <summary>
    /// One row per rank: rank 0 may play only for 5, rank 3 for 5, 10, 15 or 20.
    /// </summary>
    private static readonly int[][] StakesByRank = [[5], [5, 10], [5, 10, 15], [5, 10, 15, 20]];

    protected override void Start()
    {
        int rank = Device.Store.GetInt(MyRankKey, 0);
        // A rank outside the table leaves the stakes already in StaticStrings as they are.
        if (rank >= 0 && rank < StakesByRank.Length)
        {
            var stakes = StakesByRank[rank];
            StaticStrings.SetBidValues(stakes, stakes.Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList());
        }
        // The table may just have changed, so the display is refreshed; the session's stake is
        // written only if the screen is active.
        UpdateBid(GameObject.ActiveInHierarchy);
    }

    protected override void OnEnable()
    {
        for (int i = 0; i < Toggles.Count && i < modes.Length; i++)
        {
            // Declared inside the loop so that each listener captures its own mode.
            var mode = modes[i];
            Action<bool> listener = on => ChangeGameMode(on, mode);
            Toggles[i].OnValueChanged.AddListener(listener);
            _listeners.Add((Toggles[i], listener));
        }
        currentBidIndex = 0;
        UpdateBid(true);
        if (Toggles.Count > 0) Toggles[0].IsOn = true;
        // Set directly as well, so the session starts from Classic even when there are no toggles.
        GameManager.Instance.mode = MyGameMode.Classic;
        var type = GameManager.Instance.type;
        if (TitleText is not null)
            TitleText.Value = type switch
            {
                MyGameType.TwoPlayer => "Two Players",
                MyGameType.FourPlayer => "Four Players",
                _ => "Private Room",
            };
        privateRoomJoin?.SetActive(type == MyGameType.Private);
    }

    protected override void OnDisable()
    {
        // Removed before the toggles are reset below, so that the reset does not reach
        // ChangeGameMode and overwrite the mode the player chose.
        foreach (var (toggle, listener) in _listeners) toggle.OnValueChanged.RemoveListener(listener);
        _listeners.Clear();
        privateRoomJoin?.SetActive(false);
        currentBidIndex = 0;
        // Passing false resets the display to the first stake but leaves payoutCoins at the stake
        // the player chose.
        UpdateBid(false);
        for (int i = 0; i < Toggles.Count; i++) Toggles[i].IsOn = i == 0;
    }

    public void IncreaseBid()
    {
        // At the highest stake, or with an empty table, the step is ignored.
        if (currentBidIndex >= StaticStrings.bidValues.Count - 1) return;
        currentBidIndex++;
        UpdateBid(true);
    }

    public void DecreaseBid()
    {
        if (currentBidIndex <= 0) return;
        currentBidIndex--;
        UpdateBid(true);
    }

    /// <summary>
    /// Redraws the stake, its two buttons and the hint from currentBidIndex; the flag says whether
    /// the session's stake changes too.
    /// </summary>
    public void UpdateBid(bool changeBidInGM)
    {
        var values = StaticStrings.bidValues;
        if (values.Count == 0) return;
        // The table can be shorter than when the index was chosen: index 3 with two stakes becomes
        // 1.
        currentBidIndex = Math.Clamp(currentBidIndex, 0, values.Count - 1);
        // The two lists run in parallel, so the text list needs an entry for each amount.
        if (bidText is not null) bidText.Value = StaticStrings.bidValuesStrings[currentBidIndex];
        if (changeBidInGM) GameManager.Instance.payoutCoins = values[currentBidIndex];
        if (MinusButton is not null) MinusButton.Interactable = currentBidIndex != 0;
        // With a single stake, index 0 is both first and last, so both buttons are disabled.
        if (PlusButton is not null) PlusButton.Interactable = currentBidIndex != values.Count - 1;
        if (stakeHint is not null)
            stakeHint.Value = values.Count == 1 ? $"At your rank every table is played for {StaticStrings.bidValuesStrings[0]} coins"
                : currentBidIndex == values.Count - 1 ? "The highest stake at your rank" : "";
    }

    public void ChangeGameMode(bool isActive, MyGameMode mode)
    {
        if (isActive && modeText is not null) modeText.Value = ModeDescription(mode);
        // A toggle being switched off also calls here, with false; it is ignored so that only the
        // newly chosen mode is stored.
        if (isActive) GameManager.Instance.mode = mode;
    }

    /// <summary>Starts the configured game once the balance allows it; otherwise opens the not-enough-coins dialog.</summary>
    public void startGame()
    {
        var session = GameManager.Instance;
        int coins = session.myPlayerData.GetCoins();
        int fee = session.payoutCoins;
        // A tournament needs a nonzero tour value or 5 coins, whatever the stake. Otherwise the
        // balance must cover the stake, so 15 coins fail at a stake of 20 unless the champion or
        // private flag is set.
        bool allowed = istournament
            ? Device.Store.GetInt(TourKey, 0) != 0 || coins >= 5
            : coins >= fee || ischampion || isprivate;
        if (!allowed)
        {
            session.dialog?.SetActive(true);
            return;
        }
        var setMyData = session.matchPlayerObject?.GetComponent<SetMyData>();
        if (session.type == MyGameType.Private)
        {
            // Joining by code enters an existing room, so only the other branch asks for a new one
            // to be created.
            if (session.JoinedByID)
            {
                isprivate = true;
                Device.Log.Log("Joined by id!");
            }
            else
            {
                isprivate = false;
                Device.Log.Log("Joined and created");
                session.playfabManager?.CreatePrivateRoom();
            }
            // Both private cases go on to matching here and return, so they never reach the random
            // game below.
            setMyData?.MatchPlayer();
            return;
        }
        (session.facebookManager as FacebookManager)?.startRandomGame();
    }

    /// <summary>
    /// Deactivating the object also triggers OnDisable, which detaches the listeners and resets the
    /// controls.
    /// </summary>
    public void HideThisScreen() => GameObject.SetActive(false);
    /// <summary>
    /// Makes the next private start take the branch that creates a room.
    /// </summary>
    public void setCreatedProvateRoom() => GameManager.Instance.JoinedByID = false;
    public void settournament() => istournament = true;
    public void setchamp() => ischampion = true;

    /// <summary>The configuration screen's title, mode toggles, stake controls and private-room entry, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required Text TitleText { get; init; }
        public required List<Toggle> Toggles { get; init; }
        public required Text modeText { get; init; }
        public required Button MinusButton { get; init; }
        public required Text bidText { get; init; }
        public required Button PlusButton { get; init; }
        public required Text stakeHint { get; init; }
        public required SceneObject privateRoomJoin { get; init; }
    }

    /// <summary>Takes the configuration screen's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        TitleText = widgets.TitleText;
        // Replaces the whole list; OnEnable adds its listeners to the toggles present when it
        // runs.
        Toggles = widgets.Toggles;
        modeText = widgets.modeText;
        MinusButton = widgets.MinusButton;
        bidText = widgets.bidText;
        PlusButton = widgets.PlusButton;
        stakeHint = widgets.stakeHint;
        privateRoomJoin = widgets.privateRoomJoin;
    }
}
