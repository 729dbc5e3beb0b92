using System.Globalization;
using System.Text.RegularExpressions;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>
/// The window draws only what changed: after frames of animation drawn in parts, the canvas is the same,
/// pixel for pixel, as the scene drawn whole; and the measured run reports the whole process's figures.
/// </summary>
public sealed class PartialDrawingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-parts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Showcase", 150)] // a pawn walking, a clock running down, a turning dice
    [InlineData("MenuScene", 120)] // sparkles pulsing around the title
    public void Frames_drawn_in_parts_leave_the_canvas_the_scene_draws_whole(string scene, int frames)
    {
        var run = RunWindow(["--scene", scene, "--screenshot", Path.Combine(_folder, "shot.png"), "--frames", frames.ToString(CultureInfo.InvariantCulture)],
            new Dictionary<string, string?> { ["BRINDOR_CHECK_DAMAGE"] = "1" });

        string log = File.ReadAllText(Path.Combine(_folder, "data", "brindor.log"));
        Assert.Contains("Drawn in parts, the canvas differs from the scene drawn whole in 0 pixels.", log);
        var figures = Regex.Match(run.Output, @"^first_frame_ms=\d+ startup_cpu_ms=\d+ process_cpu_ms_per_frame=(\d+\.\d\d) rss_mb=(\d+) peak_rss_mb=(\d+)$", RegexOptions.Multiline);
        Assert.True(figures.Success, run.Output);
        Assert.True(double.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture) > 0, "the process used no CPU?");
        Assert.InRange(int.Parse(figures.Groups[2].Value, CultureInfo.InvariantCulture), 20, int.Parse(figures.Groups[3].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void An_idle_measurement_reports_the_share_of_one_core_and_what_was_redrawn()
    {
        var run = RunWindow(["--scene", "Showcase", "--idle-seconds", "1"]);

        var idle = Regex.Match(run.LastLine, @"^idle_cpu_pct=(\d+\.\d) idle_seconds=(\d+\.\d) frames=(\d+) redrawn=(\d+) rss_mb=\d+$");
        Assert.True(idle.Success, run.Output);
        Assert.InRange(double.Parse(idle.Groups[2].Value, CultureInfo.InvariantCulture), 1.0, 1.5);
        int frames = int.Parse(idle.Groups[3].Value, CultureInfo.InvariantCulture);
        Assert.InRange(frames, 20, 70); // about a second at 60 frames a second
        Assert.InRange(int.Parse(idle.Groups[4].Value, CultureInfo.InvariantCulture), 1, frames);
    }

    private DesktopProcess.Outcome RunWindow(string[] args, IDictionary<string, string?>? environment = null)
    {
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        var run = DesktopProcess.RunInWindow([.. args, "--data-dir", Path.Combine(_folder, "data"), "--server", "http://127.0.0.1:9"], home, environment);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        return run;
    }
}
