/*
 * Plays matches up to and past the point where colours have all four pawns home. Each test opens a
 * LocalTable, places pawns straight onto their final step or just short of it, then lets a
 * scripted roll or a turn set-up carry the board over the edge. What is checked is the turn that
 * follows, the log lines, the win sound, the overlays and the match-over dialog. PlaceColourHome
 * only moves pawns, so a roll has to follow before the board acts on a finished colour.
 */
using Brindor.Game.Local;

namespace Brindor.Game.Tests.Local;

public sealed class MatchEndTests
{
    /// <summary>
    /// The skipped colours follow the turn order, RED, BLUE, GREEN, YELLOW with four players and
    /// YELLOW, RED, BLUE with three. With RED and BLUE home, for example, YELLOW's pass jumps over
    /// both and lands on GREEN.
    /// </summary>
    public static TheoryData<int, string[], string, string, string> FinishedColourRules() => new()
    {
        // players, finished colours, colour that rolls in vain, turn after its pass, log line
        { 4, new[] { "RED" }, "YELLOW", "BLUE", "Red Player WON" },
        { 4, new[] { "BLUE" }, "RED", "GREEN", "Blue Player WON" },
        { 4, new[] { "GREEN" }, "BLUE", "YELLOW", "Green Player WON" },
        { 4, new[] { "YELLOW" }, "GREEN", "RED", "Yellow Player WON" },
        { 4, new[] { "RED", "BLUE" }, "YELLOW", "GREEN", "RED & BLUE - ALREADY WON" },
        { 4, new[] { "BLUE", "GREEN" }, "RED", "YELLOW", "GREEN & BLUE - ALREADY WON" },
        { 4, new[] { "GREEN", "YELLOW" }, "BLUE", "RED", "GREEN & YELLOW - ALREADY WON" },
        { 4, new[] { "RED", "YELLOW" }, "GREEN", "BLUE", "YELLOW & RED - ALREADY WON" },
        { 4, new[] { "BLUE", "YELLOW" }, "RED", "GREEN", "BLUE & YELLOW - ALREADY WON" },
        { 4, new[] { "BLUE", "YELLOW" }, "GREEN", "RED", "BLUE & YELLOW - ALREADY WON" },
        { 4, new[] { "RED", "GREEN" }, "YELLOW", "BLUE", "RED & GREEN - ALREADY WON" },
        { 4, new[] { "RED", "GREEN" }, "BLUE", "YELLOW", "RED & GREEN - ALREADY WON" },
        { 3, new[] { "RED" }, "YELLOW", "BLUE", "Red Player WON" },
        { 3, new[] { "BLUE" }, "RED", "YELLOW", "Blue Player WON" },
        { 3, new[] { "YELLOW" }, "BLUE", "RED", "Yellow Player WON" },
    };

    [Theory]
    [MemberData(nameof(FinishedColourRules))]
    public void A_finished_colours_turn_is_skipped(int players, string[] finished, string rolling, string after, string line)
    {
        var table = LocalTable.Open(players);
        foreach (var turn in finished) table.PlaceColourHome(LocalColour.ByTurn(turn)!);
        // The turn is set by hand to the colour just before the finished ones, so the very next
        // pass has to skip them.
        table.Do(() => table.Game.playerTurn = rolling);
        // The rolling colour has no pawn out, so a 1 is useless to it and the turn passes without
        // a walk.
        table.Roll(1);
        Assert.Equal(after, table.Turn);
        Assert.Equal(1, table.Logged(line));
        // Two finished colours give two win sounds but a single joint log line.
        Assert.Equal(finished.Length, table.Played("win"));
        Assert.All(finished, turn => Assert.True(table.Game.ScreenOf(LocalColour.ByTurn(turn)!).ActiveSelf));
    }

    [Fact]
    public void The_win_sound_plays_once_however_often_the_finished_colour_is_skipped()
    {
        var table = LocalTable.Open(4);
        // Pawn 0 is the only red pawn that can still move, so the 3 below is applied without a tap
        // and brings it home exactly.
        foreach (var i in new[] { 1, 2, 3 }) table.Place(i, LocalTable.L);
        table.Place(0, LocalTable.L - 3);
        table.Roll(3);
        table.Settle();
        Assert.Equal(4, table.Game.totalRedInHouse);
        Assert.Equal("BLUE", table.Turn);
        Assert.True(table.Game.redScreen.ActiveSelf);
        // In each round BLUE, GREEN and YELLOW roll a useless 1, RED is skipped, and the turn is
        // BLUE's again.
        for (int round = 0; round < 2; round++)
        {
            table.Roll(1);
            table.Roll(1);
            table.Roll(1);
            Assert.Equal("BLUE", table.Turn);
        }
        // One line comes from the winning walk and one from each of the two skips, while the sound
        // stays at one.
        Assert.Equal(3, table.Logged("Red Player WON"));
        Assert.Equal(1, table.Played("win"));
    }

    /// <summary>
    /// Pawn indices run in fours by colour: 0 to 3 red, 4 to 7 blue, 8 to 11 green, 12 to 15
    /// yellow. So pawn 8 ends a two-player match for GREEN.
    /// </summary>
    public static TheoryData<int, string[], int, string[]> Endings() => new()
    {
        // players, colours already home, the pawn whose entry ends the match, overlays shown at the end
        { 2, new string[0], 8, new[] { "GREEN" } },
        { 3, new[] { "RED" }, 4, new[] { "RED", "BLUE" } },
        { 4, new[] { "RED", "GREEN" }, 12, new[] { "RED", "GREEN", "YELLOW" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_match_ends_when_all_colours_but_one_are_home(int players, string[] home, int last, string[] overlays)
    {
        var table = LocalTable.Open(players);
        foreach (var turn in home) table.PlaceColourHome(LocalColour.ByTurn(turn)!);
        var colour = LocalColour.OfPawn(last);
        foreach (var i in colour.PawnIndices.Where(i => i != last)) table.Place(i, LocalTable.L);
        // Two steps short with its three companions home, the last pawn takes the 2 by itself.
        table.Place(last, LocalTable.L - 2);
        table.Do(() => table.Game.playerTurn = colour.Turn);
        table.Roll(2);
        table.Host.RunUntil(() => table.Turn == "NONE", 10, what: "The match ending");
        var game = table.Game;
        Assert.All(LocalColour.All, c => Assert.Equal(overlays.Contains(c.Turn), game.ScreenOf(c).ActiveSelf));
        // This log line is expected with three players only; two and four end without it.
        Assert.Equal(players == 3 ? 1 : 0, table.Logged("GAME ENDED"));
        // The dialog must lag behind the end of the turn by GameCompletedDelay, so it is checked
        // on both sides of that delay.
        Assert.False(game.gameCompletedScreen.ActiveSelf);
        table.Host.RunFor(GameScript.GameCompletedDelay + 0.05);
        Assert.True(game.gameCompletedScreen.ActiveSelf);
        Assert.False(table.Host.CanClick("DiceRollButton"));
    }

    [Theory]
    [InlineData(2, "RED", "Blue")]
    [InlineData(3, "YELLOW", "Green")]
    [InlineData(4, "RED", null)]
    public void Playing_again_starts_a_new_match_with_the_same_players(int players, string first, string? absent)
    {
        var table = LocalTable.Open(players);
        EndMatch(table);
        table.Host.Click("gameCompletedYesButton");
        table.Host.Step();
        Assert.Equal("Ludo", table.Device.Scenes.ActiveSceneName);
        Assert.Equal(first, table.Turn);
        Assert.Equal(players, table.Run(() => MainMenuScript.howManyPlayers));
        Assert.All(table.Game.Pawns, p => Assert.Equal(0, p.Steps));
        // Four players leave no colour out, so that case passes null and skips this check.
        if (absent != null) Assert.Null(table.Device.Scenes.Find($"{absent.ToLowerInvariant()}PlayerI"));
        Assert.Equal(1, table.Played("button"));
    }

    [Fact]
    public void Declining_another_match_returns_to_the_local_menu()
    {
        var table = LocalTable.Open(2);
        EndMatch(table);
        table.Host.Click("gameCompletedNoButton");
        Assert.Equal("Main Menu", table.Device.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Brings up the match-over dialog quickly by sending home every colour in play except the
    /// first.
    /// </summary>
    private static void EndMatch(LocalTable table)
    {
        table.Do(() =>
        {
            foreach (var colour in LocalColour.InPlay(MainMenuScript.howManyPlayers).Skip(1))
                foreach (var i in colour.PawnIndices) table.Game.PlacePawn(i, LocalTable.L);
            // Called directly because no roll or walk comes before it that would make the board
            // look at the finished colours.
            table.Game.InitializeDice();
        });
        table.Host.RunUntil(() => table.Game.gameCompletedScreen.ActiveSelf, 5, what: "The match-over dialog");
    }
}
