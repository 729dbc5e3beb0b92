using System.Globalization;
using System.Text.RegularExpressions;

namespace Brindor.Desktop.Tests.Smoke;

/// <summary>The real program in a real (virtual) X display: it draws, saves its canvas and reports its frame times.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-smoke-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Draws_the_start_scene_and_saves_a_picture_of_the_canvas()
    {
        string xvfb = DesktopProcess.Find("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install xvfb (apt-get install -y xvfb) to run the window test.");
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string shot = Path.Combine(_folder, "pictures", "canvas.png"); // a folder that does not exist yet
        string data = Path.Combine(_folder, "data");

        var run = DesktopProcess.Run(["--screenshot", shot, "--frames", "30", "--data-dir", data], home,
            wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var last = Regex.Match(run.LastLine, @"^frames=30 cpu_ms_per_frame_p50=(\d+\.\d{3}) p99=(\d+\.\d{3})$");
        Assert.True(last.Success, $"last line was '{run.LastLine}'");
        double p50 = double.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture);
        double p99 = double.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.True(p50 > 0 && p50 <= p99, $"p50 {p50} p99 {p99}");

        var png = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 200, $"only {png.DistinctColours()} colours: the canvas looks blank");
        // The canvas is opaque everywhere, however its pictures were stacked.
        Assert.All(new[] { (0, 0), (640, 360), (1279, 719), (100, 600) }, p => Assert.Equal(255, png[p.Item1, p.Item2].A));

        string log = File.ReadAllText(Path.Combine(data, "brindor.log"));
        Assert.Contains("Scene loaded:", log);
        Assert.Contains($"Canvas saved to {shot}", log);
    }

    [Fact]
    public void Draws_the_showcase_with_its_widgets()
    {
        var png = DrawScene("Showcase");
        // The title is gold, its outline dark; the board's four seat colours sit in their corners.
        Assert.True(CountNear(png, (255, 204, 64), 380, 30, 520, 110) > 2000, "the gold title is drawn");
        Assert.True(CountNear(png, (226, 60, 64), 750, 320, 100, 100) > 5000, "the red corner of the board is drawn");
        Assert.True(CountNear(png, (48, 116, 224), 750, 480, 100, 100) > 5000, "the blue corner of the board is drawn");
    }

    [Fact]
    public void Draws_the_result_scene_with_its_prize_and_both_pedestals()
    {
        var png = DrawScene("WinnerScene");
        // The gold "VS" between the two figures, the coin of the prize, and a pedestal on each side.
        Assert.True(CountNear(png, (0xF2, 0xB1, 0x38), 590, 330, 100, 80) > 800, "the VS is drawn");
        Assert.True(CountNear(png, (0xFF, 0xC8, 0x3D), 540, 80, 60, 60) > 600, "the prize coin is drawn");
        Assert.True(CountNear(png, (0x5B, 0x3C, 0x8E), 200, 480, 240, 40) > 1500, "the left pedestal is drawn");
        Assert.True(CountNear(png, (0x5B, 0x3C, 0x8E), 840, 480, 240, 40) > 1500, "the right pedestal is drawn");
    }

    /// <summary>The real program started in a scene under Xvfb, ten frames drawn and the canvas saved.</summary>
    private PngImage DrawScene(string scene)
    {
        string xvfb = DesktopProcess.Find("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install xvfb (apt-get install -y xvfb) to run the window test.");
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home-" + scene));
        string shot = Path.Combine(_folder, scene + ".png");
        var run = DesktopProcess.Run(["--scene", scene, "--screenshot", shot, "--frames", "10", "--data-dir", Path.Combine(_folder, "data-" + scene),
            "--server", "http://127.0.0.1:9"], home, wrapper: xvfb, wrapperArgs: ["-a"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        return PngImage.Decode(File.ReadAllBytes(shot));
    }

    // A filled picture (the video's progress bar) drawn just before a text once turned the text's first glyph
    // into a solid box; a glyph covers well under the whole of its own bounds.
    [Fact]
    public void The_text_after_a_filled_picture_is_drawn_as_glyphs_not_as_a_box()
    {
        string xvfb = DesktopProcess.Find("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install xvfb (apt-get install -y xvfb) to run the window test.");
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string shot = Path.Combine(_folder, "video.png");
        var run = DesktopProcess.Run(["--press", "GuestLoginButton,WatchVideoButton,ShowVideoButton", "--screenshot", shot, "--frames", "420",
            "--data-dir", Path.Combine(_folder, "data")], home, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"], timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        // The time left (or the thanks) stands at the bottom left, under the card: its first character.
        int x0 = 1280, y0 = 720, x1 = -1, y1 = -1, lit = 0;
        for (int y = 632; y < 668; y++)
            for (int x = 34; x < 58; x++)
            {
                var p = png[x, y];
                if (p.R < 200 || p.G < 200 || p.B < 200) continue;
                lit++;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.True(lit > 20, $"no text where the video's time left stands ({lit} light pixels)");
        double cover = lit / (double)((x1 - x0 + 1) * (y1 - y0 + 1));
        Assert.True(cover < 0.8, $"the first character is a solid box ({cover:P0} of its bounds lit)");
    }

    private static int CountNear(PngImage png, (int R, int G, int B) colour, int x0, int y0, int w, int h) =>
        png.CountNear(colour, x0, y0, w, h);
}
