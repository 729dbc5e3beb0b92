using Brindor.Engine;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Config;

/// <summary>
/// The game's table of tunable numbers, display texts, service settings and device-store key names.
/// Everything is read by name. The stake lists are replaced by the table-selection screen, so they belong
/// to the device; the deployment settings come from configuration.
/// </summary>
public static class StaticStrings
{
    // ---- service settings and store identity ----

    public const string AndroidPackageName = "com.velmora.brindor";

    private static DeploymentSettings _programSettings = new();
    private static readonly DeviceLocal<DeploymentSettings?> _deviceSettings = new((DeploymentSettings?)null);

    /// <summary>The settings in force for the running device (or the program's, outside a device).</summary>
    public static DeploymentSettings Settings
    {
        get
        {
            var device = Device.CurrentOrNull;
            return device is null ? _programSettings : _deviceSettings.Get(device) ?? _programSettings;
        }
    }

    /// <summary>Takes the deployment settings from the program's configuration, for every device.</summary>
    public static DeploymentSettings ApplySettings(IConfiguration configuration, string? serviceAddress = null)
    {
        var settings = DeploymentSettings.From(configuration, serviceAddress);
        _programSettings = settings;
        return settings;
    }

    /// <summary>Gives one device its own settings (several devices in one process, each with its own host).</summary>
    public static void ApplySettings(Device device, DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(device);
        _deviceSettings.Set(device, settings ?? throw new ArgumentNullException(nameof(settings)));
    }

    public static string PlayFabTitleID => Settings.PlayFabTitleID;
    public static string PhotonAppID => Settings.PhotonAppID;
    public static string PhotonChatID => Settings.PhotonChatID;
    public static string VoiceAppID => Settings.VoiceAppID;
    public static string adMobAndroidID => Settings.adMobAndroidID;
    /// <summary>Null while not configured: then no nickname grants coins.</summary>
    public static string? addCoinsHackString => Settings.addCoinsHackString;
    /// <summary>The page the connection watchdog fetches.</summary>
    public static string connectionProbeAddress => Settings.EffectiveProbeAddress;

    // ---- display texts ----

    public const string notificationTitle = "Brindor";
    public const string notificationMessage = "Get your FREE fortune spin!";
    public const string facebookShareLinkTitle = "I'm playing Brindor!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Brindor. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Brindor from:";
    public const string ShareScreenShotText = "I finished game in Brindor. It's my score :-) Join me and download Brindor:";
    public const string facebookInviteMessage = "Come play this great game!";
    public const string waitingForOpponent = "Waiting for your opponent";
    public const string IWantPlayAgain = "I want to play again!";
    public const string cantPlayRightNow = "Can't play right now";

    // ---- coin amounts ----

    public const int initCoinsCountGuest = 100;
    public const int initCoinsCountFacebook = 100;
    public const int CoinsForLinkToFacebook = 5;
    public const int rewardForVideoAd = 5;
    public const int rewardCoinsForFriendInvite = 5;
    public const int rewardCoinsForShareViaFacebook = 5;

    // ---- timing (seconds) ----

    public const float WaitTimeUntilStartWithBots = 5.0f;
    public const float photonDisconnectTimeout = 3.0e10f;
    public const float photonDisconnectTimeoutLong = 3.0e10f;

    // ---- stakes and modes ----

    private static readonly DeviceLocal<List<int>> _bidValues = new(() => new List<int> { 5, 10, 15, 20 });
    private static readonly DeviceLocal<List<string>> _bidValuesStrings = new(() => new List<string> { "5", "10", "15", "20" });

    /// <summary>Stakes offered on the table-selection screen, smallest first. Replace with <see cref="SetBidValues"/>.</summary>
    public static IReadOnlyList<int> bidValues => _bidValues.Value;

    /// <summary>Display texts of <see cref="bidValues"/>, index for index.</summary>
    public static IReadOnlyList<string> bidValuesStrings => _bidValuesStrings.Value;

    /// <summary>Replaces both stake lists at once, so an index valid for one is always valid for the other.</summary>
    public static void SetBidValues(IReadOnlyList<int> values, IReadOnlyList<string> texts)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(texts);
        if (values.Count != texts.Count)
            throw new ArgumentException($"Stake lists differ in length ({values.Count} values, {texts.Count} texts).", nameof(texts));
        _bidValues.Value = values.ToList();
        _bidValuesStrings.Value = texts.ToList();
    }

    public const bool isFourPlayerModeEnabled = true;

    // ---- device switches (a missing key or 0 means on, 1 means off) ----

    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    // ---- quick chat and shop prices ----

    public static readonly IReadOnlyList<string> chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    public static readonly IReadOnlyList<string> chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    public static readonly IReadOnlyList<IReadOnlyList<string>> chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static readonly IReadOnlyList<int> chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];

    /// <summary>Shop emoji pack i shows emoji set i + 1; set 0 is free, so there is one price fewer than sets.</summary>
    public static readonly IReadOnlyList<int> emojisPrices = [1000, 5000, 10000, 50000, 100000];
}
