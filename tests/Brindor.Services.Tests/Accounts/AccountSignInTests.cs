/*
 * Checks account creation and sign-in over HTTP for guests and for email users, and checks the
 * address rule and the password hasher directly. The HTTP tests share one host through the class
 * fixture, so accounts made by one test stay visible to the next. That is why ids and addresses
 * carry a fresh GUID or random number. Calls meant to succeed go through PostAsync, which yields
 * the typed result, and calls meant to be refused go through FailAsync, which yields the status
 * and error for comparison.
 */
using System.Net;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Tests.Support;

namespace Brindor.Services.Tests.Accounts;

public sealed class AccountSignInTests(HostFixture host) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task A_guest_signing_in_twice_with_the_same_id_reaches_the_same_account()
    {
        // A fresh id means the first call cannot meet an existing account, so NewlyCreated must be
        // true there and false on the repeat.
        string customId = Guid.NewGuid().ToString();
        var first = await host.PostAsync<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(HostFixture.TitleId, customId, CreateAccount: true));
        var second = await host.PostAsync<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(HostFixture.TitleId, customId, CreateAccount: true));

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.AccountId, second.AccountId);
        // Sixteen upper-case hex digits, the form of a zero-padded 64-bit number; lower-case
        // digits or a dropped leading zero would fail.
        Assert.Matches("^[0-9A-F]{16}$", first.AccountId);
        // A loose lower bound that leaves room for slow runs; ExpiryTests pins the lifetime to 24
        // hours.
        Assert.True(first.SessionExpiresAt > DateTimeOffset.UtcNow.AddHours(1));
    }

    [Fact]
    public async Task Many_first_sign_ins_with_one_id_at_once_make_one_account()
    {
        string customId = Guid.NewGuid().ToString();
        // WhenAll starts all twenty requests before awaiting them, so several can look up the id
        // before any account exists. A lookup followed by an unguarded insert would show up here
        // as a second account.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            host.PostAsync<LoginWithCustomIdRequest, LoginResult>(ApiRoutes.LoginWithCustomId,
                new LoginWithCustomIdRequest(HostFixture.TitleId, customId, CreateAccount: true))));
        Assert.Single(results.Select(r => r.AccountId).Distinct());
        // One winner reports the creation; the other nineteen must get the same account as an
        // existing one instead of an error.
        Assert.Single(results, r => r.NewlyCreated);
    }

    [Fact]
    public async Task Many_registrations_of_one_address_at_once_make_one_account()
    {
        string email = $"race{Guid.NewGuid():N}@example.com";
        // SendAsync returns the raw response, because this batch mixes one success with nine
        // refusals. Each attempt has its own password, secret0 to secret9.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            host.SendAsync(ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, email, $"secret{i}"))));
        Assert.Single(answers, a => a.IsSuccessStatusCode);
        // Losing the race must read as a conflict, the same status a later duplicate gets, and not
        // as a server error.
        Assert.All(answers.Where(a => !a.IsSuccessStatusCode), a => Assert.Equal(HttpStatusCode.Conflict, a.StatusCode));
    }

    [Fact]
    public async Task A_guest_without_the_create_flag_and_an_unknown_id_gets_no_account()
    {
        // The id is new and the flag is off, so the lookup finds nothing and must stop there with
        // 404.
        var (status, error) = await host.FailAsync(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest(HostFixture.TitleId, Guid.NewGuid().ToString(), CreateAccount: false));
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.Equal(ErrorCodes.AccountNotFound, error.Code);
    }

    [Fact]
    public async Task An_unknown_title_id_is_refused()
    {
        // CreateAccount is true, so a missing account cannot be the cause of the refusal; the
        // title id is the one thing wrong with the request.
        var (status, error) = await host.FailAsync(ApiRoutes.LoginWithCustomId,
            new LoginWithCustomIdRequest("FFFFF", Guid.NewGuid().ToString(), CreateAccount: true));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(ErrorCodes.InvalidTitleId, error.Code);
    }

    [Fact]
    public async Task Registration_signs_in_and_only_the_right_password_signs_in_again()
    {
        string email = $"rover{Guid.NewGuid():N}@example.com";
        var registered = await host.PostAsync<RegisterRequest, LoginResult>(ApiRoutes.Register,
            new RegisterRequest(HostFixture.TitleId, email, "secret1"));
        Assert.True(registered.NewlyCreated);

        // The same AccountId with NewlyCreated false shows that the sign-in found the registered
        // account and made no second one.
        var signedIn = await host.PostAsync<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail,
            new LoginWithEmailRequest(HostFixture.TitleId, email, "secret1"));
        Assert.Equal(registered.AccountId, signedIn.AccountId);
        Assert.False(signedIn.NewlyCreated);

        var wrongPassword = await host.FailAsync(ApiRoutes.LoginWithEmail,
            new LoginWithEmailRequest(HostFixture.TitleId, email, "secret2"));
        // The prefix gives a well-formed address that was never registered, paired with a password
        // that is right for the other account.
        var unknownAddress = await host.FailAsync(ApiRoutes.LoginWithEmail,
            new LoginWithEmailRequest(HostFixture.TitleId, "nobody" + email, "secret1"));
        // Both refusals look the same, so the answer does not reveal which addresses are registered.
        Assert.Equal(wrongPassword, unknownAddress);
        // The tuple comparison above covers status and error together; these two lines pin which
        // answer both cases share.
        Assert.Equal(HttpStatusCode.Unauthorized, wrongPassword.Status);
        Assert.Equal(ErrorCodes.InvalidEmailOrPassword, wrongPassword.Error.Code);
    }

    [Fact]
    public async Task An_address_registers_only_once()
    {
        string email = $"twice{Guid.NewGuid():N}@example.com";
        await host.PostAsync<RegisterRequest, LoginResult>(ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, email, "secret1"));
        // The second attempt uses another password, so the sign-in below would fail if a refused
        // registration had overwritten the stored one.
        var (status, error) = await host.FailAsync(ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, email, "other12"));
        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(ErrorCodes.EmailAddressNotAvailable, error.Code);
        // The first password still holds.
        await host.PostAsync<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail,
            new LoginWithEmailRequest(HostFixture.TitleId, email, "secret1"));
    }

    /// <summary>
    /// Each row breaks one rule: a capital letter, a domain without a dot, two dots in a row, a
    /// hyphen right before the @, and a password of five characters.
    /// </summary>
    [Theory]
    [InlineData("Rover@example.com", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("rover@example", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("ro..ver@example.com", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("rover-@example.com", "secret1", ErrorCodes.InvalidEmailAddress)]
    [InlineData("rover@example.com", "five5", ErrorCodes.InvalidPassword)]
    public async Task Registration_refuses_what_the_game_would_refuse(string email, string password, string code)
    {
        string unique = email.Replace("@example", $"@example{Random.Shared.Next(1000000)}");
        var (status, error) = await host.FailAsync(ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, unique, password));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(code, error.Code);
        // Signing in with the refused pair must give 401, which shows that no account was stored.
        // Sign-in answers a malformed address like an unknown one, not with the 400 that
        // registration gives.
        Assert.Equal(HttpStatusCode.Unauthorized,
            (await host.FailAsync(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, unique, password))).Status);
    }

    /// <summary>
    /// The accepted rows mark the less obvious edges: a quoted local part may contain a blank, and
    /// a bracketed IP address may stand for the domain. Capitals are refused on both sides of the
    /// @, as are a one-letter last label, a leading dot and an empty string.
    /// </summary>
    [Theory]
    [InlineData("rover@example.com", true)]
    [InlineData("r.o_v+e-r@sub.example.co", true)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("rover@[10.0.0.1]", true)]
    [InlineData("Rover@example.com", false)]
    [InlineData("rover@example.c", false)]
    [InlineData(".rover@example.com", false)]
    [InlineData("rover@Example.com", false)]
    [InlineData("", false)]
    public void The_address_rule_is_the_games(string address, bool valid) =>
        Assert.Equal(valid, EmailAddress.IsValid(address));

    /// <summary>
    /// Pins the pattern's length, so an edit that adds or drops characters fails here even if the
    /// sample addresses above still pass.
    /// </summary>
    [Fact]
    public void The_address_rule_is_the_exact_pattern() => Assert.Equal(191, EmailAddress.Pattern.Length);

    [Fact]
    public async Task Password_hashes_cost_at_least_600000_iterations_by_default()
    {
        Assert.True(PasswordHasher.DefaultIterations >= 600_000);
        // The settings default must follow the hasher's constant, or a host without a configured
        // count would hash at a different cost.
        Assert.Equal(PasswordHasher.DefaultIterations, new ServiceSettings().PasswordIterations);
        string hash = await new PasswordHasher().HashAsync("secret1");
        // The count is read back from the hash string, which proves the work factor was applied
        // and is stored with the hash.
        Assert.True(PasswordHasher.IterationsOf(hash) >= 600_000);
        Assert.DoesNotContain("secret1", hash);
    }

    [Fact]
    public async Task Hashes_are_salted_and_verify_only_their_password()
    {
        var hasher = new PasswordHasher(HostFixture.TestPasswordIterations);
        string a = await hasher.HashAsync("secret1"), b = await hasher.HashAsync("secret1");
        // Equal passwords must give different strings, so each hash needs its own salt, and
        // VerifyAsync has to recover that salt from the stored string.
        Assert.NotEqual(a, b);
        Assert.True(await hasher.VerifyAsync("secret1", a));
        Assert.False(await hasher.VerifyAsync("secret2", a));
        // A missing or unreadable hash counts as a mismatch and returns false; callers need not
        // catch an exception for it.
        Assert.False(await hasher.VerifyAsync("secret1", null));
        Assert.False(await hasher.VerifyAsync("secret1", "not a hash"));
    }

    [Fact]
    public async Task The_display_name_is_set_and_shown_to_friends()
    {
        var guest = await host.SignInGuestAsync();
        var friend = await host.SignInGuestAsync();
        // The account id doubles as a display name that is unique to this guest and, at 16
        // characters, is accepted.
        var set = await host.PostAsync<SetDisplayNameRequest, SetDisplayNameResult>(ApiRoutes.SetDisplayName,
            new SetDisplayNameRequest(guest.AccountId), guest.SessionTicket);
        Assert.Equal(guest.AccountId, set.DisplayName);

        // The friend adds the guest and then reads the list with the friend's own ticket, so the
        // name is seen through another account and not just echoed to its owner.
        await host.PostAsync<AddFriendRequest, EmptyResult>(ApiRoutes.AddFriend, new AddFriendRequest(guest.AccountId), friend.SessionTicket);
        var friends = await host.PostAsync<GetFriendsRequest, GetFriendsResult>(ApiRoutes.GetFriends, new GetFriendsRequest(), friend.SessionTicket);
        Assert.Equal(guest.AccountId, Assert.Single(friends.Friends).DisplayName);

        // A name of 33 characters must be refused, even with a valid ticket.
        var (_, error) = await host.FailAsync(ApiRoutes.SetDisplayName, new SetDisplayNameRequest(new string('x', 33)), guest.SessionTicket);
        Assert.Equal(ErrorCodes.InvalidDisplayName, error.Code);
    }
}
