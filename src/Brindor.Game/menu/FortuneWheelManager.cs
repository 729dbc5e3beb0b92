/*
 * Runs a prize wheel from the button press to the reward. TurnWheelButtonClick chooses between a
 * free and a paid spin, TurnWheel draws the sector and fixes the final angle at once, and Update
 * then turns the circle towards that angle and invokes the sector's callback on landing. Free
 * spins rest on two stored values: the time of the last free spin, from which SetNextFreeTime
 * works out the next one, and the count under "turner", which UpdateFreeTurnTimer raises when the
 * wait ends. The coin fields are a display counter that FollowBalance resets from the player's
 * real balance. Awake has to write the stored time before SetNextFreeTime reads it.
 */
using System.Collections;
using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Platform.Notifications;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// The fortune wheel window: one free spin per period (and any spins banked in "turner"), paid spins for
/// <see cref="TurnCost"/> coins, a weighted draw of the sector, a four-second eased turn and the reward of
/// the sector it stops on. A countdown shows the time to the next free spin, and a local notification
/// announces it.
/// </summary>
public sealed class FortuneWheelManager : Component
{
    /// <summary>
    /// Store key for the last free spin's local time, kept as a decimal string of DateTime ticks.
    /// </summary>
    public const string LAST_FREE_TURN_TIME_NAME = "LastFreeTurnTimeTicks";
    /// <summary>
    /// Store key for the number of banked spins; a spin that becomes ready by time is added to the
    /// same count as one won on the wheel.
    /// </summary>
    public const string TurnerKey = "turner";
    public const string GemsKey = "gems";
    public const float TurnSeconds = 4f;
    /// <summary>
    /// Degrees added before the sector's own angle: five whole turns of 360, so the extra spinning
    /// does not change where the wheel stops.
    /// </summary>
    public const int FullTurns = 1800;

    public SceneObject? FreeTurnIndicator, TimeToFreeTurnIndicator, NextTurnTimerWrapper, Circle;
    public Text? timeToFreeText, NextFreeTurnTimerText, DeltaCoinsText, CurrentCoinsText;
    public Button? PaidTurnButton, FreeTurnButton;

    /// <summary>
    /// Order matters: a sector's position in this list gives its stopping angle in SectorAngles and
    /// its place in the running sum of Pick.
    /// </summary>
    public List<FortuneWheelSector> Sectors = new();
    public int TurnCost = 300;
    /// <summary>
    /// The three parts are added together in Period; with these defaults the wait is ten seconds.
    /// </summary>
    public int TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds = 10;
    public bool IsPaidTurnEnabled = true, IsFreeTurnEnabled = true;

    /// <summary>
    /// True from the draw until the landing; it blocks a second click, keeps the buttons disabled
    /// and lets Update move the circle.
    /// </summary>
    private bool _isStarted;
    /// <summary>
    /// Start and end of the current turn in degrees, and the seconds spent on it so far.
    /// </summary>
    private float _startAngle, _finalAngle, _currentLerpRotationTime;
    /// <summary>
    /// Chosen when the spin starts, but its reward is granted only when the wheel stops.
    /// </summary>
    private FortuneWheelSector? _finalSector;
    /// <summary>
    /// The counter's target and the value it counts from; they differ while a change is being
    /// animated and are equal once CountCoins ends.
    /// </summary>
    private int _currentCoinsAmount = 1000, _previousCoinsAmount;
    private int _timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds;
    private DateTime _nextFreeTurnTime;
    /// <summary>
    /// Set once when the countdown ends, which also stops UpdateFreeTurnTimer from banking the same
    /// spin on each later frame; SetNextFreeTime clears it.
    /// </summary>
    private bool _isFreeTurnAvailable;

    public bool IsTurning => _isStarted;
    /// <summary>
    /// Includes the full turns, so a stop at 45 degrees reads 1845 here.
    /// </summary>
    public float FinalAngle => _finalAngle;
    public DateTime NextFreeTurnTime => _nextFreeTurnTime;

    /// <summary>Opens the not-enough-coins dialog when a paid spin is asked for without the coins.</summary>
    public SceneObject? dialog;

    private static GameManager Session => GameManager.Instance;

    /// <summary>
    /// Loads the last free spin from the player's record into the device store, then sets up the
    /// counter, the sector labels and the countdown.
    /// </summary>
    protected override void Awake()
    {
        Log.Log("Fortune wheel awake");
        // For a player who has never spun, the stored time is set back by one period, so last time
        // plus Period comes out as now and the countdown ends on its first check.
        Device.Store.SetString(LAST_FREE_TURN_TIME_NAME, NeverSpun(Session.myPlayerData)
            ? (Device.WallClock.LocalNow - Period).Ticks.ToString(CultureInfo.InvariantCulture)
            : Session.myPlayerData.GetLastFortuneTime());
        // What the wheel counts is what the player has.
        _currentCoinsAmount = Session.myPlayerData.GetCoins();
        ShowCoins(_currentCoinsAmount);
        // Equal values mean there is no pending change for CountCoins to animate.
        _previousCoinsAmount = _currentCoinsAmount;
        foreach (var sector in Sectors)
            if (sector.ValueTextObject?.GetComponent<Text>() is { } label) label.Value = sector.RewardValue;
        if (IsFreeTurnEnabled)
        {
            // Reads the time stored at the top of this method, so it cannot move above that write.
            SetNextFreeTime();
            if (!Device.Store.HasKey(LAST_FREE_TURN_TIME_NAME)) Device.Store.SetString(LAST_FREE_TURN_TIME_NAME, NowTicks());
        }
        else NextTurnTimerWrapper?.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Hides a gain or cost text that was still showing when the window was last closed.
        DeltaCoinsText?.GameObject.SetActive(false);
        FollowBalance();
    }

    // The balance may have moved while the window was closed (a prize, the shop); the counter starts from it.
    private void FollowBalance()
    {
        _currentCoinsAmount = _previousCoinsAmount = Session.myPlayerData.GetCoins();
        ShowCoins(_currentCoinsAmount);
    }

    protected override void Start()
    {
        // A label that was already bound is kept; the search under the indicator is only a
        // fallback.
        if (timeToFreeText is null && TimeToFreeTurnIndicator is not null)
            timeToFreeText = TimeToFreeTurnIndicator.GetComponentInChildren<Text>();
    }

    protected override void Update()
    {
        // Buttons are drawn before the timer is checked, so a spin that becomes ready in this
        // frame shows on its button in the next one.
        ShowTurnButtons();
        if (IsFreeTurnEnabled) UpdateFreeTurnTimer();
        if (!_isStarted) return;

        _currentLerpRotationTime += Device.Time.DeltaTime;
        // The && binds tighter than the ||: the turn ends when four seconds have passed, or
        // earlier if the circle already stands at the exact final angle. Without a circle, time
        // alone ends it.
        if (_currentLerpRotationTime > TurnSeconds || Circle is { } c && c.Rotation == _finalAngle)
        {
            _currentLerpRotationTime = TurnSeconds;
            // The last frame rarely falls on exactly four seconds, so the circle is set to the
            // exact angle instead of being left slightly off.
            if (Circle is not null) Circle.Rotation = _finalAngle;
            // Cleared before the callback runs, so IsTurning already reads false inside the
            // reward.
            _isStarted = false;
            // Drops the full turns so the next spin starts from the same visible position: 1845 %
            // 360 gives 45.
            _startAngle = _finalAngle % 360;
            _finalSector?.RewardCallback?.Invoke();
            // Comes after the callback, so the reward's text gets a full second on screen.
            StartDeltaHide();
            return;
        }
        // Halfway through, Ease(0.5) is 0.5, so a turn from 90 to 1845 stands at 90 + 0.5 × 1755 =
        // 967.5 degrees.
        if (Circle is not null) Circle.Rotation = _startAngle + Ease(_currentLerpRotationTime / TurnSeconds) * (_finalAngle - _startAngle);
    }

    /// <summary>6p⁵ − 15p⁴ + 10p³: starts and ends at rest.</summary>
    public static float Ease(float p) => p * p * p * (p * (6 * p - 15) + 10);

    // ---- buttons ----

    public void TurnWheelButtonClick()
    {
        // A second spin while the wheel turns would throw the first one's reward away.
        if (_isStarted) return;
        var store = Device.Store;
        // Either a ready spin or a banked one is enough, and both are used up before coins are
        // considered.
        if (_isFreeTurnAvailable || store.GetInt(TurnerKey, 0) >= 1)
        {
            // UpdateFreeTurnTimer added one when the timed spin became ready, so taking one here
            // settles it: 0 becomes 1 when ready and 0 again after the click.
            store.SetInt(TurnerKey, store.GetInt(TurnerKey, 0) - 1);
            TurnWheel(true);
        }
        else if (IsPaidTurnEnabled)
        {
            // Checks the player's real balance, not the wheel's counter, which may still be
            // animating.
            if (Session.myPlayerData.GetCoins() < TurnCost)
            {
                dialog?.SetActive(true);
                return;
            }
            TurnWheel(false);
        }
    }

    /// <summary>
    /// Goes straight to the spin: the checks of TurnWheelButtonClick are skipped and nothing is
    /// taken from the banked count.
    /// </summary>
    public void TurnWheelForFree() => TurnWheel(true);
    public void TurnWheelForCoins() => TurnWheel(false);
    public void ResetTimer() => Device.Store.DeleteKey(LAST_FREE_TURN_TIME_NAME);

    // ---- the spin ----

    private void TurnWheel(bool isFree)
    {
        Log.Log("turn wheel");
        // Without this reset Update would see the previous turn's four seconds and end the new
        // spin at once.
        _currentLerpRotationTime = 0;
        int n = Sectors.Count;
        if (n == 0) return;
        var angles = SectorAngles(n);
        // Weights are relative to their sum and need not add up to 100.
        int sum = Sectors.Sum(s => s.Probability);
        int r = Device.Random.Range(1, sum);
        int winner = Pick(Sectors.Select(s => s.Probability).ToList(), r);
        _finalSector = Sectors[winner];
        // The result is fixed here, before any movement; with eight sectors, winner 0 gives 45 +
        // 1800 = 1845.
        _finalAngle = angles[winner] + FullTurns;
        _isStarted = true;
        // Must run before the charge below: it sets both counter fields to the old balance, so
        // that lowering only the current one gives CountCoins a difference to show.
        FollowBalance();

        if (isFree)
        {
            string now = NowTicks();
            // Any free spin, banked ones included, restarts the waiting period from now.
            Device.Store.SetString(LAST_FREE_TURN_TIME_NAME, now);
            // The same time goes to the player's record, from which Awake fills the device store.
            Session.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.FortuneWheelLastFreeKey] = now });
            // Reads the time just stored, clears the ready flag and schedules a new notification.
            SetNextFreeTime();
            DisableButton(FreeTurnButton);
        }
        else
        {
            // A paid spin costs the player's own balance, not only the wheel's counter.
            if (Session.playfabManager is { } manager) manager.addCoinsRequest(-TurnCost);
            else Session.myPlayerData.UpdateUserData(CoinsChange((long)Session.myPlayerData.GetCoins() - TurnCost));
            // Only the target moves; the previous amount stays, so with 1000 coins and a cost of
            // 300 the display runs from 1000 down to 700.
            _currentCoinsAmount -= TurnCost;
            ShowDelta(string.Format(CultureInfo.InvariantCulture, "-{0}", TurnCost));
            StartDeltaHide();
            StartCoroutine(CountCoins());
        }
    }

    /// <summary>The angle at which each sector ends: (360 / n) × (i + 1), in whole degrees.</summary>
    public static int[] SectorAngles(int n) => Enumerable.Range(0, n).Select(i => 360 / n * (i + 1)).ToArray();

    /// <summary>The first sector whose running sum of weights reaches r; sector 0 when none does.</summary>
    public static int Pick(IReadOnlyList<int> weights, int r)
    {
        // With weights 100, 50, 50 and r = 120, the sum goes 100, then 150, and index 1 is
        // returned. A larger weight covers more values of r and so wins more often.
        int running = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            running += weights[i];
            if (running >= r) return i;
        }
        // Reached when the list is empty or r is above the total weight.
        return 0;
    }

    // ---- the free spin's period ----

    private void SetNextFreeTime()
    {
        Log.Log("Next free turn");
        _timerRemainingHours = TimerMaxHours;
        _timerRemainingMinutes = TimerMaxMinutes;
        _timerRemainingSeconds = TimerMaxSeconds;
        // A missing, unreadable or out-of-range value falls back to now, which means a full period
        // of waiting. The range check keeps the DateTime constructor below from throwing.
        long last = long.TryParse(Device.Store.GetString(LAST_FREE_TURN_TIME_NAME, ""), NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out long ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks
            ? ticks : Device.WallClock.LocalNow.Ticks;
        _nextFreeTurnTime = new DateTime(last) + Period;
        _isFreeTurnAvailable = false;

        var notifications = LocalNotifications.Service;
        // Cancelled before the setting is looked at, so an earlier notification goes away even
        // when notifications are off.
        notifications.Cancel(LocalNotifications.FreeSpinIdentifier);
        // Zero, also the default for a missing key, means notifications are on; any other value
        // turns them off.
        if (Device.Store.GetInt(StaticStrings.NotificationsKey, 0) != 0)
        {
            Log.Log("Notification disabled");
            return;
        }
        // Rung when the spin is ready, not a full period after the window opened.
        long delayMs = (long)(_nextFreeTurnTime - Device.WallClock.LocalNow).TotalMilliseconds;
        // The spin is already due, so there is nothing left to announce.
        if (delayMs <= 0) return;
        Log.Log("Start notification");
        notifications.Schedule(LocalNotifications.FreeSpinIdentifier, delayMs, StaticStrings.notificationTitle,
            StaticStrings.notificationMessage, new Color(255, 68, 68, 255), sound: true, vibration: true, lights: true,
            LocalNotifications.AppIcon);
    }

    /// <summary>
    /// TimeSpan carries the parts over, so 0 hours and 90 minutes count as 1:30:00.
    /// </summary>
    private TimeSpan Period => new(TimerMaxHours, TimerMaxMinutes, TimerMaxSeconds);

    /// <summary>
    /// A record whose last free spin was written together with its initial values has never spun: a new
    /// player's first spin is ready at once instead of a whole period after the account was made.
    /// </summary>
    private static bool NeverSpun(MyPlayerData record) =>
        record.data is { } data
        && data.TryGetValue(MyPlayerData.FortuneWheelLastFreeKey, out var last)
        && data.TryGetValue(MyPlayerData.TitleFirstLoginKey, out var created)
        && last.LastUpdated == created.LastUpdated;

    private void UpdateFreeTurnTimer()
    {
        // Once ready, there is nothing to count until SetNextFreeTime starts a new period.
        if (_isFreeTurnAvailable) return;
        var remaining = _nextFreeTurnTime - Device.WallClock.LocalNow;
        _timerRemainingHours = remaining.Hours;
        _timerRemainingMinutes = remaining.Minutes;
        _timerRemainingSeconds = remaining.Seconds;
        // With less than a second left, or a time already past, no part is above zero and the spin
        // counts as ready.
        if (_timerRemainingHours > 0 || _timerRemainingMinutes > 0 || _timerRemainingSeconds > 0)
        {
            FreeTurnIndicator?.SetActive(false);
            TimeToFreeTurnIndicator?.SetActive(true);
            string shown = Countdown(_timerRemainingHours, _timerRemainingMinutes, _timerRemainingSeconds);
            if (NextFreeTurnTimerText is not null) NextFreeTurnTimerText.Value = shown;
            if (timeToFreeText is not null) timeToFreeText.Value = shown;
            return;
        }
        FreeTurnIndicator?.SetActive(true);
        TimeToFreeTurnIndicator?.SetActive(false);
        if (NextFreeTurnTimerText is not null) NextFreeTurnTimerText.Value = "Ready!";
        _isFreeTurnAvailable = true;
        // Banks the spin that has just become ready; the early return at the top keeps this to
        // once per period.
        Device.Store.SetInt(TurnerKey, Device.Store.GetInt(TurnerKey, 0) + 1);
    }

    public static string Countdown(int hours, int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);

    // ---- buttons' looks ----

    private void ShowTurnButtons()
    {
        // The same test as in TurnWheelButtonClick, so the button on show matches what a click
        // will do.
        if (_isFreeTurnAvailable || Device.Store.GetInt(TurnerKey, 0) >= 1)
        {
            ShowFreeTurnButton();
            // A banked spin can remain while the wheel turns, so the free button stays visible but
            // cannot be pressed.
            if (_isStarted) DisableButton(FreeTurnButton);
            else EnableButton(FreeTurnButton);
        }
        else if (IsPaidTurnEnabled)
        {
            ShowPaidTurnButton();
            if (!_isStarted && Session.myPlayerData.GetCoins() >= TurnCost) EnableButton(PaidTurnButton);
            else DisableButton(PaidTurnButton);
        }
        else
        {
            // With paid spins switched off, the free button stays in view, disabled, until a free
            // spin is ready.
            ShowFreeTurnButton();
            DisableButton(FreeTurnButton);
        }
    }

    private void ShowFreeTurnButton()
    {
        FreeTurnButton?.GameObject.SetActive(true);
        PaidTurnButton?.GameObject.SetActive(false);
    }

    private void ShowPaidTurnButton()
    {
        PaidTurnButton?.GameObject.SetActive(true);
        FreeTurnButton?.GameObject.SetActive(false);
    }

    private static void EnableButton(Button? button)
    {
        if (button is null) return;
        button.Interactable = true;
        if (button.GameObject.GetComponent<Image>() is { } image) image.Color = Color.White;
    }

    // The button's own dimmed look shows that it cannot be pressed.
    private static void DisableButton(Button? button)
    {
        if (button is not null) button.Interactable = false;
    }

    // ---- rewards ----

    public void RewardCoins(int awardCoins)
    {
        // Moves the counter's target, leaving the previous amount for CountCoins to start from;
        // the player's own balance is updated separately below.
        _currentCoinsAmount += awardCoins;
        ShowDelta(string.Format(CultureInfo.InvariantCulture, "+{0}", awardCoins) + "Cents");
        StartCoroutine(CountCoins());
        Session.myPlayerData.UpdateUserData(CoinsChange((long)Session.myPlayerData.GetCoins() + awardCoins));
    }

    public void rewardgems(int gems)
    {
        ShowDelta(string.Format(CultureInfo.InvariantCulture, "+{0}", gems) + "Gems");
        Device.Store.SetInt(GemsKey, Device.Store.GetInt(GemsKey, 0) + gems);
    }

    public void rewardturn(int turner)
    {
        ShowDelta(string.Format(CultureInfo.InvariantCulture, "+{0}", 1) + "Turn");
        Device.Store.SetInt(TurnerKey, Device.Store.GetInt(TurnerKey, 0) + 1);
    }

    /// <summary>
    /// Callers add in long, so the sum cannot wrap around; the clamp then keeps it within int, for
    /// example 2147483600 + 300 is written as 2147483647.
    /// </summary>
    private static Dictionary<string, string> CoinsChange(long coins) => new()
    {
        [MyPlayerData.CoinsKey] = Math.Clamp(coins, int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
    };

    private void ShowDelta(string text)
    {
        if (DeltaCoinsText is null) return;
        DeltaCoinsText.Value = text;
        DeltaCoinsText.GameObject.SetActive(true);
    }

    private void StartDeltaHide()
    {
        // Drops a hide still pending from an earlier text, which would otherwise take the new one
        // away too soon.
        CancelInvoke(nameof(HideDelta));
        Invoke(nameof(HideDelta), 1f);
    }

    private void HideDelta() => DeltaCoinsText?.GameObject.SetActive(false);

    /// <summary>
    /// Counts the shown coins from the previous to the current amount over half a second, one step
    /// per frame.
    /// </summary>
    private IEnumerator CountCoins()
    {
        float t = 0;
        while (t < 0.5f)
        {
            // The factor 2 stretches 0 to 0.5 seconds into 0 to 1: from 1000 to 700, a quarter of
            // a second shows 850.
            ShowCoins((int)Math.Floor(_previousCoinsAmount + (_currentCoinsAmount - _previousCoinsAmount) * 2 * t));
            yield return null;
            t += Device.Time.DeltaTime;
        }
        // The loop stops short of the target, so the exact amount is written once more and becomes
        // the next starting point.
        ShowCoins(_currentCoinsAmount);
        _previousCoinsAmount = _currentCoinsAmount;
    }

    private void ShowCoins(int coins)
    {
        if (CurrentCoinsText is not null) CurrentCoinsText.Value = ShopNumbers.Counter(coins);
    }

    /// <summary>
    /// Invariant digits, the form that SetNextFreeTime parses back.
    /// </summary>
    private string NowTicks() => Device.WallClock.LocalNow.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>The wheel window's face, counters, indicators and buttons, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required SceneObject dialog { get; init; }
        public required SceneObject Circle { get; init; }
        public required Text CurrentCoinsText { get; init; }
        public required Text DeltaCoinsText { get; init; }
        public required Text NextFreeTurnTimerText { get; init; }
        public required SceneObject NextTurnTimerWrapper { get; init; }
        public required SceneObject FreeTurnIndicator { get; init; }
        public required Text timeToFreeText { get; init; }
        public required SceneObject TimeToFreeTurnIndicator { get; init; }
        public required Button FreeTurnButton { get; init; }
        public required Button PaidTurnButton { get; init; }
    }

    /// <summary>Takes the wheel window's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        dialog = widgets.dialog;
        Circle = widgets.Circle;
        CurrentCoinsText = widgets.CurrentCoinsText;
        DeltaCoinsText = widgets.DeltaCoinsText;
        NextFreeTurnTimerText = widgets.NextFreeTurnTimerText;
        NextTurnTimerWrapper = widgets.NextTurnTimerWrapper;
        FreeTurnIndicator = widgets.FreeTurnIndicator;
        // Once this is set, Start skips its search for the label.
        timeToFreeText = widgets.timeToFreeText;
        TimeToFreeTurnIndicator = widgets.TimeToFreeTurnIndicator;
        FreeTurnButton = widgets.FreeTurnButton;
        PaidTurnButton = widgets.PaidTurnButton;
    }
}
