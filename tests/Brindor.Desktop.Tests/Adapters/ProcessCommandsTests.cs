/*
 * Runs real processes to check that arguments arrive unchanged and that a missing program gives a
 * result instead of an exception. A small shell script, written to a temporary folder, takes the
 * place of the program.
 */
using Brindor.Desktop.Adapters;

namespace Brindor.Desktop.Tests.Adapters;

public sealed class ProcessCommandsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("brindor-commands-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Arguments_reach_the_program_one_by_one_without_a_shell()
    {
        // The script needs /bin/sh and Unix file modes, so on Windows the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        string script = Path.Combine(_folder, "fake-notify");
        string seen = Path.Combine(_folder, "seen.txt");
        // Writes each argument on its own line of the file and prints 17, so arguments and
        // captured output are checked apart.
        File.WriteAllText(script, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"" + seen + "\"; done\necho 17\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        var commands = new ProcessCommands();
        Assert.True(commands.IsAvailable(script));
        var result = commands.Run(script, ["--", "Title; $(touch " + Path.Combine(_folder, "pwned") + ")", "two words"]);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("17", result.Output.Trim());
        Assert.Equal(["--", "Title; $(touch " + Path.Combine(_folder, "pwned") + ")", "two words"], File.ReadAllLines(seen));
        // Had a shell read the title, its $(touch ...) would have created this file.
        Assert.False(File.Exists(Path.Combine(_folder, "pwned")));
    }

    [Fact]
    public void A_missing_program_is_reported_as_unavailable()
    {
        var commands = new ProcessCommands();
        Assert.False(commands.IsAvailable("brindor-no-such-tool"));
        // 127 is the code shells use for a command not found.
        Assert.Equal(127, commands.Run(Path.Combine(_folder, "absent"), []).ExitCode);
    }
}
