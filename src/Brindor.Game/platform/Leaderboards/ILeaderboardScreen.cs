using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Leaderboards;

/// <summary>Draws a board's screen; the program supplies it. Called on the main thread.</summary>
public interface ILeaderboardScreen
{
    void Show(string board, GetLeaderboardResult? scores, ApiError? error);
}
