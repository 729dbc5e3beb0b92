using Brindor.Desktop.Options;

namespace Brindor.Desktop.Tests.Options;

public class OptionParserTests
{
    public static TheoryData<string[], DesktopOptions> Accepted => new()
    {
        { [], new DesktopOptions() },
        { ["--data-dir", "/tmp/x"], new DesktopOptions { DataDir = "/tmp/x" } },
        { ["--data-dir=/tmp/x y"], new DesktopOptions { DataDir = "/tmp/x y" } },
        { ["--scene", "Main Menu"], new DesktopOptions { Scene = "Main Menu" } },
        { ["--screenshot", "a.png", "--frames", "30"], new DesktopOptions { Screenshot = "a.png", Frames = 30 } },
        { ["--frames=5", "--headless"], new DesktopOptions { Frames = 5, Headless = true } },
        { ["--server", "https://play.example.org:8443/base"], new DesktopOptions { Server = new Uri("https://play.example.org:8443/base") } },
        { ["-h"], new DesktopOptions { ShowHelp = true } },
        // Help wins over what would otherwise be incomplete.
        { ["--screenshot", "a.png", "--help"], new DesktopOptions { Screenshot = "a.png", ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Reads_every_option_in_both_spellings(string[] args, DesktopOptions expected)
    {
        var result = OptionParser.Parse(args);
        Assert.Null(result.Error);
        Assert.Equal(expected, result.Options);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "--frames=3", "--bogus=1" }, "Unknown option '--bogus'")]
    [InlineData(new[] { "stray" }, "Unexpected argument 'stray'")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--scene", " " }, "--scene needs a scene name")]
    [InlineData(new[] { "--frames", "0" }, "whole number above 0, not '0'")]
    [InlineData(new[] { "--frames", "-4" }, "whole number above 0, not '-4'")]
    [InlineData(new[] { "--frames", "3.5" }, "not '3.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "not '99999999999'")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "--frames is given more than once")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--server", "ftp://host/" }, "http or https address, not 'ftp://host/'")]
    [InlineData(new[] { "--server", "localhost:5080" }, "http or https address")]
    [InlineData(new[] { "--server", "/relative" }, "http or https address")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames N")]
    [InlineData(new[] { "--screenshot", "a.png", "--frames", "3", "--headless" }, "cannot be used with --headless")]
    public void Refuses_bad_command_lines_with_a_reason(string[] args, string reason)
    {
        var result = OptionParser.Parse(args);
        Assert.False(result.Ok);
        Assert.Null(result.Options);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var name in new[] { "--data-dir DIR", "--scene NAME", "--screenshot FILE", "--frames N", "--headless", "--server URL", "--help" })
            Assert.Contains(name, OptionParser.Usage);
    }
}
