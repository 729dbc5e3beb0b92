using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Brindor.Services.Hosting.Tcp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Realtime.Wire;

/// <summary>
/// Serves one hub at its path the way hub clients connect: "POST {path}/negotiate" answers that WebSockets is
/// the one transport, and a WebSocket request to the path is the connection itself. The token gate has
/// checked the request before it gets here.
/// </summary>
internal sealed class HubEndpoint : IDisposable
{
    private readonly IHubMethods _methods;
    private readonly RealtimeOptions _settings;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<HubSocket, byte> _sockets = new();
    private readonly Timer _ticks;

    private HubEndpoint(IHubMethods methods, RealtimeOptions settings, ILogger logger)
    {
        _methods = methods;
        _settings = settings;
        _logger = logger;
        _ticks = new Timer(_ => Tick(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    public int Count => _sockets.Count;

    public static void Map(WebApplication app, string path, IHubMethods methods, RealtimeOptions settings)
    {
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brindor.Services.Realtime." + methods.GetType().Name);
        var endpoint = new HubEndpoint(methods, settings, logger);
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        // Upgraded connections would hold the host's stop until its timeout; they end when it begins.
        lifetime.ApplicationStopping.Register(endpoint.AbortAll);
        lifetime.ApplicationStopped.Register(endpoint.Dispose);
        app.MapPost(path + "/negotiate", Negotiate);
        app.Map(path, endpoint.ConnectAsync);
    }

    private async Task ConnectAsync(HttpContext context)
    {
        if (!WebSocketFrames.IsUpgradeRequest(context, out string key))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This hub takes WebSocket connections only.");
            return;
        }
        string accountId = context.Items[ServiceTokenGate.AccountIdItem] as string
            ?? throw new InvalidOperationException("The token gate did not run before the hub.");
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = WebSocketFrames.AcceptFor(key);
        // Frames go straight to the socket unless something (TLS) sits between it and the request; reads too
        // where the transport lets them, taken before the answer lets the client send.
        var direct = context.Features.Get<ITlsConnectionFeature>() is null ? context.Features.Get<IConnectionSocketFeature>()?.Socket : null;
        var reads = direct is null ? null : context.Features.Get<ISocketReadsFeature>();
        reads?.TakeReads();
        var upgraded = await context.Features.GetRequiredFeature<IHttpUpgradeFeature>().UpgradeAsync();
        var socket = new HubSocket(new HubWebSocket(upgraded, direct, readsSocket: reads is not null), context, accountId, _methods, _settings, _logger);
        _sockets.TryAdd(socket, 0);
        try
        {
            await socket.RunAsync();
        }
        finally
        {
            _sockets.TryRemove(socket, out _);
        }
    }

    /// <summary>Version 1 of the hub negotiation: WebSockets only, text or binary frames.</summary>
    private static async Task Negotiate(HttpContext context)
    {
        string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        context.Response.ContentType = "application/json";
        await using var json = new Utf8JsonWriter(context.Response.Body);
        json.WriteStartObject();
        json.WriteNumber("negotiateVersion"u8, 1);
        json.WriteString("connectionId"u8, id);
        json.WriteString("connectionToken"u8, id);
        json.WriteStartArray("availableTransports"u8);
        json.WriteStartObject();
        json.WriteString("transport"u8, "WebSockets");
        json.WriteStartArray("transferFormats"u8);
        json.WriteStringValue("Text"u8);
        json.WriteStringValue("Binary"u8);
        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
        await json.FlushAsync();
    }

    private void Tick()
    {
        long now = Environment.TickCount64;
        foreach (var socket in _sockets.Keys)
        {
            try { socket.Tick(now); }
            catch (Exception e) { _logger.LogError(e, "Keeping connection {ConnectionId} alive failed", socket.ConnectionId); }
        }
    }

    private void AbortAll()
    {
        foreach (var socket in _sockets.Keys) socket.Abort();
    }

    public void Dispose() => _ticks.Dispose();
}
