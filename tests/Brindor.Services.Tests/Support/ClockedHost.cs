/*
 * Runs a service host on a ManualTime that the test can reach through Time, with a temporary
 * folder and an HTTP client of its own. StartAsync builds the parts and passes them to the private
 * constructor, and the post and sign-in helpers then go through that client. The caller must
 * dispose the object to stop the host and remove the folder.
 */
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Tests.Support;

/// <summary>
/// A real host on loopback whose clock stands still until the test moves it, so calls can land on the same
/// instant. Its settings are the <see cref="HostFixture"/>'s.
/// </summary>
public sealed class ClockedHost : IAsyncDisposable
{
    private ClockedHost(ServiceHost host, ManualTime time, string dataDirectory)
    {
        Host = host;
        Time = time;
        DataDirectory = dataDirectory;
        Client = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public ServiceHost Host { get; }
    public ManualTime Time { get; }
    public string DataDirectory { get; }
    public HttpClient Client { get; }

    public static async Task<ClockedHost> StartAsync(HostFixture fixture)
    {
        // The clock starts at the real current time and then moves only through Advance. The host
        // and the test hold the same instance, so advancing Time moves the host's clock too.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        string dir = HostFixture.NewDataDirectory();
        var host = await ServiceHost.StartAsync(new ServiceHostOptions
        {
            DataDirectory = dir,
            Configuration = TestStore.Configuration(fixture.Settings(), dir),
            Time = time,
        });
        return new ClockedHost(host, time, dir);
    }

    public Task<TResult> PostAsync<TRequest, TResult>(string route, TRequest request, string? sessionTicket = null) =>
        Api.PostAsync<TRequest, TResult>(Client, route, request, sessionTicket);

    public async Task<GuestSession> SignInGuestAsync()
    {
        string customId = Guid.NewGuid().ToString();
        var result = await PostAsync<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(HostFixture.TitleId, customId, CreateAccount: true));
        return new GuestSession(result.AccountId, result.SessionTicket, customId);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first and the folder last, after the host has stopped using it.
        Client.Dispose();
        await Host.DisposeAsync();
        HostFixture.TryDelete(DataDirectory);
    }
}
