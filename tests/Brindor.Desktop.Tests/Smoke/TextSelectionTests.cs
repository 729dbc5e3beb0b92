namespace Brindor.Desktop.Tests.Smoke;

/// <summary>
/// Selecting in a text field of the real window, with the keyboard and the mouse as a player would: the
/// selected characters get a blue highlight under them, and drawing the field in parts leaves the same
/// picture as drawing the scene whole. (What typing does to a selection is the engine's, tested there.)
/// </summary>
public sealed class TextSelectionTests : IDisposable
{
    // The profile window's nickname field on the canvas.
    private const int FieldX = 490, FieldY = 140, FieldWidth = 420, FieldHeight = 60;

    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-selection-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Shift_with_the_arrows_highlights_the_selected_characters()
    {
        var (plain, _) = Draw("plain", "MyAvatar,ProfileNameInput");
        var (selected, log) = Draw("selected", "MyAvatar,ProfileNameInput,+End,+shift+Left,+shift+Left,+shift+Left,+shift+Left,+shift+Left");
        Assert.Equal(0, Highlight(plain));
        // Five characters over a right-to-left word and a space: a good part of the field's line is blue.
        Assert.True(Highlight(selected) > 300, $"{Highlight(selected)} highlighted pixels");
        Assert.Contains("Drawn in parts, the canvas differs from the scene drawn whole in 0 pixels.", log);
    }

    [Fact]
    public void Dragging_across_the_field_selects_what_the_pointer_passed()
    {
        // Once the profile window is up, the mouse is pressed in the field, dragged right and let go.
        const string drag = "mousemove 560 170 sleep 0.3 mousedown 1 sleep 0.3 mousemove 640 172 sleep 0.3 mousemove 740 172 sleep 0.3 mouseup 1";
        var (dragged, log) = Draw("dragged", "MyAvatar", drag);
        Assert.True(Highlight(dragged) > 1000, $"{Highlight(dragged)} highlighted pixels");
        Assert.Contains("Drawn in parts, the canvas differs from the scene drawn whole in 0 pixels.", log);
    }

    private (PngImage Png, string Log) Draw(string name, string presses, string? mouse = null)
    {
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string shot = Path.Combine(_folder, name + ".png"), data = Path.Combine(_folder, name);
        string[] args = ["--scene", "MenuScene", "--server", "http://127.0.0.1:9", "--player-name", "Ann Lee سارة", "--press", presses,
            "--screenshot", shot, "--frames", mouse == null ? "360" : "600", "--data-dir", data];
        var environment = new Dictionary<string, string?> { ["BRINDOR_CHECK_DAMAGE"] = "1", ["BRINDOR_TEST_LOG"] = Path.Combine(data, "brindor.log") };
        var run = mouse == null ? DesktopProcess.RunInWindow(args, home, environment) : RunWithMouse(args, home, environment, mouse);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        string log = File.ReadAllText(Path.Combine(data, "brindor.log"));
        Assert.DoesNotContain("No key named", log);
        return (PngImage.Decode(File.ReadAllBytes(shot)), log);
    }

    /// <summary>
    /// The program on a display of its own, with xdotool moving the real pointer over its window once the
    /// presses are done (the window opens at the display's top left, one canvas pixel a screen pixel).
    /// </summary>
    private static DesktopProcess.Outcome RunWithMouse(string[] args, string home, Dictionary<string, string?> environment, string mouse)
    {
        if (DesktopProcess.Find("xdotool") is null) throw new InvalidOperationException("xdotool is missing: run tools/setup.sh.");
        string xvfb = DesktopProcess.Find("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is missing: run tools/setup.sh.");
        const string script = """
            "$@" & program=$!
            for i in $(seq 600); do grep -q "Pressed MyAvatar" "$BRINDOR_TEST_LOG" 2>/dev/null && break; sleep 0.1; done
            sleep 1.5
            xdotool $BRINDOR_TEST_MOUSE
            wait $program
            """;
        environment["BRINDOR_TEST_MOUSE"] = mouse;
        return DesktopProcess.Run(args, home, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24", "bash", "-c", script, "window"],
            environment: environment, timeoutSeconds: 120);
    }

    /// <summary>Pixels of the field in the highlight's blue (over the light field, under dark letters).</summary>
    private static int Highlight(PngImage png)
    {
        int n = 0;
        for (int y = FieldY; y < FieldY + FieldHeight; y++)
            for (int x = FieldX; x < FieldX + FieldWidth; x++)
            {
                var p = png[x, y];
                if (p.B > 170 && p.B > p.R + 50 && p.G > p.R + 10) n++;
            }
        return n;
    }
}
