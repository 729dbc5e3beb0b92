using System.Globalization;
using Brindor.Engine;
using Brindor.Protocol.Http;

namespace Brindor.Game.Extras.Leaderboards;

/// <summary>
/// The board screen: a board's title, its top entries (rank, name, score) and the player's own rank,
/// marked in the list when it is among them. A board that could not be read says so.
/// </summary>
public sealed class LeaderboardWindowController : Component
{
    public Text? title;
    public List<LeaderboardRowView> rows = new();
    public Text? ownRank;
    public Text? message;

    public static readonly Color RowInk = Color.FromHex(0xF4F1E8);
    public static readonly Color OwnRowInk = Color.FromHex(0xF2B138);

    /// <summary>The board shown last, for the window's title.</summary>
    public string? board { get; private set; }

    /// <summary>Fills the window with a board's entries, or with the reason it could not be read, and opens it.</summary>
    public void Show(string boardId, GetLeaderboardResult? scores, ApiError? error)
    {
        board = boardId;
        if (title is not null) title.Value = TitleOf(boardId);
        var entries = scores?.Entries ?? [];
        var own = scores?.Own;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= entries.Count)
            {
                row.Root.SetActive(false);
                continue;
            }
            var entry = entries[i];
            bool mine = own is not null && entry.AccountId == own.AccountId;
            row.Root.SetActive(true);
            row.Rank.Value = entry.Rank.ToString(CultureInfo.InvariantCulture) + ".";
            row.Name.Value = NameOf(entry);
            row.Score.Value = entry.Score.ToString(CultureInfo.InvariantCulture);
            foreach (var text in new[] { row.Rank, row.Name, row.Score })
            {
                text.Color = mine ? OwnRowInk : RowInk;
                text.Bold = mine;
            }
        }

        if (ownRank is not null)
        {
            ownRank.Value = error is not null ? ""
                : own is null ? "You have no score on this board yet."
                : "Your rank: " + own.Rank.ToString(CultureInfo.InvariantCulture) + "   Wins: " + own.Score.ToString(CultureInfo.InvariantCulture);
        }
        if (message is not null)
        {
            message.Value = error is not null ? "The leaderboard could not be loaded. Sign in and try again."
                : entries.Count == 0 ? "No scores yet. Win a match and be the first!"
                : "";
        }
        GameObject.SetActive(true);
    }

    public void Close() => GameObject.SetActive(false);

    private static string TitleOf(string boardId)
    {
        var settings = LeaderboardSettings.Current;
        if (boardId == settings.TournamentBoard) return "Tournament wins";
        if (boardId == settings.ChampionshipBoard) return "Championship wins";
        return boardId;
    }

    private static string NameOf(LeaderboardEntry entry) =>
        string.IsNullOrWhiteSpace(entry.DisplayName) ? entry.AccountId : entry.DisplayName;

    /// <summary>The board window's title, rows, message and own rank, handed over at once by its builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required Text title { get; init; }
        public required List<LeaderboardRowView> rows { get; init; }
        public required Text message { get; init; }
        public required Text ownRank { get; init; }
    }

    /// <summary>Takes the board window's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        title = widgets.title;
        rows = widgets.rows;
        message = widgets.message;
        ownRank = widgets.ownRank;
    }
}

/// <summary>The texts of one row of the board screen.</summary>
public sealed record LeaderboardRowView(SceneObject Root, Text Rank, Text Name, Text Score);
