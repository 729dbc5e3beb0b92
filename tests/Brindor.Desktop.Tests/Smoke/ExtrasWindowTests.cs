namespace Brindor.Desktop.Tests.Smoke;

/// <summary>The menu's extras in the real window: reached by a player's clicks from the sign-in screen.</summary>
public sealed class ExtrasWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-extras-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_new_guest_reaches_the_fortune_wheel_from_the_menu_and_it_is_drawn()
    {
        string xvfb = DesktopProcess.Find("xvfb-run")
            ?? throw new InvalidOperationException("xvfb-run is missing: install xvfb (apt-get install -y xvfb) to run the window test.");
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string shot = Path.Combine(_folder, "wheel.png");
        string data = Path.Combine(_folder, "data");

        var run = DesktopProcess.Run(["--screenshot", shot, "--frames", "240", "--data-dir", data,
            "--press", "GuestLoginButton,FortuneWheelButton"], home, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        string log = File.ReadAllText(Path.Combine(data, "brindor.log"));
        Assert.Contains("Pressed FortuneWheelButton", log);
        Assert.Contains("Fortune wheel awake", log);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        // The wheel's face, left of the window's middle: its sectors in the seat colours, and the golden pointer above.
        foreach (var colour in new[] { (0xE8, 0x42, 0x5A), (0x4F, 0xA3, 0xE0), (0x49, 0xB8, 0x6B), (0xF2, 0xC8, 0x4B) })
            Assert.True(png.CountNear(colour, 165, 115, 440, 440) > 2000, $"sector colour {colour} is drawn");
        Assert.True(png.CountNear((0xF2, 0xB1, 0x38), 355, 90, 60, 60) > 300, "the pointer is drawn");
    }
}
