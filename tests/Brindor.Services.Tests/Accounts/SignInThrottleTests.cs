/*
 * Tests the throttle on three levels: the whole sign-in over HTTP, SignInThrottle and SignInGuard
 * on a fake clock, and the PasswordHasher's waiting lines. The HTTP tests wait in real time and
 * use fresh names, since the host and its failure counts are shared. The fake-clock tests can
 * check exact lock lengths, because time moves only when they advance it.
 */
using System.Net;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Brindor.Services.Tests.Accounts;

/// <summary>Password guessing is slowed per account and per address, and a flood cannot hold up others' sign-ins.</summary>
public sealed class SignInThrottleTests(HostFixture host) : IClassFixture<HostFixture>
{
    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_account_even_against_the_right_one_until_the_lock_passes()
    {
        string email = $"lock{Guid.NewGuid():N}@example.com";
        await host.PostAsync<RegisterRequest, LoginResult>(ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, email, "secret1"));

        var answers = new List<(HttpStatusCode Status, ApiError Error)>();
        for (int i = 0; i < 10; i++)
            answers.Add(await host.FailAsync(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, email, $"wrong{i}")));

        // Five failures are free. The sixth is still answered as a wrong password, because the
        // lock it sets applies only to the attempts after it.
        Assert.All(answers.Take(6), a => Assert.Equal(ErrorCodes.InvalidEmailOrPassword, a.Error.Code));
        Assert.Equal((HttpStatusCode.TooManyRequests, ErrorCodes.TooManyAttempts), (answers[9].Status, answers[9].Error.Code));
        // The right password is refused too, so a guesser cannot learn during a lock that a guess
        // was correct. Retry-After must name at least one full second.
        using (var locked = await host.SendAsync(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, email, "secret1")))
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
            Assert.True(locked.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        }
        // Another account is not held up by this one's lock.
        string other = $"free{Guid.NewGuid():N}@example.com";
        await host.PostAsync<RegisterRequest, LoginResult>(ApiRoutes.Register, new RegisterRequest(HostFixture.TitleId, other, "secret1"));
        await host.PostAsync<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, other, "secret1"));

        // The sixth failure locked it for one second.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await host.PostAsync<LoginWithEmailRequest, LoginResult>(ApiRoutes.LoginWithEmail, new LoginWithEmailRequest(HostFixture.TitleId, email, "secret1"));
    }

    [Fact]
    public async Task Social_sign_ins_are_locked_the_same_way_by_name_in_any_case()
    {
        string name = "Guesser" + Guid.NewGuid().ToString("N")[..8];
        await host.PostAsync<SocialRegisterRequest, SocialAccessToken>(ApiRoutes.SocialRegister, new SocialRegisterRequest(name, "secret1"));
        // Even rounds send the name as registered and odd rounds in capitals, three failures each.
        // Only a count that ignores case reaches six and locks.
        for (int i = 0; i < 6; i++)
            await host.FailAsync(ApiRoutes.SocialLogin, new SocialLoginRequest(i % 2 == 0 ? name : name.ToUpperInvariant(), "wrong"));
        // Lower case with a leading blank is a third spelling, and the password is right, so the
        // refusal must come from the lock on the same name.
        var (status, error) = await host.FailAsync(ApiRoutes.SocialLogin, new SocialLoginRequest(" " + name.ToLowerInvariant(), "secret1"));
        Assert.Equal((HttpStatusCode.TooManyRequests, ErrorCodes.TooManyAttempts), (status, error.Code));
    }

    [Fact]
    public void Locks_double_with_each_further_failure_up_to_the_cap_and_are_forgotten_after_a_quiet_while()
    {
        var time = new FakeTimeProvider();
        var throttle = new SignInThrottle(time, freeFailures: 5, maxLock: TimeSpan.FromMinutes(5), forgetAfter: TimeSpan.FromMinutes(15));
        // Exactly the free number of failures, so there must be no lock yet.
        for (int i = 0; i < 5; i++) throttle.Failed("a");
        Assert.Equal(TimeSpan.Zero, throttle.LockedFor("a"));

        var locks = new List<TimeSpan>();
        for (int i = 0; i < 12; i++)
        {
            throttle.Failed("a");
            locks.Add(throttle.LockedFor("a"));
            // Moves to the very end of the lock, so the next failure falls outside it. The longest
            // step is five minutes, well under the fifteen after which the failures would be
            // forgotten.
            time.Advance(throttle.LockedFor("a"));
        }

        // The nth failure beyond the free ones locks for 2^(n-1) seconds: the ninth gives 256, and
        // the tenth would give 512 but is cut to the cap of 300.
        Assert.Equal([1, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300, 300], locks.Select(l => l.TotalSeconds));
        // Sixteen quiet minutes exceed the fifteen of forgetAfter, so the next failure counts as
        // the first of five free ones and sets no lock.
        time.Advance(TimeSpan.FromMinutes(16));
        throttle.Failed("a");
        Assert.Equal(TimeSpan.Zero, throttle.LockedFor("a"));
        throttle.Succeeded("a");
        Assert.Equal(TimeSpan.Zero, throttle.LockedFor("b"));
    }

    [Fact]
    public void An_address_guessing_many_accounts_is_locked_and_a_success_of_its_own_does_not_clear_it()
    {
        var time = new FakeTimeProvider();
        var guard = new SignInGuard(time, new ServiceSettings { SignInFreeFailures = 5, AddressFreeFailures = 20 });
        // Twenty-one accounts fail once each, far below the five allowed per account, while the
        // address passes its twenty free failures on the last round. Check throws when locked, so
        // it must let all 21 rounds through; the lock starts with the final Failed.
        for (int i = 0; i < 21; i++)
        {
            guard.Check($"email:victim{i}@example.com", "203.0.113.9");
            guard.Failed($"email:victim{i}@example.com", "203.0.113.9");
        }
        // Succeeded takes only the account key, so a guesser cannot reset the address count by
        // signing in to an account of their own.
        guard.Succeeded("email:mine@example.com");

        // This account has no failures, so the refusal can come only from the address. The message
        // says 1 s because the clock has not moved since the first failure beyond the limit.
        var refused = Assert.Throws<ServiceFailure>(() => guard.Check("email:victim99@example.com", "203.0.113.9"));
        Assert.Equal(ErrorCodes.TooManyAttempts, refused.Code);
        Assert.Equal("Too many failed sign-ins; try again in 1 s.", refused.Message);
        // Someone else, elsewhere, signs in to the same accounts as ever.
        guard.Check("email:victim99@example.com", "198.51.100.4");
        // This account has one failure from the flood, still within its free five, so its owner at
        // another address is let in.
        guard.Check("email:victim0@example.com", "198.51.100.4");
    }

    [Fact]
    public async Task A_flood_of_hashes_from_one_address_holds_up_another_address_by_at_most_the_hash_already_running()
    {
        // One worker makes the order strict: whatever the machine's load, only the order of finishing is looked at.
        var hasher = new PasswordHasher(iterations: 1_000_000, maxConcurrentHashes: 1);
        using var stop = new CancellationTokenSource();
        int floodDone = 0, refused = 0;
        // One hash can run and MaxWaitingPerSource can wait, so eight extra calls overfill the
        // line. The null hash must take a turn in the queue like a real one, or the flood would
        // keep nothing busy.
        var flood = Enumerable.Range(0, PasswordHasher.MaxWaitingPerSource + 8).Select(_ => Task.Run(async () =>
        {
            try
            {
                await hasher.VerifyAsync("guess", null, "198.51.100.7", stop.Token);
                Interlocked.Increment(ref floodDone);
            }
            catch (ServiceFailure failure) when (failure.Code == ErrorCodes.TooManyAttempts) { Interlocked.Increment(ref refused); }
            catch (OperationCanceledException) { }
        })).ToArray();
        // The flood's line is full before the other address asks.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref refused) >= 1, TimeSpan.FromSeconds(60)));

        // Taken just before the other address asks, so the difference below counts the flood
        // hashes that finished while it waited.
        int doneBefore = Volatile.Read(ref floodDone);
        await hasher.VerifyAsync("secret1", null, "203.0.113.20");
        int doneMeanwhile = Volatile.Read(ref floodDone) - doneBefore;
        // Ends the hashes still waiting, so the test need not work through the whole line; the
        // tasks swallow the resulting cancellation.
        stop.Cancel();
        await Task.WhenAll(flood);

        // One is allowed because the hash already running cannot be interrupted. With a single
        // line in order of arrival, the other address would have waited for the whole flood.
        Assert.InRange(doneMeanwhile, 0, 1);
        // The flood's own line is bounded: what did not fit was refused at once.
        Assert.True(refused >= 1, $"{refused} refused");
    }
}
