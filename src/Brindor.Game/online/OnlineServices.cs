using Brindor.Engine;
using Brindor.Game.Online.Network;
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Chat;
using Brindor.Game.Platform.Rooms;
using Brindor.Game.Platform.Share;
using Brindor.Game.Platform.Social;
using Brindor.Game.Platform.Voice;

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

    /// <summary>
    /// Clients of one service host for a device: the backend over HTTP (placed in the device's session), the
    /// social network over HTTP, rooms, chat and voice over the host's hubs, the voice played and recorded
    /// through <paramref name="voiceAudio"/> (none: membership only). Run on the device (inside its frame or
    /// through RunOutsideFrame).
    /// </summary>
    public static OnlineServices ForServiceHost(Device device, Uri serviceAddress, ISocialSignInWindow signInWindow, IShareSheet? shareSheet = null,
        Func<IVoiceAudio>? voiceAudio = null)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(serviceAddress);
        var transport = new HttpBackendTransport(serviceAddress);
        var backend = new BackendClient(transport, device.MainThread);
        Session.GameManager.Instance.backendService = backend;
        Extras.Leaderboards.LeaderboardServices.UseServiceHost(device, transport, backend.Session);
        var rooms = new OnlineRoomNetwork(new RoomNetworkClient(new SignalRRoomsTransport(serviceAddress), device.MainThread));
        var chat = new OnlineChatNetwork(new SignalRChatTransport(serviceAddress), device.MainThread);
        var services = new OnlineServices
        {
            Rooms = rooms,
            Chat = chat,
            Social = new SocialNetworkClient(transport, device.MainThread, signInWindow, device.Secrets),
            ShareSheet = shareSheet,
            Pictures = new Platform.Pictures.HttpPictureDownload(device.MainThread),
            Voice = new VoiceEngines(appId => new VoiceEngine(new SignalRVoiceTransport(serviceAddress), device.MainThread, appId, voiceAudio?.Invoke())),
        };
        Current = services;
        return services;
    }

    public ISocialNetwork? Social { get; init; }
    public required Network.IRoomNetwork Rooms { get; init; }
    public IChatNetwork? Chat { get; init; }
    public IShareSheet? ShareSheet { get; init; }
    public Platform.Pictures.IPictureDownload? Pictures { get; init; }
    public VoiceEngines? Voice { get; init; }

    /// <summary>Makes a sprite of a downloaded picture (pivot at the centre); null when it is not a picture.</summary>
    public static Sprite? PictureSprite(string name, byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try { return Sprite.FromEncoded(name, bytes); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or FormatException) { return null; }
    }
}
