using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Cluster;
using Brindor.Services.Friends;
using Brindor.Services.Http;
using Brindor.Services.Leaderboards;
using Brindor.Services.Mail;
using Brindor.Services.Realtime;
using Brindor.Services.Records;
using Brindor.Services.Security;
using Brindor.Services.Social;
using Brindor.Services.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Hosting;

/// <summary>
/// The composition root of the service host, shared by the standalone server, the desktop's embedded host
/// and the tests: it wires storage, the core services, the HTTP API and the realtime hubs, and listens.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private ServiceHost(WebApplication app, Uri baseAddress, string dataDirectory)
    {
        _app = app;
        BaseAddress = baseAddress;
        DataDirectory = dataDirectory;
    }

    /// <summary>The first address the host listens on, with the real port when port 0 was asked for.</summary>
    public Uri BaseAddress { get; }

    public IReadOnlyList<Uri> Addresses => _app.Urls.Select(u => new Uri(u)).ToList();

    public string DataDirectory { get; }

    public IServiceProvider Services => _app.Services;

    public static async Task<ServiceHost> StartAsync(ServiceHostOptions options, CancellationToken ct = default)
    {
        string dataDirectory = Path.GetFullPath(options.DataDirectory);
        // A new data folder is private to its owner: it holds the accounts and, unless configured, the token key.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDirectory);
        else Directory.CreateDirectory(dataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // An empty in-memory source still takes the settings the host writes itself (its addresses).
        var configuration = options.Configuration ?? new ConfigurationBuilder().AddInMemoryCollection().Build();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(configuration);
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });

        builder.Logging.ClearProviders();
        // Framework request logs print full addresses, where a client may have put a token; keep them quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);
        if (!options.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        AddCoreServices(builder.Services, configuration, dataDirectory, options.Time);
        // Before the hubs: a cluster node puts its cores and its backplane in place of this process's own.
        if (ClusterSettings.FromConfiguration(configuration, StoreSettings.FromConfiguration(configuration)) is { } cluster)
            builder.AddBrindorCluster(cluster);
        builder.Services.AddBrindorRealtime();

        var app = builder.Build();
        try
        {
            // Open the database and read the key now, so a bad setting stops the start instead of the first call.
            app.Services.GetRequiredService<IServiceStore>();
            app.Services.GetRequiredService<ServiceTokens>();
            int iterations = app.Services.GetRequiredService<PasswordHasher>().Iterations;
            if (iterations < PasswordHasher.DefaultIterations)
                app.Logger.LogWarning("Password hashes use {Iterations} iterations, fewer than the {Default} a deployment needs",
                    iterations, PasswordHasher.DefaultIterations);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        app.UseExceptionHandler(error => error.Run(WriteInternalError));
        app.MapBrindorApi();
        app.MapBrindorRealtime();

        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            // A port in use or a bad address: release the store before reporting.
            await app.DisposeAsync();
            throw;
        }
        var baseAddress = new Uri(app.Urls.First());
        app.Logger.LogInformation("Service host listening on {Addresses} with data in {DataDirectory}",
            string.Join(", ", app.Urls), dataDirectory);
        return new ServiceHost(app, baseAddress, dataDirectory);
    }

    /// <summary>Registers storage and the core services; the hubs take ServiceTokens from here.</summary>
    public static void AddCoreServices(IServiceCollection services, IConfiguration configuration, string dataDirectory,
        TimeProvider time)
    {
        var settings = ServiceSettings.FromConfiguration(configuration);
        services.AddSingleton(time);
        services.AddSingleton(settings);
        services.AddSingleton(MailSettings.FromConfiguration(configuration));
        services.AddSingleton<IMailSender, SmtpMailSender>();
        var storage = StoreSettings.FromConfiguration(configuration);
        services.AddSingleton(_ => storage.Open(dataDirectory));
        services.AddSingleton(_ => new PasswordHasher(settings.PasswordIterations));
        services.AddSingleton(sp => new ServiceTokens(TokenKey.Load(configuration, dataDirectory), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<SignInGuard>();
        services.AddSingleton<SocialNetworkService>();
        services.AddSingleton<SocialGraph>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<PlayerRecordService>();
        services.AddSingleton<FriendService>();
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<LeaderboardService>();
    }

    /// <summary>Runs until the host is stopped (by StopAsync, or by a console signal when it handles them).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_stopped) return;
        _stopped = true;
        await _app.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    private static async Task WriteInternalError(HttpContext http)
    {
        var failure = http.Features.Get<IExceptionHandlerFeature>()?.Error;
        http.RequestServices.GetRequiredService<ILogger<ServiceHost>>()
            .LogError(failure, "Unhandled {ExceptionType} on {Path}", failure?.GetType().Name, http.Request.Path.Value);
        http.Response.StatusCode = StatusCodes.Status500InternalServerError;
        await http.Response.WriteAsJsonAsync(new ApiError(ErrorCodes.InternalError, "The host failed to answer."),
            ProtocolJson.Options);
    }

    /// <summary>A lifetime that leaves console signals to the program that embeds the host.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
