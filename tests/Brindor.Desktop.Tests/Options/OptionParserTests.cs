/*
 * Pins down the command line of the desktop program as a contract. Parse gives a result holding
 * either Options or an Error, and the two large tables cover one side each: accepted lines with
 * the exact options they produce, and refused lines with a piece of the message. A change to an
 * option therefore usually touches a table here and the usage test as well. No process is started;
 * the parser is called directly.
 */
using Brindor.Desktop.Options;

namespace Brindor.Desktop.Tests.Options;

public class OptionParserTests
{
    /// <summary>
    /// Each expected object names just the options that were given; the rest stay at their
    /// defaults, so a side effect on another option fails the comparison. Some values are
    /// normalised: "TwoPlayer" becomes "two" and "Classic" becomes "classic". Frames, IdleSeconds
    /// and Bots are numbers, but Stake and Join stay text, which keeps the leading zero of
    /// "01234567". Order does not matter: --bots=1 may come before the --scene=GameScene it depends
    /// on, so rules between options can be judged only once the whole line is read.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Accepted => new()
    {
        { [], new DesktopOptions() },
        { ["--data-dir", "/tmp/x"], new DesktopOptions { DataDir = "/tmp/x" } },
        { ["--data-dir=/tmp/x y"], new DesktopOptions { DataDir = "/tmp/x y" } },
        { ["--scene", "Main Menu"], new DesktopOptions { Scene = "Main Menu" } },
        { ["--screenshot", "a.png", "--frames", "30"], new DesktopOptions { Screenshot = "a.png", Frames = 30 } },
        { ["--frames=5", "--headless"], new DesktopOptions { Frames = 5, Headless = true } },
        { ["--scene", "MenuScene", "--idle-seconds", "10"], new DesktopOptions { Scene = "MenuScene", IdleSeconds = 10 } },
        { ["--frames", "5", "--dump-scene"], new DesktopOptions { Frames = 5, DumpScene = true } },
        { ["--server", "https://play.example.org:8443/base"], new DesktopOptions { Server = new Uri("https://play.example.org:8443/base") } },
        { ["-h"], new DesktopOptions { ShowHelp = true } },
        { ["--headless", "--server", "http://127.0.0.1:5080", "--data-dir", "d", "--guest", "g1", "--play", "four", "--mode", "quick", "--stake=50"],
            new DesktopOptions { Headless = true, Server = new Uri("http://127.0.0.1:5080"), DataDir = "d", Guest = "g1", Play = "four", Mode = "quick", Stake = "50" } },
        { ["--guest", "g1", "--server", "http://h", "--data-dir", "d", "--play", "TwoPlayer", "--mode", "Classic", "--stake", "5"],
            new DesktopOptions { Guest = "g1", Server = new Uri("http://h"), DataDir = "d", Play = "two", Mode = "classic", Stake = "5" } },
        { ["--guest=g", "--server", "http://h", "--data-dir", "d", "--play", "private", "--join", "01234567"],
            new DesktopOptions { Guest = "g", Server = new Uri("http://h"), DataDir = "d", Play = "private", Join = "01234567" } },
        { ["--guest", "g", "--server", "http://h", "--data-dir", "d", "--play", "private", "--create"],
            new DesktopOptions { Guest = "g", Server = new Uri("http://h"), DataDir = "d", Play = "private", Create = true } },
        { ["--guest", "g", "--server", "http://h", "--data-dir", "d", "--play", "private", "--join", "01234567", "--rematch"],
            new DesktopOptions { Guest = "g", Server = new Uri("http://h"), DataDir = "d", Play = "private", Join = "01234567", Rematch = true } },
        { ["--scene", "GameScene", "--bots", "3"], new DesktopOptions { Scene = "GameScene", Bots = 3 } },
        { ["--bots=1", "--scene=GameScene", "--server", "http://h"], new DesktopOptions { Scene = "GameScene", Bots = 1, Server = new Uri("http://h") } },
        // Help wins over what would otherwise be incomplete.
        { ["--screenshot", "a.png", "--help"], new DesktopOptions { Screenshot = "a.png", ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_every_option_in_both_spellings(string[] args, DesktopOptions expected)
    {
        var result = OptionParser.Parse(args);
        Assert.Null(result.Error);
        // Compares the whole set of options, not just the one under test.
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// The cases go from the form of single arguments to rules between options. "--data-dir"
    /// followed by "--headless" lacks a value, because the next option is not taken as one, while
    /// "-4" after --frames is taken and then refused as a number. 99999999999 is beyond the 32-bit
    /// range. "localhost:5080" is refused because a URI parser reads "localhost" as the scheme. In
    /// the --guest line with --bots, each option has what it needs, so it is the combination that
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "--frames=3", "--bogus=1" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "Unexpected argument 'stray'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a scene name")]
    [InlineData(new[] { "--frames", "0" }, "whole number above 0, not '0'")]
    [InlineData(new[] { "--frames", "-4" }, "whole number above 0, not '-4'")]
    [InlineData(new[] { "--frames", "3.5" }, "not '3.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given more than once")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--server", "ftp://host/" }, "http or https address, not 'ftp://host/'")]
    [InlineData(new[] { "--server", "localhost:5080" }, "http or https address")]
    [InlineData(new[] { "--server", "/relative" }, "http or https address")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--idle-seconds", "5", "--frames", "3" }, "--idle-seconds measures a window on its own")]
    [InlineData(new[] { "--idle-seconds", "5", "--headless" }, "--idle-seconds measures a window on its own")]
    [InlineData(new[] { "--idle-seconds", "0" }, "whole number above 0, not '0'")]
    [InlineData(new[] { "--dump-scene" }, "--dump-scene needs --frames N")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "3", "--headless" }, "cannot be used with --headless")]
    [InlineData(new[] { "--scene", "GameScene", "--bots", "2" }, "--bots is 1 or 3, not '2'")]
    [InlineData(new[] { "--bots", "1" }, "--bots needs --scene GameScene")]
    [InlineData(new[] { "--scene", "MenuScene", "--bots", "3" }, "--bots needs --scene GameScene")]
    [InlineData(new[] { "--guest", "g", "--data-dir", "d" }, "--guest needs --server URL and --data-dir DIR")]
    [InlineData(new[] { "--guest", "g", "--server", "http://h" }, "--guest needs --server URL and --data-dir DIR")]
    [InlineData(new[] { "--guest", "g", "--server", "http://h", "--data-dir", "d", "--scene", "GameScene", "--bots", "1" }, "cannot be used with --bots")]
    [InlineData(new[] { "--play", "two" }, "go with --guest ID")]
    [InlineData(new[] { "--create" }, "go with --guest ID")]
    [InlineData(new[] { "--rematch" }, "go with --guest ID")]
    [InlineData(new[] { "--guest", "g", "--server", "http://h", "--data-dir", "d", "--play", "six" }, "--play is two, four or private, not 'six'")]
    [InlineData(new[] { "--guest", "g", "--server", "http://h", "--data-dir", "d", "--mode", "fast" }, "--mode is classic, quick or master")]
    [InlineData(new[] { "--guest", "g", "--server", "http://h", "--data-dir", "d", "--stake", "0" }, "--stake needs a whole number above 0")]
    public void Refuses_bad_command_lines_with_a_reason(string[] args, string reason)
    {
        var result = OptionParser.Parse(args);
        Assert.False(result.Ok);
        // A refused line yields no options at all, so a caller cannot go on with half-read ones.
        Assert.Null(result.Options);
        // Only a fragment is compared, so the wording around it may change freely.
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        // The list is kept by hand, so a new option is checked here only once it is added. The
        // value's placeholder is part of the text: renaming DIR in the usage fails too.
        foreach (var name in new[] { "--data-dir DIR", "--scene NAME", "--screenshot FILE", "--frames N", "--dump-scene", "--headless", "--server URL", "--guest ID", "--play KIND", "--mode MODE", "--stake COINS", "--create", "--join CODE", "--rematch", "--bots N", "--press NAMES", "--help" })
            Assert.Contains(name, OptionParser.Usage);
    }

    [Fact]
    public void Presses_are_object_names_in_order_and_a_name_may_carry_text_to_type()
    {
        // Commas separate the names and the spaces around each are trimmed, so "
        // ProfileNameInput=Ann Lee " loses its outer spaces but keeps the one inside the text. The
        // "=" stays in the entry; the parser does not split name from text.
        var result = OptionParser.Parse(["--screenshot", "a.png", "--frames", "300", "--press", "MyAvatar, ProfileNameInput=Ann Lee ,SaveProfileButton"]);
        Assert.Null(result.Error);
        Assert.Equal(["MyAvatar", "ProfileNameInput=Ann Lee", "SaveProfileButton"], result.Options!.Presses);
        // A list with nothing but blanks is an error, not an empty list of presses.
        Assert.Contains("--press needs object names", OptionParser.Parse(["--press", " "]).Error);
    }
}
