namespace Brindor.Desktop.Window;

/// <summary>Raylib ends the process when it opens a window without a display, so the program asks first.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "Brindor needs a display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start it from a desktop session, "
        + "under xvfb-run, or with --headless to run without a window.";

    public static bool HasDisplay(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        return !string.IsNullOrWhiteSpace(environment("DISPLAY")) || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY"));
    }
}
