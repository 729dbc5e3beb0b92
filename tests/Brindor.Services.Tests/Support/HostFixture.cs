using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Tests.Support;

/// <summary>A signed-in guest: its account, its session ticket and the custom id it signed in with.</summary>
public sealed record GuestSession(string AccountId, string SessionTicket, string CustomId);

/// <summary>
/// A real service host on 127.0.0.1 (a free port) with its data in a fresh temporary folder, a real SMTP
/// server for its mail, and helpers that sign in guests and fetch their rooms, chat and voice tokens.
/// Use it with IClassFixture&lt;HostFixture&gt;; every test should make its own guests.
/// </summary>
public sealed class HostFixture : IAsyncLifetime
{
    public const string TitleId = "B41D0";
    public const string RoomsAppId = "11111111-2222-4333-8444-555555555555";
    public const string ChatAppId = "66666666-7777-4888-9999-aaaaaaaaaaaa";
    public const string VoiceAppId = "bbbbbbbb-cccc-4ddd-8eee-ffffffffffff";
    /// <summary>Far below the real cost so the suite stays fast; one test checks the real default.</summary>
    public const int TestPasswordIterations = 1_000;

    public byte[] TokenKey { get; } = RandomNumberGenerator.GetBytes(32);
    public string DataDirectory { get; } = NewDataDirectory();
    public ServiceHost Host { get; private set; } = null!;
    public SmtpSink Mail { get; private set; } = null!;
    public Uri BaseAddress => Host.BaseAddress;
    /// <summary>A client without credentials, addressed at the host.</summary>
    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Mail = await SmtpSink.StartAsync();
        Host = await StartHostAsync(DataDirectory, Settings());
        Client = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        await Mail.DisposeAsync();
        TryDelete(DataDirectory);
    }

    /// <summary>The settings this fixture's host runs with; extra entries override or add.</summary>
    public Dictionary<string, string?> Settings(IDictionary<string, string?>? extra = null)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Brindor:TitleId"] = TitleId,
            ["Brindor:RoomsAppId"] = RoomsAppId,
            ["Brindor:ChatAppId"] = ChatAppId,
            ["Brindor:VoiceAppId"] = VoiceAppId,
            ["Tokens:Key"] = Convert.ToBase64String(TokenKey),
            ["Accounts:PasswordIterations"] = TestPasswordIterations.ToString(),
            ["Mail:Host"] = "127.0.0.1",
            ["Mail:Port"] = Mail?.Port.ToString(),
            ["Mail:UseTls"] = "false",
            ["Mail:Sender"] = "recovery@brindor.test",
        };
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>()) settings[key] = value;
        return settings;
    }

    public static Task<ServiceHost> StartHostAsync(string dataDirectory, IDictionary<string, string?> settings) =>
        ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDirectory = dataDirectory,
            Configuration = TestStore.Configuration(settings, dataDirectory),
        });

    public static string NewDataDirectory() =>
        Directory.CreateTempSubdirectory("brindor-host-").FullName;

    public static void TryDelete(string directory)
    {
        try { Directory.Delete(directory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Signs a guest in with a custom id (a new random one when not given), creating the account.</summary>
    public async Task<GuestSession> SignInGuestAsync(string? customId = null)
    {
        customId ??= Guid.NewGuid().ToString();
        var result = await PostAsync<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(TitleId, customId, CreateAccount: true));
        return new GuestSession(result.AccountId, result.SessionTicket, customId);
    }

    public async Task<string> IssueTokenAsync(GuestSession session, string applicationId) =>
        (await PostAsync<IssueTokenRequest, IssueTokenResult>(ApiRoutes.IssueToken,
            new IssueTokenRequest(applicationId), session.SessionTicket)).Token;

    public Task<string> RoomsTokenAsync(GuestSession session) => IssueTokenAsync(session, RoomsAppId);
    public Task<string> ChatTokenAsync(GuestSession session) => IssueTokenAsync(session, ChatAppId);
    public Task<string> VoiceTokenAsync(GuestSession session) => IssueTokenAsync(session, VoiceAppId);

    /// <summary>Posts JSON (with the session ticket when given) and returns the raw answer.</summary>
    public Task<HttpResponseMessage> SendAsync<TRequest>(string route, TRequest request, string? sessionTicket = null)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, route)
        {
            Content = JsonContent.Create(request, options: ProtocolJson.Options),
        };
        if (sessionTicket is not null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", sessionTicket);
        return Client.SendAsync(message);
    }

    /// <summary>Posts JSON and reads the success answer; a failure throws with the host's error.</summary>
    public async Task<TResult> PostAsync<TRequest, TResult>(string route, TRequest request, string? sessionTicket = null)
    {
        using var response = await SendAsync(route, request, sessionTicket);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException(
                $"{route} answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}", null, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<TResult>(ProtocolJson.Options))!;
    }

    /// <summary>Posts JSON that must fail and returns the status and the host's error.</summary>
    public async Task<(System.Net.HttpStatusCode Status, ApiError Error)> FailAsync<TRequest>(string route, TRequest request,
        string? sessionTicket = null)
    {
        using var response = await SendAsync(route, request, sessionTicket);
        string body = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode) throw new Xunit.Sdk.XunitException($"{route} succeeded: {body}");
        return (response.StatusCode, System.Text.Json.JsonSerializer.Deserialize<ApiError>(body, ProtocolJson.Options)!);
    }
}
