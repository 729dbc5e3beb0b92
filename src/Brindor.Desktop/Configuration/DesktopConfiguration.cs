using Microsoft.Extensions.Configuration;

namespace Brindor.Desktop.Configuration;

/// <summary>Settings: appsettings.json beside the program, then BRINDOR_ environment variables (BRINDOR_Mail__Host is Mail:Host).</summary>
public static class DesktopConfiguration
{
    public const string EnvironmentPrefix = "BRINDOR_";

    /// <summary>The settings; a settings file that cannot be read is an <see cref="InvalidOperationException"/>, as other bad settings are.</summary>
    public static IConfigurationRoot Load(string? baseDirectory = null)
    {
        try
        {
            return new ConfigurationBuilder()
                .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
                .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
                .AddEnvironmentVariables(EnvironmentPrefix)
                .Build();
        }
        catch (InvalidDataException e)
        {
            // "Failed to load configuration from file '...'" alone does not say what is wrong in it.
            var detail = e.InnerException?.InnerException ?? e.InnerException;
            throw new InvalidOperationException(detail == null ? e.Message : $"{e.Message} {detail.Message}", e);
        }
    }
}
