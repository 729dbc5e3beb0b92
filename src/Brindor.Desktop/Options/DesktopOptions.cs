namespace Brindor.Desktop.Options;

/// <summary>What the command line asked of the program; every field is unset unless given.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public bool Headless { get; init; }
    public Uri? Server { get; init; }
    public bool ShowHelp { get; init; }
}
