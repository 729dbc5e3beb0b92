namespace Brindor.Desktop.Tests.Smoke;

/// <summary>
/// Players' names in every script, drawn by the real program: on the menu (the player's own name at the
/// top) and on the player's card at a practice table. A character no face has would show as a magenta
/// box, which the saved canvas is searched for.
/// </summary>
public sealed class ScriptNamesTests : IDisposable
{
    private const string Arabic = "سارة", Hebrew = "שרה", Devanagari = "राहुल", Chinese = "王小明", Cyrillic = "Иван", Emoji = "🎲😀";

    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-names-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("MenuScene", Arabic + " " + Hebrew + " " + Devanagari + " " + Chinese + " " + Cyrillic + " " + Emoji,
        new[] { "NotoSansDevanagari-Bold", "NotoSansCJK-Bold", "NotoColorEmoji" })]
    [InlineData("GameScene", Arabic + " " + Hebrew + " " + Cyrillic, new[] { "DejaVuSans-Bold" })]
    [InlineData("GameScene", Devanagari + " " + Chinese + " " + Emoji, new[] { "NotoSansDevanagari-Bold", "NotoSansCJK-Bold", "NotoColorEmoji" })]
    public void Names_in_every_script_are_drawn_without_a_missing_box(string scene, string name, string[] faces)
    {
        var (png, log) = Draw(scene, name);
        Assert.Equal(0, MissingBoxPixels(png));
        var used = System.Text.RegularExpressions.Regex.Match(log, "Glyphs drawn so far: (.*)\\.").Groups[1].Value;
        Assert.All(faces, face => Assert.Contains(face + " ", used));
        Assert.DoesNotContain("missing boxes", used);
    }

    [Fact]
    public void A_character_no_font_has_shows_as_a_box()
    {
        var (png, log) = Draw("MenuScene", "Ada \U000F0001");
        Assert.True(MissingBoxPixels(png) > 20, "the box for the private-use character is drawn");
        Assert.Contains("missing boxes 1", log);
    }

    private (PngImage Png, string Log) Draw(string scene, string name)
    {
        string home = DesktopProcess.SilentHome(Path.Combine(_folder, "home"));
        string shot = Path.Combine(_folder, "names.png"), data = Path.Combine(_folder, "data");
        List<string> args = ["--scene", scene, "--player-name", name, "--screenshot", shot, "--data-dir", data];
        // The table needs a signed-in guest, so the embedded host; the menu draws the name without one.
        args.AddRange(scene == "GameScene" ? ["--bots", "3", "--frames", "150"] : ["--server", "http://127.0.0.1:9", "--frames", "30"]);
        var run = DesktopProcess.RunInWindow(args, home);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        string log = File.ReadAllText(Path.Combine(data, "brindor.log"));
        if (scene == "GameScene") Assert.Contains("Opening a practice table", log);
        return (PngImage.Decode(File.ReadAllBytes(shot)), log);
    }

    /// <summary>Pixels of the missing box's magenta (blended into any background, its middle stays that hue).</summary>
    private static int MissingBoxPixels(PngImage png)
    {
        int n = 0;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var p = png[x, y];
                if (p.R > 150 && p.B > 150 && p.G < 100 && Math.Abs(p.R - p.B) < 70) n++;
            }
        return n;
    }
}
