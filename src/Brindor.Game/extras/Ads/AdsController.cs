using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Session;

namespace Brindor.Game.Extras.Ads;

/// <summary>
/// The interstitial mediation layer: orders its networks from a configuration text and shows an ad at the
/// named screen locations that are switched on. With <see cref="DisplayType.SEQUENCE"/> successive ads
/// rotate through the active networks; with <see cref="DisplayType.FALLBACK"/> every request starts at
/// the first slot. The first instance is the device's and survives scene loads.
/// </summary>
public sealed class AdsController : Component
{
    private static readonly DeviceLocal<AdsController?> instance = new((AdsController?)null);
    private static readonly DeviceLocal<adNetwork?[]> _networks = new(() => new adNetwork?[3]);
    private static readonly DeviceLocal<int> _activeNetworks = new(3);
    private static readonly DeviceLocal<int> _currentAdIndex = new(0);
    private static readonly DeviceLocal<int> _displayAttempts = new(0);
    private static readonly DeviceLocal<string> _admobAndroidID = new("");
    private static readonly DeviceLocal<string> _admobIOSID = new("");

    // ---- configuration ----
    public DisplayType displayType = DisplayType.SEQUENCE;
    /// <summary>Order of each configuration position; position 1 is the display-ad network, 0 and 2 hold none.</summary>
    public int AudienceNetworkOrder = 1;
    public int AdmobOrder = 2;
    public int ChartboostOrder = 3;
    /// <summary>The display-ad network's interstitial units; from the ad settings unless the scene sets them.</summary>
    public string? AdmobAndroidID;
    public string? AdmobIOSID;
    public int NetworksCount = 3;
    public bool loadAdInMenuAfterStart = true;
    public bool ShowAdOnMenuScene = true;
    public bool ShowAdOnGameOver = true;
    public bool ShowAdOnPause = true;
    public bool ShowAdOnLevelFinish = true;
    public bool ShowAdOnFacebookFriends = true;
    public bool ShowAdOnGameFinishWindow = true;
    public bool ShowAdOnStoreWindow = true;
    public bool ShowAdOnGamePropertiesWindow = true;

    // ---- per instance ----
    public adNetwork?[] networksInit = [];
    public int menuLoadCount;
    public int displayCount;

    // ---- device-wide ----
    /// <summary>The networks in display order; an empty slot holds nothing.</summary>
    public static adNetwork?[] networks { get => _networks.Value; set => _networks.Value = value; }
    public static int activeNetworks { get => _activeNetworks.Value; set => _activeNetworks.Value = value; }
    public static int currentAdIndex { get => _currentAdIndex.Value; set => _currentAdIndex.Value = value; }
    public static int displayAttempts { get => _displayAttempts.Value; set => _displayAttempts.Value = value; }
    public static string admobAndroidID { get => _admobAndroidID.Value; set => _admobAndroidID.Value = value; }
    public static string admobIOSID { get => _admobIOSID.Value; set => _admobIOSID.Value = value; }

    /// <summary>The device's mediation layer, once one has started.</summary>
    public static AdsController? Instance => instance.Value is { GameObject.IsDestroyed: false } c ? c : null;

    protected override void Start()
    {
        if (Instance is { } other && other != this)
        {
            GameObject.Destroy();
            return;
        }
        GameObject.DontDestroyOnLoad();
        instance.Value = this;

        GameManager.Instance.adsController = this;
        var settings = AdSettings.Current;
        admobAndroidID = AdmobAndroidID ?? settings.MediationAndroidId;
        admobIOSID = AdmobIOSID ?? settings.MediationIosId;

        int slots = Math.Max(NetworksCount, 0);
        networks = new adNetwork?[slots];
        networksInit = new adNetwork?[slots];
        activeNetworks = slots;
        currentAdIndex = 0;
        if (slots > 1) networksInit[1] = new AdMobAdNetwork();

        for (int i = 0; i < slots; i++)
        {
            var network = networksInit[i];
            if (network is null) continue;
            try { network.init(); }
            catch (Exception) { /* a network that cannot start simply has nothing to show */ }
            networks[i] = network;
        }

        parseStringAndSortNetworks(
            AudienceNetworkOrder.ToString(CultureInfo.InvariantCulture) + ";" +
            AdmobOrder.ToString(CultureInfo.InvariantCulture) + ";" +
            ChartboostOrder.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Puts the networks into display slots from a text of orders, one per configuration position
    /// ("1;2;3" keeps them as they are). Order 0 takes a network out and lowers the active count.
    /// </summary>
    public void parseStringAndSortNetworks(string sequence)
    {
        Log.Log("Parsing mediation networks");
        try
        {
            string[] parts = (sequence ?? "").ToLowerInvariant().Split(';');
            var slots = networks;
            if (parts.Length != slots.Length) return;
            // Counted afresh on every parse, so a second parse cannot drive the count below zero.
            activeNetworks = slots.Length;
            int cursor = slots.Length - 1;
            for (int i = 0; i < parts.Length; i++)
            {
                int order = int.Parse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
                if (order >= 1)
                {
                    if (order > slots.Length)
                        throw new ArgumentOutOfRangeException(nameof(sequence), order, $"Order {order} is beyond the {slots.Length} network slots.");
                    slots[order - 1] = i < networksInit.Length ? networksInit[i] : null;
                }
                else
                {
                    if (cursor >= 0) slots[cursor] = null;
                    cursor--;
                    activeNetworks--;
                }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentOutOfRangeException)
        {
            Log.Log("Error parsing configuration file:\n" + e.Message);
        }
    }

    /// <summary>Shows an interstitial for the screen location, when its switch is on.</summary>
    public void loadAd(AdLocation location)
    {
        if (Enum.IsDefined(location) && !IsSwitchedOn(location)) return;
        if (location == AdLocation.GameStart)
        {
            menuLoadCount++;
            if (menuLoadCount == 1 && !loadAdInMenuAfterStart)
            {
                Log.Log("Skip AD on game start");
                return;
            }
            Log.Log("Load AD Game start");
        }

        displayAttempts = 0;
        if (displayType == DisplayType.FALLBACK) currentAdIndex = 0;
        var slots = networks;
        if (currentAdIndex >= 0 && currentAdIndex < slots.Length) slots[currentAdIndex]?.loadAd();
        displayCount++;
    }

    /// <summary>Shows the rewarded video through the advertising manager.</summary>
    public void ShowVideoAd() => AdsManager.Instance?.ShowRewardBasedVideo();

    private bool IsSwitchedOn(AdLocation location) => location switch
    {
        AdLocation.GameStart => ShowAdOnMenuScene,
        AdLocation.GameOver => ShowAdOnGameOver,
        AdLocation.LevelComplete => ShowAdOnLevelFinish,
        AdLocation.Pause => ShowAdOnPause,
        AdLocation.FacebookFriends => ShowAdOnFacebookFriends,
        AdLocation.GameFinishWindow => ShowAdOnGameFinishWindow,
        AdLocation.StoreWindow => ShowAdOnStoreWindow,
        AdLocation.GamePropertiesWindow => ShowAdOnGamePropertiesWindow,
        _ => true,
    };

    protected override void OnDestroy()
    {
        // A second instance that removed itself must not tear down the device's networks.
        if (instance.Value != this) return;
        foreach (var network in networksInit)
            network?.destroyAd();
        instance.Value = null;
        Log.Log("InterstitialAdTest was destroyed!");
    }
}
