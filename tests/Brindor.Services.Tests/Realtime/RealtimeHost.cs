/*
 * Runs a small web application with the realtime hubs and gives tests tokens and connected clients
 * for it. StartAsync builds and starts the application, then passes it to the private constructor
 * with its token issuer and address. Token signs with the same ServiceTokens instance that the
 * application has registered, and its result goes into ConnectAsync.
 */
using System.Security.Cryptography;
using Brindor.Services.Realtime;
using Brindor.Services.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Tests.Realtime;

/// <summary>The realtime hubs on a real Kestrel listener on 127.0.0.1, with tokens signed by a fresh key.</summary>
public sealed class RealtimeHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    public ServiceTokens Tokens { get; }
    public string BaseAddress { get; }

    private RealtimeHost(WebApplication app, ServiceTokens tokens, string address)
    {
        _app = app;
        Tokens = tokens;
        BaseAddress = address;
    }

    public IServiceProvider Services => _app.Services;

    public static async Task<RealtimeHost> StartAsync(Action<RealtimeOptions>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so several hosts can run side by side.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        // Each host has its own key, so a token from one does not fit another.
        var tokens = new ServiceTokens(RandomNumberGenerator.GetBytes(32));
        builder.Services.AddSingleton(tokens);
        builder.Services.AddBrindorRealtime();
        // Options are configured in order of registration, so the test's settings are applied
        // after any made by the call above.
        if (configure is not null) builder.Services.Configure(configure);
        var app = builder.Build();
        app.MapBrindorRealtime();
        await app.StartAsync();
        // The chosen port is known only after the start; read earlier, the address would still end
        // in 0.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RealtimeHost(app, tokens, address);
    }

    public string Token(string accountId, string audience) => Tokens.Issue(accountId, audience, TimeSpan.FromMinutes(10));

    /// <summary>A started connection to a hub, signed in as the account through the given token.</summary>
    public async Task<HubConnection> ConnectAsync(string path, string? token)
    {
        // A null token sends no Authorization header, which lets a test connect without signing
        // in. The caller disposes the connection.
        var connection = new HubConnectionBuilder()
            .WithUrl(BaseAddress + path, o => o.AccessTokenProvider = () => Task.FromResult(token))
            .Build();
        await connection.StartAsync();
        return connection;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
