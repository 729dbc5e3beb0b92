using Brindor.Engine;
using Brindor.Game.Platform.Leaderboards;
using Brindor.Game.Scenes.Leaderboards;
using Brindor.Protocol.Http;

namespace Brindor.Game.Extras.Leaderboards;

/// <summary>
/// The board screen the leaderboard service opens: the window of the running scene, built there the first
/// time a board is shown in it.
/// </summary>
public sealed class LeaderboardScreen : ILeaderboardScreen
{
    public void Show(string board, GetLeaderboardResult? scores, ApiError? error)
    {
        var device = Device.Current;
        var window = device.Scenes.FindIncludingInactive(LeaderboardWindowPart.WindowName)?.GetComponent<LeaderboardWindowController>()
            ?? LeaderboardWindowPart.Build(device);
        window.Show(board, scores, error);
    }
}
