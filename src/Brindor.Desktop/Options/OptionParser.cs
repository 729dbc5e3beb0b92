/*
 * Turns the command-line arguments into one immutable options record or one error message. Parse
 * walks the arguments, finds each one's row in Table and lets the row's Apply return a copy of the
 * options with its field set. The value helpers throw FormatException, which Parse turns into a
 * failed result, so reading stops at the first bad value. Rules between options are checked only
 * after the last argument, so the order in which options are given does not matter to them. Usage
 * prints the same table.
 */
namespace Brindor.Desktop.Options;

/// <summary>The outcome of reading the command line: options, or the reason they could not be read.</summary>
public sealed record OptionParseResult(DesktopOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two fields, so Options is not null whenever this is true for
    /// its results.
    /// </summary>
    public bool Ok => Error == null;
}

/// <summary>
/// Reads the command line from a table of options, so a new option is one more row. Values come as
/// "--name value" or "--name=value"; an unknown, repeated or malformed option is an error, never ignored.
/// </summary>
public static class OptionParser
{
    /// <summary>
    /// A null ValueName marks a switch: Parse refuses a value for it and hands Apply an empty
    /// string. Apply must report a bad value as a FormatException, since Parse catches no other
    /// type.
    /// </summary>
    private sealed record Option(string Name, string? ValueName, string Help, Func<DesktopOptions, string, DesktopOptions> Apply);

    /// <summary>
    /// Row order is the order of the help text. Parse matches names exactly, case included, and
    /// takes the first match, so each name must be unique.
    /// </summary>
    private static readonly Option[] Table =
    [
        new("--data-dir", "DIR", "folder for the store, secrets, log and the embedded host (default: the XDG data folder)",
            (o, v) => o with { DataDir = NonEmpty(v, "--data-dir needs a folder") }),
        new("--scene", "NAME", "start in this scene (default: the first one)",
            (o, v) => o with { Scene = NonEmpty(v, "--scene needs a scene name") }),
        new("--screenshot", "FILE", "save the canvas as a PNG after the frames given by --frames, then exit",
            (o, v) => o with { Screenshot = NonEmpty(v, "--screenshot needs a file name") }),
        new("--press", "NAMES", "with --screenshot: press these objects in turn once they show (comma-separated; Name=text types into a field, +shift+Left presses keys)",
            (o, v) => o with { Presses = Input.ScriptedPresses.Parse(NonEmpty(v, "--press needs object names")) }),
        new("--frames", "N", "run this many frames, then exit",
            (o, v) => o with { Frames = PositiveInt(v, "--frames") }),
        new("--idle-seconds", "S", "leave the window untouched, print the process's CPU over S seconds (idle_cpu_pct=), then exit",
            (o, v) => o with { IdleSeconds = PositiveInt(v, "--idle-seconds") }),
        new("--dump-scene", null, "after the frames given by --frames, print the scene's objects as JSON lines (path, active, interactable, text, components)",
            (o, _) => o with { DumpScene = true }),
        new("--headless", null, "run without a window",
            (o, _) => o with { Headless = true }),
        new("--server", "URL", "use this service host instead of starting the embedded one",
            (o, v) => o with { Server = HttpAddress(v) }),
        new("--guest", "ID", "play one online match as this guest without a window and print the places (needs --server and --data-dir)",
            (o, v) => o with { Guest = NonEmpty(v, "--guest needs an id") }),
        new("--play", "KIND", "with --guest: two, four or private",
            (o, v) => o with { Play = OneOf(PlayKind(v), "--play", "two", "four", "private") }),
        new("--mode", "MODE", "with --guest: classic, quick or master",
            (o, v) => o with { Mode = OneOf(v.ToLowerInvariant(), "--mode", "classic", "quick", "master") }),
        new("--stake", "COINS", "with --guest: the table's stake",
            (o, v) => o with { Stake = PositiveInt(v, "--stake").ToString(System.Globalization.CultureInfo.InvariantCulture) }),
        new("--create", null, "with --guest --play private: open a private room and print its code",
            (o, _) => o with { Create = true }),
        new("--join", "CODE", "with --guest --play private: join the private room with this code",
            (o, v) => o with { Join = NonEmpty(v, "--join needs a room code") }),
        new("--say", "TEXT", "with --guest: say this line at the table once the match has started; the last line lists every line heard",
            (o, v) => o with { Say = NonEmpty(v, "--say needs a line to say") }),
        new("--rematch", null, "with --guest: after the match ask for one rematch, play it and print its places too",
            (o, _) => o with { Rematch = true }),
        new("--bots", "N", "with --scene GameScene: sign in as a guest and play against 1 or 3 computer seats",
            (o, v) => o with { Bots = OneOf(v, "--bots", "1", "3") == "1" ? 1 : 3 }),
        new("--player-name", "NAME", "show this name for the player, on the menu and at a practice table (to try names in any script)",
            (o, v) => o with { PlayerName = NonEmpty(v, "--player-name needs a name") }),
        new("--help", null, "show this text",
            (o, _) => o with { ShowHelp = true }),
    ];

    public static string Usage
    {
        get
        {
            var lines = new List<string> { "Usage: Brindor.Desktop [options]" };
            foreach (var o in Table)
            {
                // Pads the name and value column to 20 characters: "--frames N" has 10, so 10
                // spaces follow. A longer head is not cut; it pushes its help text out of line.
                string head = o.ValueName == null ? o.Name : $"{o.Name} {o.ValueName}";
                lines.Add($"  {head,-20} {o.Help}");
            }
            return string.Join(Environment.NewLine, lines);
        }
    }

    public static OptionParseResult Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        // Holds table names rather than the text typed, so "-h" followed by "--help" counts as a
        // repeat.
        var seen = new HashSet<string>();
        try
        {
            for (int i = 0; i < args.Count; i++)
            {
                string arg = args[i];
                if (arg is "-h") arg = "--help";
                string name = arg;
                string? inlineValue = null;
                int eq = arg.IndexOf('=');
                // Splits at the first '=', so "--press=Name=Bob" gives the value "Name=Bob".
                // Requiring eq above 2 leaves "--=x" whole, and it then fails as an unknown
                // option.
                if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
                {
                    name = arg[..eq];
                    inlineValue = arg[(eq + 1)..];
                }
                var option = Array.Find(Table, o => o.Name == name);
                if (option == null)
                    return Fail(arg.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'.");
                if (!seen.Add(option.Name)) return Fail($"{option.Name} is given more than once.");
                // A separate value may not start with "--", so "--frames --headless" reports a
                // missing value instead of swallowing the next option. Such text can still be
                // given inline, as in "--say=--hi". A single dash passes here, so "--frames -5" is
                // refused later by PositiveInt.
                string value;
                if (option.ValueName == null)
                {
                    // Tests for null, not for empty, so even "--headless=" is refused.
                    if (inlineValue != null) return Fail($"{option.Name} takes no value.");
                    value = "";
                }
                else if (inlineValue != null) value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else return Fail($"{option.Name} needs a value ({option.ValueName}).");
                options = option.Apply(options, value);
            }
        }
        catch (FormatException e)
        {
            return Fail(e.Message);
        }
        // Help skips the combination checks below, so "--help --screenshot a.png" succeeds without
        // --frames. Malformed arguments have already failed by now.
        if (options.ShowHelp) return new OptionParseResult(options, null);
        if (options.Screenshot != null && options.Frames == null)
            return Fail("--screenshot needs --frames N (how many frames to draw before saving).");
        if (options.DumpScene && options.Frames == null)
            return Fail("--dump-scene needs --frames N (how many frames to run before printing the scene).");
        if (options.Screenshot != null && options.Headless)
            return Fail("--screenshot needs a window; it cannot be used with --headless.");
        // Both parts matter: a frame limit or a missing window each rules out the idle
        // measurement.
        if (options.IdleSeconds != null && (options.Frames != null || options.Headless))
            return Fail("--idle-seconds measures a window on its own; it cannot be used with --frames or --headless.");
        // The ?? chain yields the first guest-only text that was given, or null if none was.
        // Create and Rematch are plain bools and need their own test. A new guest-only option must
        // be added here, or it would be accepted without --guest.
        if (options.Guest == null && (options.Play ?? options.Mode ?? options.Stake ?? options.Join ?? options.Say) != null || options.Guest == null && (options.Create || options.Rematch))
            return Fail("--play, --mode, --stake, --create, --join, --say and --rematch go with --guest ID.");
        if (options.Guest != null && (options.Server == null || options.DataDir == null))
            return Fail("--guest needs --server URL and --data-dir DIR.");
        if (options.Guest != null && (options.Bots != null || options.Scene != null || options.Screenshot != null))
            return Fail("--guest plays through the menu; it cannot be used with --bots, --scene or --screenshot.");
        // An unset Scene differs from the name too, so --bots alone is refused. The comparison is
        // case-sensitive.
        if (options.Bots != null && options.Scene != GameSceneName)
            return Fail($"--bots needs --scene {GameSceneName}.");
        return new OptionParseResult(options, null);
    }

    public const string GameSceneName = "GameScene";

    private static OptionParseResult Fail(string error) => new(null, error);

    /// <summary>The game's own type names (TwoPlayer, FourPlayer, Private) are accepted beside the short ones.</summary>
    private static string PlayKind(string value) => value.ToLowerInvariant() switch
    {
        "twoplayer" => "two",
        "fourplayer" => "four",
        var v => v,
    };

    /// <summary>
    /// Compares exactly, so callers lower the case first where any case is welcome. The message
    /// joins all but the last choice with commas: "two, four or private".
    /// </summary>
    private static string OneOf(string value, string name, params string[] allowed) =>
        Array.IndexOf(allowed, value) >= 0 ? value : throw new FormatException($"{name} is {string.Join(", ", allowed[..^1])} or {allowed[^1]}, not '{value}'.");

    /// <summary>
    /// Blank text counts as missing, but an accepted value is returned untrimmed. The closing full
    /// stop is added here, so callers leave it out.
    /// </summary>
    private static string NonEmpty(string value, string error) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException(error + ".") : value;

    /// <summary>
    /// NumberStyles.None allows digits only: "+5", " 5" and "1,000" fail, as does 2147483648, which
    /// overflows an int. "007" is read as 7.
    /// </summary>
    private static int PositiveInt(string value, string name) =>
        int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException($"{name} needs a whole number above 0, not '{value}'.");

    private static Uri HttpAddress(string value)
    {
        // The scheme test is needed because "localhost:5000" parses as an absolute address whose
        // scheme is "localhost".
        if (Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0)
            return uri;
        throw new FormatException($"--server needs an http or https address, not '{value}'.");
    }
}
