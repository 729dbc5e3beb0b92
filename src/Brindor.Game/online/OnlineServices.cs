using Brindor.Engine;
using Brindor.Game.Online.Network;
using Brindor.Game.Platform.Share;
using Brindor.Game.Platform.Social;

namespace Brindor.Game.Online;

/// <summary>
/// The outside services one device talks to, set by whoever starts the device (the program, the headless
/// client, a test) before the login scene runs. The backend client itself lives in the session record.
/// </summary>
public sealed class OnlineServices
{
    private static readonly DeviceLocal<OnlineServices?> current = new((OnlineServices?)null);

    public static OnlineServices? Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    public static OnlineServices Require() =>
        Current ?? throw new InvalidOperationException("No online services are set for this device (OnlineServices.Current).");

    public ISocialNetwork? Social { get; init; }
    public required IRoomNetwork Rooms { get; init; }
    public IChatNetwork? Chat { get; init; }
    public IShareSheet? ShareSheet { get; init; }
}
