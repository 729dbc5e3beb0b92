/*
 * Starts two hosts on separate data folders but one PostgreSQL database and one settings
 * dictionary, then uses them through plain HTTP clients. Both are asked at once to create the same
 * custom id. One host's session ticket is then used to write data there and to read it back
 * through the other, so the database and the token key are what the hosts have in common.
 */
using Brindor.Protocol.Http;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Storage;

/// <summary>Two hosts with data folders of their own and one PostgreSQL database, as the nodes of a cluster run.</summary>
public sealed class SharedStoreTests(HostFixture fixture) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task Hosts_sharing_a_database_and_a_token_key_serve_the_same_accounts_and_records()
    {
        // Twelve hex digits of a new GUID give the run a database of its own, so the login below
        // has to create the account.
        string database = PostgresServer.Instance.Database("shared" + Guid.NewGuid().ToString("N")[..12]);
        // The fixture supplies the token key, and these two entries override or extend its
        // settings. Both hosts get this same dictionary.
        var settings = fixture.Settings(new Dictionary<string, string?>
        {
            ["Storage:Provider"] = "postgres",
            ["Storage:ConnectionString"] = database,
        });
        string dirA = HostFixture.NewDataDirectory(), dirB = HostFixture.NewDataDirectory();
        try
        {
            await using var a = await HostFixture.StartHostAsync(dirA, settings);
            await using var b = await HostFixture.StartHostAsync(dirB, settings);
            using var clientA = new HttpClient { BaseAddress = a.BaseAddress };
            using var clientB = new HttpClient { BaseAddress = b.BaseAddress };
            string customId = Guid.NewGuid().ToString();
            var login = new LoginWithCustomIdRequest(HostFixture.TitleId, customId, CreateAccount: true);

            // Both nodes at once: one account, whichever node answers.
            var both = await Task.WhenAll(
                Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(clientA, ApiRoutes.LoginWithCustomId, login),
                Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(clientB, ApiRoutes.LoginWithCustomId, login));
            Assert.Equal(both[0].AccountId, both[1].AccountId);

            await Api.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(clientA, ApiRoutes.UpdateUserData,
                new UpdateUserDataRequest(new() { ["Coins"] = "2500" }, UserDataPermission.Public), both[0].SessionTicket);
            // A ticket one node issued is good on the other.
            var read = await Api.PostAsync<GetUserDataRequest, GetUserDataResult>(clientB, ApiRoutes.GetUserData,
                new GetUserDataRequest(), both[0].SessionTicket);
            Assert.Equal("2500", read.Data["Coins"].Value);
        }
        finally
        {
            // The hosts were disposed when the try block ended, so they have stopped before their
            // folders go.
            HostFixture.TryDelete(dirA);
            HostFixture.TryDelete(dirB);
        }
    }
}
