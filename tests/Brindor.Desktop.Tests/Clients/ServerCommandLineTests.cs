/*
 * Runs the built server with an option whose value is missing or empty, and expects it to end by
 * itself with exit code 2, the reason and the usage text on standard error. A real process is
 * used, so the arguments and the exit code pass through the system as they would from a shell.
 */
using System.Diagnostics;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>The standalone server's own options, as a shell hands them over.</summary>
public sealed class ServerCommandLineTests
{
    [Theory]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder.")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder.")]
    [InlineData(new[] { "--urls=" }, "--urls needs an address.")]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--urls" }, "--urls needs an address.")]
    [InlineData(new[] { "--store=" }, "--store needs sqlite or postgres.")]
    [InlineData(new[] { "--store", "postgres", "--connection" }, "--connection needs a PostgreSQL connection string.")]
    public void An_option_without_its_value_is_refused_before_anything_starts(string[] args, string reason)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ServerProcess.ServerPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        // Both streams are read while the process runs, since waiting for exit with a full pipe
        // could hang.
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(30000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The server started instead of refusing " + string.Join(' ', args));
        }
        Assert.Equal(2, process.ExitCode);
        Assert.Contains(reason, errors.Result);
        Assert.Contains("Usage: Brindor.Server", errors.Result);
    }
}
