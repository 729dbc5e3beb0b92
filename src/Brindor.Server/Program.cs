using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

// The standalone service host: settings from appsettings.json beside the program, then BRINDOR_ environment
// variables (e.g. BRINDOR_Mail__Password), then the command line.

var arguments = ServerArguments.Parse(args);
if (arguments.Error is not null)
{
    Console.Error.WriteLine(arguments.Error);
    Console.Error.WriteLine(ServerArguments.Usage);
    return 2;
}
if (arguments.ShowHelp)
{
    Console.WriteLine(ServerArguments.Usage);
    return 0;
}

var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables("BRINDOR_")
    .AddCommandLine(arguments.Remaining)
    .Build();

string dataDirectory = arguments.DataDirectory ?? configuration["DataDirectory"] ?? Path.Combine(AppContext.BaseDirectory, "data");
string urls = arguments.Urls ?? configuration["Urls"] ?? "http://127.0.0.1:5080";

ServiceHost host;
try
{
    host = await ServiceHost.StartAsync(new ServiceHostOptions
    {
        Urls = urls,
        DataDirectory = dataDirectory,
        Configuration = configuration,
        HandleConsoleSignals = true,
        ConfigureLogging = logging =>
        {
            logging.AddConfiguration(configuration.GetSection("Logging"));
            logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
        },
    });
}
catch (Microsoft.AspNetCore.Connections.AddressInUseException e)
{
    // The cluster's own ports (the web ones come as IOExceptions below).
    Console.Error.WriteLine($"Brindor.Server: {e.Message} (Cluster:SiloPort or Cluster:GatewayPort)");
    return 1;
}
catch (Exception e) when (e is InvalidOperationException or FormatException or OptionsValidationException)
{
    // A setting that cannot be used: say which and why, not how the host got there.
    Console.Error.WriteLine("Brindor.Server: " + e.Message);
    return 2;
}
catch (IOException e)
{
    // The address is taken or cannot be listened on.
    Console.Error.WriteLine("Brindor.Server: " + e.Message);
    return 1;
}
await using (host) await host.WaitForShutdownAsync();
return 0;

/// <summary>The options the server takes itself; anything else goes to configuration.</summary>
internal sealed record ServerArguments(string? Urls, string? DataDirectory, bool ShowHelp, string[] Remaining, string? Error)
{
    public const string Usage = "Usage: Brindor.Server [--urls URL[;URL]] [--data-dir DIR] [--store sqlite|postgres] [--connection CONNECTION-STRING] [--cluster] [--Section:Key=value ...]";

    public static ServerArguments Parse(string[] args)
    {
        string? urls = null, dataDirectory = null;
        var remaining = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            // Both spellings, "--urls X" and "--urls=X", take the same check: an empty value is refused.
            string? value;
            if (arg is "--help" or "-h") return new(null, null, true, [], null);
            if ((value = Named(arg, "--urls", Value)) is not null)
            {
                if (value.Length == 0) return new(null, null, false, [], "--urls needs an address.");
                urls = value;
            }
            else if ((value = Named(arg, "--data-dir", Value)) is not null)
            {
                if (value.Length == 0) return new(null, null, false, [], "--data-dir needs a folder.");
                dataDirectory = value;
            }
            else if ((value = Named(arg, "--store", Value)) is not null)
            {
                if (value.Length == 0) return new(null, null, false, [], "--store needs sqlite or postgres.");
                remaining.Add("--Storage:Provider=" + value);
            }
            else if ((value = Named(arg, "--connection", Value)) is not null)
            {
                if (value.Length == 0) return new(null, null, false, [], "--connection needs a PostgreSQL connection string.");
                remaining.Add("--Storage:ConnectionString=" + value);
            }
            else if (arg == "--cluster") remaining.Add("--Cluster:Enabled=true");
            else remaining.Add(arg);
        }
        return new(urls, dataDirectory, false, remaining.ToArray(), null);
    }

    /// <summary>The value of option name in arg (from the next argument or after "="), or null when arg is another option.</summary>
    private static string? Named(string arg, string name, Func<string?> next)
    {
        if (arg == name) return next() ?? "";
        return arg.StartsWith(name + "=", StringComparison.Ordinal) ? arg[(name.Length + 1)..] : null;
    }
}
