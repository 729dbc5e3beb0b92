using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Leaderboards;

namespace Brindor.Game.Extras.Leaderboards;

/// <summary>
/// Where the game finds the device's leaderboard service; whoever starts the online services sets it.
/// While none is set, sign-in fails and scores are not sent, and the game goes on without boards.
/// </summary>
public static class LeaderboardServices
{
    private static readonly DeviceLocal<ILeaderboardService?> current = new((ILeaderboardService?)null);

    public static ILeaderboardService? Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>
    /// Gives the device the service host's leaderboards, acting as the backend's signed-in account, with
    /// the game's own board screen.
    /// </summary>
    public static LeaderboardClient UseServiceHost(Device device, IBackendTransport transport, BackendSession session)
    {
        ArgumentNullException.ThrowIfNull(device);
        var client = new LeaderboardClient(transport, device.MainThread, session, new LeaderboardScreen());
        current.Set(device, client);
        return client;
    }
}
