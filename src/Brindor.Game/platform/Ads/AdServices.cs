using Brindor.Engine;

namespace Brindor.Game.Platform.Ads;

/// <summary>
/// Where the game finds the device's two ad networks. By default both are the device's house ads; tests
/// may put recording ones in their place before the ad components start.
/// </summary>
public static class AdServices
{
    private static readonly DeviceLocal<HouseAds?> house = new((HouseAds?)null);
    private static readonly DeviceLocal<IDisplayAds?> display = new((IDisplayAds?)null);
    private static readonly DeviceLocal<IVideoAds?> video = new((IVideoAds?)null);

    /// <summary>The device's house ads, created on first use.</summary>
    public static HouseAds House
    {
        get
        {
            var existing = house.Value;
            if (existing is not null) return existing;
            var created = new HouseAds(Device.Current);
            house.Value = created;
            return created;
        }
    }

    public static IDisplayAds Display
    {
        get => display.Value ?? House;
        set => display.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IVideoAds Video
    {
        get => video.Value ?? House;
        set => video.Value = value ?? throw new ArgumentNullException(nameof(value));
    }
}
