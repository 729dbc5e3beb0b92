/*
 * Builds the leaderboard window once, hidden and without data, and returns the controller that
 * runs it. Build creates the dimmed root, the panel, ten rows, the message, the own-rank line and
 * the close button, then passes the texts and rows to the controller through Bind. Label places
 * text from the panel's top centre, and RowText places a column from a row's left edge.
 */
using System.Numerics;
using Brindor.Engine;
using Brindor.Game.Extras.Leaderboards;

namespace Brindor.Game.Scenes.Leaderboards;

/// <summary>The board window: a title, ten rows of rank, name and score, the player's own rank and a close button.</summary>
public static class LeaderboardWindowPart
{
    public const string WindowName = "LeaderboardWindow";
    public const string TitleName = "LeaderboardTitle";
    public const string OwnRankName = "LeaderboardOwnRank";
    public const string MessageName = "LeaderboardMessage";
    public const string CloseButtonName = "LeaderboardCloseButton";
    public const int RowCount = 10;

    /// <summary>
    /// Zero-based, so the ten rows are LeaderboardRow0 to LeaderboardRow9; the row's texts add
    /// Rank, Name or Score to this.
    /// </summary>
    public static string RowName(int index) => "LeaderboardRow" + index;

    private static readonly Color PanelColour = Color.FromHex(0x24324A);
    private static readonly Color RowColour = Color.FromHex(0x2E3E5C);
    private static readonly Color Accent = Color.FromHex(0xF2B138);

    /// <summary>Builds the window, closed, as a root above the menu's own windows.</summary>
    public static LeaderboardWindowController Build(Device device, int sortingOrder = 600)
    {
        var window = new SceneObject(device, WindowName) { SortingOrder = sortingOrder };
        window.Stretch();
        var dim = window.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(0.6f);

        var panel = new SceneObject("LeaderboardPanel", window).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(720, 660));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = PanelColour;
        panelImage.CornerRadius = 24;

        // Added before the close button is made, since that button calls the controller's Close.
        var controller = window.AddComponent<LeaderboardWindowController>();
        var title = Label(TitleName, panel, "", new Vector2(0, 44), new Vector2(600, 56), 36, TextAnchor.MiddleCenter, bold: true);
        title.Color = Accent;
        var rows = new List<LeaderboardRowView>();

        for (int i = 0; i < RowCount; i++)
        {
            // Rows are 44 apart and 40 high, leaving a gap of 4. Row 0 lies at 110 and row 9 at
            // 506, above the own-rank line at 560; more rows would need a taller panel.
            var row = new SceneObject(RowName(i), panel).Place(new Vector2(0.5f, 0), new Vector2(0, 110 + i * 44), new Vector2(640, 40));
            var rowImage = row.AddComponent<Image>();
            // Even rows are solid and odd ones fainter, to give stripes.
            rowImage.Color = RowColour.WithAlpha(i % 2 == 0 ? 1f : 0.6f);
            rowImage.CornerRadius = 8;
            rowImage.RaycastTarget = false;
            // The columns must fit the row's width of 640: rank takes 0 to 80, name 100 to 480 and
            // score 500 to 620.
            var rank = RowText(RowName(i) + "Rank", row, 0, 80, TextAnchor.MiddleRight);
            var name = RowText(RowName(i) + "Name", row, 100, 380, TextAnchor.MiddleLeft);
            var score = RowText(RowName(i) + "Score", row, 500, 120, TextAnchor.MiddleRight);
            rows.Add(new LeaderboardRowView(row, rank, name, score));
            // Hidden after the controller's list has it, so an unfilled row does not show as an
            // empty stripe.
            row.SetActive(false);
        }

        // Lies over the middle of the row area, between rows 4 and 5.
        var message = Label(MessageName, panel, "", new Vector2(0, 300), new Vector2(600, 80), 26, TextAnchor.MiddleCenter);
        var ownRank = Label(OwnRankName, panel, "", new Vector2(0, 560), new Vector2(640, 44), 28, TextAnchor.MiddleCenter, bold: true);

        var close = new SceneObject(CloseButtonName, panel).Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(220, 56));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = Accent;
        closeImage.CornerRadius = 28;
        var button = close.AddComponent<Button>();
        button.OnClick.AddListener(controller.Close);
        // Lets Escape close the window as well.
        button.Cancels();
        // The zero offset and size do not matter, because Stretch on the next line makes the
        // caption fill the button.
        var caption = Label(CloseButtonName + "Label", close, "Close", Vector2.Zero, Vector2.Zero, 26, TextAnchor.MiddleCenter, bold: true);
        caption.GameObject.Stretch();
        caption.Color = PanelColour;

        // Binding comes before the window is hidden, so the controller already has its widgets
        // when the window is first opened.
        controller.Bind(new LeaderboardWindowController.Widgets { title = title, rows = rows, message = message, ownRank = ownRank });
        window.SetActive(false);
        return controller;
    }

    private static Text Label(string name, SceneObject parent, string value, Vector2 offset, Vector2 size, float fontSize, TextAnchor alignment, bool bold = false)
    {
        var obj = new SceneObject(name, parent).Place(new Vector2(0.5f, 0), offset, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = LeaderboardWindowController.RowInk;
        text.Alignment = alignment;
        text.Bold = bold;
        return text;
    }

    private static Text RowText(string name, SceneObject row, float left, float width, TextAnchor alignment)
    {
        // Turns a left edge into the centre that Place is given: left 100 and width 380 give 290.
        var obj = new SceneObject(name, row).Place(new Vector2(0, 0.5f), new Vector2(left + width / 2, 0), new Vector2(width, 36));
        var text = obj.AddComponent<Text>();
        text.FontSize = 24;
        text.Color = LeaderboardWindowController.RowInk;
        text.Alignment = alignment;
        text.BestFit = true;
        return text;
    }
}
