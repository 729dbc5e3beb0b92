using System.Diagnostics;

namespace Brindor.Desktop.Tests.Clients;

/// <summary>The standalone server's own options and settings, as a shell hands them over.</summary>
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
        var (exitCode, errors) = Run(args);
        Assert.Equal(2, exitCode);
        Assert.Contains(reason, errors);
        Assert.Contains("Usage: Brindor.Server", errors);
    }

    [Theory]
    [InlineData("--Tokens:SessionLifetimeHours=abc", "'abc' is not a positive number of hours up to 87600.")]
    [InlineData("--Realtime:SendTimeout=soon", "Failed to convert configuration value 'soon' at 'Realtime:SendTimeout'")]
    [InlineData("--Tokens:Key=not-base64!", "The token key in Tokens:Key is not base64.")]
    [InlineData("--Accounts:SignInFreeFailures=0", "'0' is not a whole number of 1 or more.")]
    public void A_bad_setting_stops_the_start_with_a_plain_message_and_exit_code_2(string setting, string reason)
    {
        string data = Directory.CreateTempSubdirectory("brindor-server-").FullName;
        try
        {
            var (exitCode, errors) = Run(["--urls", "http://127.0.0.1:0", "--data-dir", data, setting]);
            Assert.Equal(2, exitCode);
            Assert.Contains("Brindor.Server: " + reason, errors);
            Assert.DoesNotContain("   at ", errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static (int ExitCode, string Errors) Run(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ServerProcess.ServerPath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(30000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The server started instead of refusing " + string.Join(' ', args));
        }
        return (process.ExitCode, errors.Result);
    }
}
