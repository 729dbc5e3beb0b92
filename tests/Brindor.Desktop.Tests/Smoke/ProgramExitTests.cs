/*
 * Runs the program to its end with command lines and environments that keep it from opening a
 * window, then checks the exit code, the printed text and the log. Each test goes through Run,
 * which adds a silent HOME inside the test's temporary folder and hands over to DesktopProcess.
 * Refusals are expected to give code 2 with a reason on standard error; help and headless runs
 * give 0. xUnit builds a new instance for each test case, so no two cases share a folder, and
 * Dispose removes it afterwards.
 */
namespace Brindor.Desktop.Tests.Smoke;

/// <summary>How the real program ends when it cannot or need not open a window.</summary>
public sealed class ProgramExitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-exit-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null value in env removes that variable from the child's environment, while a variable not
    /// named there is inherited from the test run.
    /// </summary>
    private DesktopProcess.Outcome Run(string[] args, IDictionary<string, string?>? env = null) =>
        DesktopProcess.Run(args, DesktopProcess.SilentHome(Path.Combine(_folder, "home")), environment: env);

    [Fact]
    public void Without_a_display_it_says_so_and_exits_with_code_2()
    {
        // Both variables are removed, so the result is the same on a developer's desktop as on a
        // machine without a display.
        var run = Run(["--data-dir", Path.Combine(_folder, "data")], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("neither DISPLAY nor WAYLAND_DISPLAY is set", run.Errors);
    }

    [Theory]
    [InlineData(":7391", null, "The display ':7391' cannot be opened")] // a display that nothing serves: a stale DISPLAY after ssh
    [InlineData(null, "wayland-7391", "needs XWayland")]                  // Wayland alone: the window is drawn through X11
    public void A_display_that_cannot_be_used_is_explained_with_code_2_instead_of_a_crash(string? x, string? wayland, string reason)
    {
        var run = Run(["--data-dir", Path.Combine(_folder, "data"), "--server", "http://127.0.0.1:9"],
            new Dictionary<string, string?> { ["DISPLAY"] = x, ["WAYLAND_DISPLAY"] = wayland });
        // Assert.True is used for its message: on a wrong code the program's own error text shows
        // up in the test report.
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains(reason, run.Errors);
        Assert.Contains("--headless", run.Errors);
    }

    [Theory]
    [InlineData(new[] { "--frames", "many" }, "--frames needs a whole number above 0")]
    [InlineData(new[] { "--windowed" }, "Unknown option '--windowed'")]
    [InlineData(new[] { "--scene", "Nowhere", "--headless", "--frames", "1" }, "There is no scene named 'Nowhere'. Scenes: ")]
    public void A_bad_command_line_is_explained_with_the_usage_and_code_2(string[] args, string reason)
    {
        var run = Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Errors);
        // An unknown scene is answered with the list of scenes, other mistakes with the usage. The
        // branch hangs on the wording of the reason, so rewording that case's data also changes
        // what is checked here.
        if (reason.StartsWith("There is no scene", StringComparison.Ordinal)) Assert.Contains("'Showcase'", run.Errors);
        else Assert.Contains("Usage: Brindor.Desktop", run.Errors);
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var run = Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot FILE", run.Output);
    }

    [Fact]
    public void Headless_runs_the_frames_asked_for_without_a_window()
    {
        string data = Path.Combine(_folder, "data");
        var run = Run(["--headless", "--frames", "12", "--data-dir", data, "--server", "http://127.0.0.1:9"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Errors);
        // Only the start of the summary is compared, because the measured times after it differ
        // from run to run.
        Assert.StartsWith("frames=12 cpu_ms_per_frame_p50=", run.LastLine);
        Assert.Contains("Scene loaded:", File.ReadAllText(Path.Combine(data, "brindor.log")));
    }

    [Fact]
    public void A_data_folder_whose_settings_cannot_be_saved_does_not_stop_the_game()
    {
        // Creating the blocking folder below also creates the data folder itself, before the
        // program first starts.
        string data = Path.Combine(_folder, "data");
        // The store cannot be saved where its temporary file should go: every save fails.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json.tmp"));
        var run = Run(["--headless", "--frames", "30", "--scene", "GameScene", "--bots", "1", "--data-dir", data, "--server", "http://127.0.0.1:9"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.StartsWith("frames=30 ", run.LastLine);
        string log = File.ReadAllText(Path.Combine(data, "brindor.log"));
        // Exactly one log line may report the failure: none means it went unnoticed, and a second
        // one fails the test too.
        Assert.Single(log.Split('\n'), l => l.Contains("[error] Settings could not be saved: "));
    }
}
