/*
 * Tests the key and value record of a player account over HTTP: who may read and write it, which
 * input is refused, and what is stored afterwards. WriteAsync and ReadAsync send typed requests
 * with a guest's session ticket, while refused requests go through the host's FailAsync or, for
 * broken JSON, as raw text. The tests share one running host, so each signs in guests of its own
 * to start from an empty record. Most refusals are followed by a read that proves the stored data
 * did not change. The concurrency test starts a separate host with its own clock and data
 * directory.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Brindor.Protocol.Http;
using Brindor.Services.Hosting;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Tests.Records;

public sealed class PlayerRecordTests(HostFixture host) : IClassFixture<HostFixture>
{
    /// <summary>
    /// Gives all entries of one call the same permission. A key passed twice makes ToDictionary
    /// throw before any request is sent.
    /// </summary>
    private Task<UpdateUserDataResult> WriteAsync(GuestSession who, UserDataPermission permission, params (string Key, string Value)[] entries) =>
        host.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(entries.ToDictionary(e => e.Key, e => e.Value), permission), who.SessionTicket);

    /// <summary>
    /// Without an account id the reader gets their own record, private entries included.
    /// </summary>
    private Task<GetUserDataResult> ReadAsync(GuestSession reader, string? accountId = null) =>
        host.PostAsync<GetUserDataRequest, GetUserDataResult>(ApiRoutes.GetUserData, new GetUserDataRequest(accountId), reader.SessionTicket);

    [Fact]
    public async Task Another_account_reads_only_the_public_entries()
    {
        var owner = await host.SignInGuestAsync();
        var other = await host.SignInGuestAsync();
        await WriteAsync(owner, UserDataPermission.Public, ("Coins", "1500"), ("PlayerName", "Rover"));
        // A second write with other keys adds to the record, so the two public entries from the
        // first write remain.
        await WriteAsync(owner, UserDataPermission.Private, ("FortuneWheelLastFreeTime", "638000000000000000"));

        var own = await ReadAsync(owner);
        Assert.Equal(owner.AccountId, own.AccountId);
        Assert.Equal(["Coins", "FortuneWheelLastFreeTime", "PlayerName"], own.Data.Keys.Order());
        Assert.Equal(UserDataPermission.Private, own.Data["FortuneWheelLastFreeTime"].Permission);
        Assert.Equal(UserDataPermission.Public, own.Data["Coins"].Permission);
        // Allows a minute either way, enough to show that the stamp is the current time without
        // depending on the exact moment.
        Assert.InRange(own.Data["Coins"].LastUpdated, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddMinutes(1));

        var seen = await ReadAsync(other, owner.AccountId);
        // The private key is missing altogether, so another account does not even learn that it
        // exists.
        Assert.Equal(["Coins", "PlayerName"], seen.Data.Keys.Order());
        Assert.Equal("1500", seen.Data["Coins"].Value);
        Assert.Equal("Rover", seen.Data["PlayerName"].Value);
    }

    [Fact]
    public async Task A_later_write_replaces_value_and_permission()
    {
        var owner = await host.SignInGuestAsync();
        var other = await host.SignInGuestAsync();
        await WriteAsync(owner, UserDataPermission.Public, ("Coins", "1500"));
        await WriteAsync(owner, UserDataPermission.Private, ("Coins", "500"));

        Assert.Equal("500", (await ReadAsync(owner)).Data["Coins"].Value);
        // The key was public before, so the empty answer shows that the second write replaced the
        // permission along with the value.
        Assert.Empty((await ReadAsync(other, owner.AccountId)).Data);
    }

    [Fact]
    public async Task Writing_another_accounts_record_is_refused_and_changes_nothing()
    {
        var owner = await host.SignInGuestAsync();
        var intruder = await host.SignInGuestAsync();
        await WriteAsync(owner, UserDataPermission.Public, ("Coins", "1500"));

        // The last argument of the request names the owner's record as the target, while the
        // ticket belongs to the intruder.
        var (status, error) = await host.FailAsync(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["Coins"] = "0" }, UserDataPermission.Public, owner.AccountId), intruder.SessionTicket);
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(ErrorCodes.NotAllowed, error.Code);
        Assert.Equal("1500", (await ReadAsync(owner)).Data["Coins"].Value);
        // The refused write must not land in the intruder's own record either.
        Assert.Empty((await ReadAsync(intruder)).Data);
    }

    [Fact]
    public async Task Reading_an_unknown_account_fails_clearly()
    {
        var reader = await host.SignInGuestAsync();
        var (status, error) = await host.FailAsync(ApiRoutes.GetUserData, new GetUserDataRequest("0123456789ABCDEF"), reader.SessionTicket);
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ErrorCodes.AccountNotFound, error.Code);
    }

    /// <summary>
    /// The rows hold quotes, SQL fragments, separators, backslashes, non-ASCII letters, an emoji
    /// and an empty value. All must come back character for character, and an empty value is still
    /// an entry.
    /// </summary>
    [Theory]
    [InlineData("Robert'); DROP TABLE record_entries;--", "x' OR '1'='1")]
    [InlineData("Chats", ";'2';'0'")]
    [InlineData("PlayerName", "\"quoted\" \\ back\\slash ünïcödé 🎲")]
    [InlineData("Emoji", "")]
    public async Task Keys_and_values_are_stored_verbatim(string key, string value)
    {
        var owner = await host.SignInGuestAsync();
        await WriteAsync(owner, UserDataPermission.Public, (key, value));
        var read = await ReadAsync(owner);
        Assert.Equal(value, Assert.Single(read.Data, e => e.Key == key).Value.Value);
    }

    /// <summary>
    /// The first column is only a label for failure messages. Many rows put a valid "Coins": "1"
    /// beside the defect, so a partial write would show up as 1 in place of the stored 1500. Sizes
    /// sit just past what is allowed or well beyond it: a 65-character key, a value of 10,001
    /// characters, 51 keys, a body over 70,000 bytes. In the "control in key" row the doubled
    /// backslash reaches the server as a JSON escape, which becomes a newline inside the key.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> BadWrites => new()
    {
        { "not JSON", "{\"data\": {\"Coins\": \"1\"", HttpStatusCode.BadRequest, ErrorCodes.InvalidJson },
        { "empty body", "", HttpStatusCode.BadRequest, ErrorCodes.InvalidJson },
        { "array", "[1, 2]", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "missing data", "{\"permission\": \"public\"}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "data of the wrong type", "{\"data\": 5}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "null value", "{\"data\": {\"Coins\": null}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "number value", "{\"data\": {\"Coins\": 5}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "unknown permission", "{\"data\": {\"Coins\": \"1\"}, \"permission\": \"secret\"}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "no keys", "{\"data\": {}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidRequest },
        { "empty key", "{\"data\": {\"\": \"1\", \"Coins\": \"1\"}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidKey },
        { "long key", $"{{\"data\": {{\"{new string('k', 65)}\": \"1\", \"Coins\": \"1\"}}}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidKey },
        { "control in key", "{\"data\": {\"Co\\nins\": \"1\"}}", HttpStatusCode.BadRequest, ErrorCodes.InvalidKey },
        { "long value", $"{{\"data\": {{\"Coins\": \"1\", \"PlayerName\": \"{new string('v', 10_001)}\"}}}}", HttpStatusCode.BadRequest, ErrorCodes.ValueTooLong },
        { "too many keys", "{\"data\": {" + string.Join(",", Enumerable.Range(0, 51).Select(i => $"\"K{i}\": \"1\"")) + "}}", HttpStatusCode.BadRequest, ErrorCodes.TooManyKeys },
        { "oversized body", $"{{\"data\": {{\"Coins\": \"1\"}}, \"pad\": \"{new string('p', 70_000)}\"}}", HttpStatusCode.RequestEntityTooLarge, ErrorCodes.RequestTooLarge },
        { "deep nesting", "{\"data\": {\"Coins\": \"1\"}, \"x\": " + new string('[', 40) + new string(']', 40) + "}", HttpStatusCode.BadRequest, ErrorCodes.InvalidJson },
    };

    [Theory]
    [MemberData(nameof(BadWrites))]
    public async Task A_bad_write_gets_a_clear_error_and_changes_nothing(string what, string body, HttpStatusCode status, string code)
    {
        var owner = await host.SignInGuestAsync();
        await WriteAsync(owner, UserDataPermission.Public, ("Coins", "1500"));

        // Built by hand because the typed helpers can only send well-formed JSON of the right
        // shape.
        using var request = new HttpRequestMessage(HttpMethod.Post, ApiRoutes.UpdateUserData)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", owner.SessionTicket);
        using var response = await host.Client.SendAsync(request);
        var error = await response.Content.ReadFromJsonAsync<ApiError>(ProtocolJson.Options);

        // Compares by hand instead of with Assert.Equal so that a failure names the row and prints
        // the server's error.
        Assert.True(status == response.StatusCode, $"{what}: {(int)response.StatusCode} {error}");
        Assert.Equal(code, error!.Code);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        var record = await ReadAsync(owner);
        // Single fails if any key from the bad body was added, and the value shows that Coins was
        // not overwritten.
        Assert.Equal("1500", Assert.Single(record.Data).Value.Value);
    }

    [Fact]
    public async Task Of_concurrent_writes_the_one_stored_last_carries_the_latest_update_time()
    {
        // This host gets its own directory, so its data stays apart from the shared host's.
        string dir = HostFixture.NewDataDirectory();
        try
        {
            await using var clocked = await ServiceHost.StartAsync(new ServiceHostOptions
            {
                DataDirectory = dir,
                Configuration = TestStore.Configuration(host.Settings(), dir),
                Time = new TickingTime(),
            });
            // Client and host are both disposed on leaving the try block, the client first, so the
            // host has stopped before the finally block deletes its directory.
            using var client = new HttpClient { BaseAddress = clocked.BaseAddress };
            // The overlap is short, so it runs a few times.
            for (int round = 0; round < 20; round++)
            {
                // A new random id creates a new account, so no round sees keys or times from an
                // earlier one.
                var login = await Api.PostAsync<LoginWithCustomIdRequest, LoginResult>(client, ApiRoutes.LoginWithCustomId,
                    new LoginWithCustomIdRequest(HostFixture.TitleId, Guid.NewGuid().ToString(), true));
                // Each write also leaves a key of its own, stamped with that write's time.
                await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Api.PostAsync<UpdateUserDataRequest, UpdateUserDataResult>(
                    client, ApiRoutes.UpdateUserData,
                    new UpdateUserDataRequest(new() { ["Coins"] = $"{i}", [$"Write{i}"] = "done" }), login.SessionTicket)));

                var record = await Api.PostAsync<GetUserDataRequest, GetUserDataResult>(client, ApiRoutes.GetUserData,
                    new GetUserDataRequest(), login.SessionTicket);
                var coins = record.Data["Coins"];
                // The value of Coins names the write that was stored last: if it is "7", the key
                // Write7 carries the time of that same write.
                var winner = record.Data[$"Write{coins.Value}"];
                Assert.Equal(winner.LastUpdated, coins.LastUpdated);
                // No other write may have a later time than the one whose value survived.
                // Otherwise times would have been taken in one order and values stored in another.
                Assert.Equal(record.Data.Values.Max(e => e.LastUpdated), coins.LastUpdated);
            }
        }
        finally
        {
            HostFixture.TryDelete(dir);
        }
    }

    [Fact]
    public async Task A_record_holds_a_bounded_number_of_keys()
    {
        var owner = await host.SignInGuestAsync();
        // Four batches of 50 write K0 to K199, 200 keys in all, with each request small enough to
        // be accepted by itself.
        for (int batch = 0; batch < 4; batch++)
            await WriteAsync(owner, UserDataPermission.Public,
                Enumerable.Range(batch * 50, 50).Select(i => ($"K{i}", "1")).ToArray());

        // One key is fine for a single request, so this TooManyKeys comes from the total in the
        // record.
        var (status, error) = await host.FailAsync(ApiRoutes.UpdateUserData,
            new UpdateUserDataRequest(new() { ["One too many"] = "1" }, UserDataPermission.Public), owner.SessionTicket);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorCodes.TooManyKeys, error.Code);
        // Existing keys can still be rewritten.
        await WriteAsync(owner, UserDataPermission.Public, ("K0", "2"));
        // Still 200: the refused key was not added, and rewriting K0 did not count as a new one.
        Assert.Equal(200, (await ReadAsync(owner)).Data.Count);
    }
}
