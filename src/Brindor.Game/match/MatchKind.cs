using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>
/// The match-kind flags the menu sets before a match (private room, tournament, championship), read by
/// the table's fees and prizes and by the finish window.
/// </summary>
public static class MatchKind
{
    private static readonly DeviceLocal<bool> privateFlag = new(false);
    private static readonly DeviceLocal<bool> tournamentFlag = new(false);
    private static readonly DeviceLocal<bool> championFlag = new(false);

    public static bool isprivate { get => privateFlag.Value; set => privateFlag.Value = value; }
    public static bool istournament { get => tournamentFlag.Value; set => tournamentFlag.Value = value; }
    public static bool ischampion { get => championFlag.Value; set => championFlag.Value = value; }
}
