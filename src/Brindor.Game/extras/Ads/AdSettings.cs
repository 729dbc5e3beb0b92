using Brindor.Game.Config;
using Brindor.Engine;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Extras.Ads;

/// <summary>
/// The ad networks' identifiers a deployment supplies: application and game identifiers, ad units and
/// placement names. Read from the "Brindor:Ads" section of the program's configuration; the defaults are
/// the ones the house ads serve, so a fresh install shows ads as is. The interstitial unit of the
/// self-reloading holder is <c>StaticStrings.adMobAndroidID</c>.
/// </summary>
public sealed record AdSettings
{
    public const string Section = "Brindor:Ads";

    /// <summary>The display-ad network's application identifier.</summary>
    public string AppId { get; init; } = "brindor-house-ads~app-000000000001";
    /// <summary>The interstitial unit <c>AdsManager</c> keeps loaded.</summary>
    public string InterstitialId { get; init; } = "brindor-ads/interstitial-000000000002";
    public string RewardedVideoId { get; init; } = "brindor-ads/rewarded-000000000001";
    /// <summary>The banner unit of <c>AdMobBannerAd</c>.</summary>
    public string BannerId { get; init; } = "brindor-ads/banner-000000000001";
    /// <summary>The interstitial units of the mediation network in <c>AdsController</c>.</summary>
    public string MediationAndroidId { get; init; } = "brindor-ads/interstitial-000000000003";
    public string MediationIosId { get; init; } = "brindor-ads/interstitial-000000000004";

    /// <summary>The video-ad network's game identifiers: one for <c>AdsManager</c>, one for <c>BannerAD</c>.</summary>
    public string VideoGameId { get; init; } = "1000001";
    public string BannerGameId { get; init; } = "1000002";

    public string RewardedZoneId { get; init; } = "rewardedVideo";
    public string BannerPlacement { get; init; } = "Banner_Android";
    public string InterstitialPlacement { get; init; } = "Interstitial_Android";
    public string RewardedPlacement { get; init; } = "Rewarded_Android";

    private static readonly SettingsSlot<AdSettings> Slot = new(new AdSettings());

    /// <summary>The settings in force for the running device (or the program's, outside a device).</summary>
    public static AdSettings Current => Slot.Current;

    /// <summary>Takes the settings from the program's configuration, for every device.</summary>
    public static AdSettings Apply(IConfiguration configuration) => Slot.SetForProgram(From(configuration));

    /// <summary>Gives one device its own settings.</summary>
    public static void Apply(Device device, AdSettings settings) => Slot.SetForDevice(device, settings);

    /// <summary>Reads the settings; a key that is missing or blank keeps its default.</summary>
    public static AdSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var d = new AdSettings();
        string Read(string key, string fallback) => section[key] is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : fallback;
        return new AdSettings
        {
            AppId = Read(nameof(AppId), d.AppId),
            InterstitialId = Read(nameof(InterstitialId), d.InterstitialId),
            RewardedVideoId = Read(nameof(RewardedVideoId), d.RewardedVideoId),
            BannerId = Read(nameof(BannerId), d.BannerId),
            MediationAndroidId = Read(nameof(MediationAndroidId), d.MediationAndroidId),
            MediationIosId = Read(nameof(MediationIosId), d.MediationIosId),
            VideoGameId = Read(nameof(VideoGameId), d.VideoGameId),
            BannerGameId = Read(nameof(BannerGameId), d.BannerGameId),
            RewardedZoneId = Read(nameof(RewardedZoneId), d.RewardedZoneId),
            BannerPlacement = Read(nameof(BannerPlacement), d.BannerPlacement),
            InterstitialPlacement = Read(nameof(InterstitialPlacement), d.InterstitialPlacement),
            RewardedPlacement = Read(nameof(RewardedPlacement), d.RewardedPlacement),
        };
    }
}
