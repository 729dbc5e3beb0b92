using Microsoft.Extensions.Configuration;

namespace Brindor.Desktop.Configuration;

/// <summary>Settings: appsettings.json beside the program, then BRINDOR_ environment variables (BRINDOR_Mail__Host is Mail:Host).</summary>
public static class DesktopConfiguration
{
    public const string EnvironmentPrefix = "BRINDOR_";

    public static IConfigurationRoot Load(string? baseDirectory = null) =>
        new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .Build();
}
