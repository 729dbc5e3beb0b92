namespace Brindor.Desktop.Options;

/// <summary>What the command line asked of the program; every field is unset unless given.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    /// <summary>Measure the process's CPU over this many seconds of an untouched window, then exit.</summary>
    public int? IdleSeconds { get; init; }
    /// <summary>Objects to press in turn once they show ("Name" or "Name=typed text").</summary>
    public IReadOnlyList<string>? Presses { get; init; }
    public bool Headless { get; init; }
    /// <summary>Print the active scene's objects as JSON lines after the frames given by <see cref="Frames"/>.</summary>
    public bool DumpScene { get; init; }
    public Uri? Server { get; init; }
    public bool ShowHelp { get; init; }
    /// <summary>Play one online match as this guest without a window, then print the places.</summary>
    public string? Guest { get; init; }
    public string? Play { get; init; }
    public string? Mode { get; init; }
    public string? Stake { get; init; }
    public bool Create { get; init; }
    public string? Join { get; init; }
    /// <summary>The name shown for the player on the menu and at a practice table, exactly as given.</summary>
    public string? PlayerName { get; init; }
    /// <summary>With a guest run: a line to say at the table once the match has started.</summary>
    public string? Say { get; init; }
    /// <summary>After the match, ask for one rematch and play it too.</summary>
    public bool Rematch { get; init; }
    /// <summary>Computer seats of a practice table (1 or 3), opened after a guest sign-in.</summary>
    public int? Bots { get; init; }

    /// <summary>The headless client's own command line for a <see cref="Guest"/> run.</summary>
    public IReadOnlyList<string> GuestArguments()
    {
        var args = new List<string>();
        void Add(string name, string? value)
        {
            if (value == null) return;
            args.Add(name);
            args.Add(value);
        }
        Add("--server", Server?.ToString());
        Add("--data-dir", DataDir);
        Add("--guest", Guest);
        Add("--play", Play);
        Add("--mode", Mode);
        Add("--stake", Stake);
        if (Create) args.Add("--create");
        Add("--join", Join);
        Add("--say", Say);
        if (Rematch) args.Add("--rematch");
        return args;
    }
}
