namespace Brindor.Desktop.Tests.Smoke;

/// <summary>
/// Selecting in a text field of the real window, with the keyboard as a player would: the selected
/// characters get a blue highlight under them, and drawing the field in parts leaves the same picture as
/// drawing the scene whole. (What typing does to a selection is the engine's, tested there.)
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
        var (plain, _) = Draw("plain", "MyAvatar,ProfileNameInput=Ann Lee سارة");
        var (selected, log) = Draw("selected", "MyAvatar,ProfileNameInput=Ann Lee سارة,+shift+Left,+shift+Left,+shift+Left,+shift+Left,+shift+Left");
        Assert.Equal(0, Highlight(plain));
        // Five characters over a right-to-left word and a space: a good part of the field's line is blue.
        Assert.True(Highlight(selected) > 300, $"{Highlight(selected)} highlighted pixels");
        Assert.Contains("Drawn in parts, the canvas differs from the scene drawn whole in 0 pixels.", log);
    }

    private (PngImage Png, string Log) Draw(string name, string presses)
    {
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string shot = Path.Combine(_folder, name + ".png"), data = Path.Combine(_folder, name);
        var run = DesktopProcess.RunInWindow(["--scene", "MenuScene", "--server", "http://127.0.0.1:9", "--press", presses,
            "--screenshot", shot, "--frames", "360", "--data-dir", data], home, new Dictionary<string, string?> { ["BRINDOR_CHECK_DAMAGE"] = "1" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        string log = File.ReadAllText(Path.Combine(data, "brindor.log"));
        Assert.DoesNotContain("No key named", log);
        return (PngImage.Decode(File.ReadAllBytes(shot)), log);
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
