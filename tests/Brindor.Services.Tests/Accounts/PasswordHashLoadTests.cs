/*
 * Shows that slow password hashing does not block requests that need no hash. It fills the
 * hasher's slots with registrations on a host of its own, then signs in guests and issues tokens
 * while those hashes run. The proof is one of order, not of speed: the guests must be done before
 * any registration is.
 */
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Brindor.Services.Tests.Accounts;

public sealed class PasswordHashLoadTests
{
    [Fact]
    public async Task Guests_sign_in_and_get_tokens_while_every_hash_slot_is_busy()
    {
        // Hashes slow enough (about a second each here) that the guests' requests all fall inside them.
        string dataDirectory = HostFixture.NewDataDirectory();
        // A separate host is needed because the iteration count is raised to three million, which
        // would slow the password tests on a shared one.
        await using var host = await HostFixture.StartHostAsync(dataDirectory, new Dictionary<string, string?>
        {
            ["Brindor:TitleId"] = HostFixture.TitleId,
            ["Brindor:RoomsAppId"] = HostFixture.RoomsAppId,
            ["Accounts:PasswordIterations"] = "3000000",
        });
        try
        {
            using var client = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };
            var hasher = host.Services.GetRequiredService<PasswordHasher>();
            // One registration per slot fills the hasher without queuing. ToArray starts the
            // requests now; a lazy sequence would send none until enumerated, and would send new
            // ones at each enumeration.
            var registrations = Enumerable.Range(0, hasher.MaxConcurrentHashes).Select(i =>
                Api.PostAsync<RegisterRequest, LoginResult>(client, ApiRoutes.Register,
                    new RegisterRequest(HostFixture.TitleId, $"busy{i}{Guid.NewGuid():N}@example.com", "secret1"))).ToArray();
            // The guests must not start before the slots are full, or they could pass without ever
            // meeting a busy hasher.
            Assert.True(SpinWait.SpinUntil(() => hasher.HashesRunning == hasher.MaxConcurrentHashes, TimeSpan.FromSeconds(30)),
                $"{hasher.HashesRunning} of {hasher.MaxConcurrentHashes} hashes running");

            for (int i = 0; i < 3; i++)
            {
                var guest = await Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(client, ApiRoutes.LoginWithCustomId,
                    new LoginWithCustomIdRequest(HostFixture.TitleId, Guid.NewGuid().ToString(), CreateAccount: true));
                await Api.PostAsync<IssueTokenRequest, IssueTokenResult>(client, ApiRoutes.IssueToken,
                    new IssueTokenRequest(HostFixture.RoomsAppId), guest.SessionTicket);
            }
            // If a registration had already finished, a guest might have got through on a freed
            // slot, and the test would prove nothing.
            Assert.DoesNotContain(registrations, r => r.IsCompleted);

            Assert.All(await Task.WhenAll(registrations), r => Assert.True(r.NewlyCreated));
        }
        finally
        {
            // The host stops before its directory is deleted; the disposal from await using comes
            // only after this block.
            await host.StopAsync();
            HostFixture.TryDelete(dataDirectory);
        }
    }
}
