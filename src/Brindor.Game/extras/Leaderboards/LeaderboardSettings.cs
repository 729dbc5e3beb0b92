using Brindor.Game.Config;
using Brindor.Engine;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Extras.Leaderboards;

/// <summary>
/// The identifiers of the two boards, read from the "Brindor:Leaderboards" section of the program's
/// configuration. The defaults are boards the bundled service host keeps.
/// </summary>
public sealed record LeaderboardSettings
{
    public const string Section = "Brindor:Leaderboards";

    /// <summary>The tournament-wins board.</summary>
    public string TournamentBoard { get; init; } = "tournament-wins";
    /// <summary>The championship-wins board.</summary>
    public string ChampionshipBoard { get; init; } = "championship-wins";

    private static readonly SettingsSlot<LeaderboardSettings> Slot = new(new LeaderboardSettings());

    /// <summary>The settings in force for the running device (or the program's, outside a device).</summary>
    public static LeaderboardSettings Current => Slot.Current;

    /// <summary>Takes the settings from the program's configuration, for every device.</summary>
    public static LeaderboardSettings Apply(IConfiguration configuration) => Slot.SetForProgram(From(configuration));

    /// <summary>Gives one device its own settings.</summary>
    public static void Apply(Device device, LeaderboardSettings settings) => Slot.SetForDevice(device, settings);

    /// <summary>Reads the settings; a missing or blank key keeps its default, two equal boards are refused.</summary>
    public static LeaderboardSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var d = new LeaderboardSettings();
        string Read(string key, string fallback) => section[key] is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : fallback;
        var settings = new LeaderboardSettings
        {
            TournamentBoard = Read(nameof(TournamentBoard), d.TournamentBoard),
            ChampionshipBoard = Read(nameof(ChampionshipBoard), d.ChampionshipBoard),
        };
        // One board for both would mix tournament and championship wins.
        if (string.Equals(settings.TournamentBoard, settings.ChampionshipBoard, StringComparison.Ordinal))
            throw new InvalidOperationException($"{Section}: TournamentBoard and ChampionshipBoard must name different boards, not both '{settings.TournamentBoard}'.");
        return settings;
    }
}
