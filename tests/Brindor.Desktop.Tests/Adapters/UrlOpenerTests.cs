/*
 * Checks that an address reaches the browser launcher as one argument, and that a refused address
 * or a missing launcher gives false and a warning. A shell script acts as the launcher and writes
 * its arguments to a file, which the tests then read or expect to be absent.
 */
using Brindor.Desktop.Adapters;
using Brindor.Engine;

namespace Brindor.Desktop.Tests.Adapters;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-open-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A stand-in for xdg-open that writes each argument it got on its own line.</summary>
    private string RecordingOpener(string record)
    {
        string script = Path.Combine(_folder, "opener.sh");
        // The redirection covers the whole loop, so the file exists before its first line is
        // written. The path stands in single quotes and must not contain one.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{record}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    /// <summary>
    /// The semicolon and $(id) pass unchanged, as no shell reads them; only the braces are escaped,
    /// as part of making the address a valid one.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/a?b=1;touch${IFS}pwned&c=$(id)", "https://example.org/a?b=1;touch$%7BIFS%7Dpwned&c=$(id)")]
    [InlineData("market://details?id=com.velmora.brindor", "https://play.google.com/store/apps/details?id=com.velmora.brindor")]
    public void Hands_the_browser_one_argument_and_no_shell(string asked, string passed)
    {
        string record = Path.Combine(_folder, "args.txt");
        var opener = new UrlOpener(new DeviceLog(), RecordingOpener(record));
        Assert.True(opener.Open(asked));
        // Open can return before the script has written, so the test waits up to ten seconds for
        // the file.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // The file appears empty at first; this pause gives the script time to fill it.
        Thread.Sleep(50);
        Assert.Equal([passed], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void Refused_addresses_start_nothing_and_are_logged()
    {
        string record = Path.Combine(_folder, "args.txt");
        var log = new DeviceLog();
        var opener = new UrlOpener(log, RecordingOpener(record));
        Assert.False(opener.Open("file:///etc/passwd"));
        // Gives a launcher started by mistake time to leave its file, without which the next check
        // would prove little.
        Thread.Sleep(100);
        Assert.False(File.Exists(record));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("only http and https"));
    }

    [Fact]
    public void A_missing_browser_launcher_is_a_warning_not_a_crash()
    {
        var log = new DeviceLog();
        // The path lies in the test's own folder, where nothing was created, so starting it must
        // fail.
        var opener = new UrlOpener(log, Path.Combine(_folder, "no-such-opener"));
        Assert.False(opener.Open("https://example.org/"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Could not open"));
    }
}
