/*
 * Spends one connection's message allowance on a host with very low limits, then checks that its
 * next call is refused while a second connection is still answered. Both connections go to the
 * same host, each signed in as a guest of its own.
 */
using Brindor.Protocol.Realtime;
using Brindor.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Brindor.Services.Tests.Realtime;

public sealed class RateLimitTests : IClassFixture<HostFixture>
{
    private readonly HostFixture _fixture;
    public RateLimitTests(HostFixture fixture) => _fixture = fixture;

    [Fact]
    public async Task Messages_past_a_connections_burst_are_refused_while_other_connections_go_on()
    {
        string dataDirectory = HostFixture.NewDataDirectory();
        // Takes the fixture's settings and overrides two: a burst of five messages, refilled by
        // one a second.
        await using var limited = await HostFixture.StartHostAsync(dataDirectory, _fixture.Settings(new Dictionary<string, string?>
        {
            ["Realtime:MessagesPerSecond"] = "1",
            ["Realtime:MessageBurst"] = "5",
        }));
        try
        {
            async Task<HubConnection> Connect()
            {
                var guest = await HostGuest.SignInAsync(limited);
                var hub = new HubConnectionBuilder()
                    .WithUrl(new Uri(limited.BaseAddress, RealtimePaths.Rooms), o => o.AccessTokenProvider = () => Task.FromResult<string?>(guest.Token))
                    .Build();
                await hub.StartAsync();
                return hub;
            }

            await using var noisy = await Connect();
            await using var quiet = await Connect();
            // These five calls use up the burst and must all succeed.
            for (int i = 0; i < 5; i++) await noisy.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList));

            // The sixth has to follow at once, because a pause of a second would earn another
            // message. The refusal reaches the caller as the call's own HubException.
            var refused = await Assert.ThrowsAsync<HubException>(() => noisy.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList)));

            Assert.Contains("Rate limit exceeded", refused.Message);
            // The limit is counted per connection, so this one still has its whole burst.
            Assert.Empty(await quiet.InvokeAsync<LobbyRoom[]>(nameof(IRoomsHub.GetRoomList)));
        }
        finally
        {
            HostFixture.TryDelete(dataDirectory);
        }
    }
}
