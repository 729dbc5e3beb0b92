/*
 * Runs the program headless as a child process with "--dump-scene" and checks the JSON lines it
 * prints: first the shape shared by all objects, then the one button a case names. xUnit builds a
 * new instance for each case, so each run has its own temporary folder for home and data.
 */
using System.Text.Json;
using Brindor.Desktop.Tests.Smoke;

namespace Brindor.Desktop.Tests.Tools;

/// <summary>"--dump-scene": every scene of the program printed as JSON lines a script can read.</summary>
public sealed class SceneDumpTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-dump-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null button ends the case after the shape checks; a null caption skips only the search for
    /// the text.
    /// </summary>
    [Theory]
    [InlineData("LoginSplash", "LoginCanvas/GuestLoginButton", "Play as guest")]
    [InlineData("MenuScene", "MenuCanvas/TopBar/SettingsButton", null)]
    [InlineData("Showcase", null, null)]
    [InlineData("Main Menu", "BackButton", "Back")]
    [InlineData("Ludo", "ExitButton", "Leave")]
    [InlineData("GameScene", "FinishWindow/Window/FinishLeave", "LEAVE")] // a table without a session ends at once
    [InlineData("GameScene --bots 1", "GameCanvas/LeaveButton", "LEAVE")]
    public void Prints_the_objects_of_the_scene_with_what_a_player_could_press(string scene, string? button, string? caption)
    {
        // A practice table is reached through the sign-in and the menu, in real time.
        string[] start = scene.EndsWith("--bots 1", StringComparison.Ordinal) ? ["--scene", "GameScene", "--bots", "1", "--frames", "600"] : ["--scene", scene, "--frames", "20"];
        var run = DesktopProcess.Run(["--headless", .. start, "--dump-scene", "--data-dir", Path.Combine(_folder, "data")],
            DesktopProcess.SilentHome(Path.Combine(_folder, "home")), timeoutSeconds: 120);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        // Lines that do not start with a brace are passed over, so other output does no harm,
        // while a broken JSON line throws here. ToList parses once for all the checks below.
        var objects = run.Output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.True(objects.Count > 10, $"only {objects.Count} objects printed");
        Assert.All(objects, o =>
        {
            Assert.False(string.IsNullOrEmpty(o.GetProperty("path").GetString()));
            Assert.Contains(o.GetProperty("active").ValueKind, new[] { JsonValueKind.True, JsonValueKind.False });
            Assert.Equal(JsonValueKind.Array, o.GetProperty("components").ValueKind);
            Assert.Equal(4, o.GetProperty("rect").GetArrayLength());
        });
        if (button == null) return;
        // Single throws when the path is missing or printed twice, so this also checks that the
        // path is unique.
        var widget = objects.Single(o => o.GetProperty("path").GetString() == button);
        Assert.True(widget.GetProperty("active").GetBoolean());
        Assert.True(widget.GetProperty("interactable").GetBoolean());
        Assert.True(widget.GetProperty("reachable").GetBoolean(), $"{button} is covered");
        Assert.Contains("Button", widget.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        // The caption may sit on any object below the button. The added "/" keeps out siblings
        // whose names merely begin the same, such as "BackButton2" for "BackButton".
        if (caption != null)
            Assert.Contains(objects, o => o.GetProperty("path").GetString()!.StartsWith(button + "/", StringComparison.Ordinal)
                && o.GetProperty("text").GetString() == caption);
    }
}
