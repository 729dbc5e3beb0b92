/*
 * Exercises the social sign-in client and the leaderboard client against a host's core. Their
 * calls answer through callbacks, so each test keeps a nullable local, lets the callback fill it
 * and runs device frames until it is set. ScriptedSignInWindow stands in for the player, and a
 * secret store carries the session token from one client to the next. The leaderboard client does
 * not sign in by itself: it relies on the session of the BackendClient it is built with.
 */
using System.Text.Json;
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Leaderboards;
using Brindor.Game.Platform.Social;
using Brindor.Protocol.Http;

namespace Brindor.Services.InProcess.Tests;

public sealed class SocialAndLeaderboardClientTests(ClientWorld world) : IClassFixture<ClientWorld>
{
    public static TheoryData<string> Transports => ClientWorld.Transports;

    /// <summary>Answers the sign-in window as a player would: with fixed credentials, or by cancelling.</summary>
    private sealed class ScriptedSignInWindow(SocialSignInAnswer? answer) : ISocialSignInWindow
    {
        /// <summary>
        /// Counts the times the window was opened, so a test can prove that a remembered session
        /// did not ask the player again.
        /// </summary>
        public int Shown { get; private set; }

        /// <summary>
        /// Answers at once, before Show returns; a null answer means the player cancelled.
        /// </summary>
        public void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer)
        {
            Shown++;
            onAnswer(answer);
        }
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_social_sign_in_is_remembered_and_answers_graph_requests(string transport)
    {
        var device = new Device();
        // Both clients below are given this one store, which plays the part of what survives a
        // restart on the device.
        var secrets = new MemorySecretStore();
        // The host is shared within the class and the sign-in creates an account, so a random
        // suffix keeps the name from clashing with an earlier one.
        string name = "Rover " + Guid.NewGuid().ToString("N")[..8];
        var social = new SocialNetworkClient(world.Transport(transport), device.MainThread,
            new ScriptedSignInWindow(new SocialSignInAnswer(name, "socialpw", CreateAccount: true)), secrets);

        SocialLoginResult? login = null;
        social.LogInWithReadPermissions(["public_profile", "email", "user_friends"], r => login = r);
        await device.RunUntil(() => login is not null);
        Assert.False(login!.Cancelled);
        Assert.True(social.IsLoggedIn);
        Assert.Equal(["public_profile", "email", "user_friends"], social.CurrentAccessToken!.Permissions);

        SocialGraphResult? graph = null;
        social.API("me?fields=name", r => graph = r);
        await device.RunUntil(() => graph is not null);
        Assert.Null(graph!.Error);
        Assert.Equal(name, graph.Json!.Value.GetProperty("name").GetString());

        // A new start of the program finds the session again without asking.
        var window = new ScriptedSignInWindow(null);
        var restarted = new SocialNetworkClient(world.Transport(transport), device.MainThread, window, secrets);
        bool initialized = false;
        restarted.Init(() => initialized = true);
        await device.RunUntil(() => initialized);
        Assert.True(restarted.IsLoggedIn);
        Assert.Equal(social.CurrentAccessToken.UserId, restarted.CurrentAccessToken!.UserId);
        // The second window could only have cancelled, so being signed in without showing it
        // proves the session came from the store.
        Assert.Equal(0, window.Shown);
    }

    [Fact]
    public async Task A_cancelled_sign_in_window_is_a_cancelled_sign_in()
    {
        var device = new Device();
        var social = new SocialNetworkClient(world.Transport("in-process"), device.MainThread, new ScriptedSignInWindow(null));
        var gameShown = new List<bool>();
        bool initialized = false;
        social.Init(() => initialized = true, gameShown.Add);
        await device.RunUntil(() => initialized);
        SocialLoginResult? login = null;
        social.LogInWithReadPermissions(["public_profile"], r => login = r);
        await device.RunUntil(() => login is not null);
        // Cancelling still produces a result, so the game gets its callback instead of waiting for
        // ever.
        Assert.True(login!.Cancelled);
        Assert.False(social.IsLoggedIn);
        // Hidden behind the window, then shown again.
        Assert.Equal([false, true], gameShown);

        SocialGraphResult? graph = null;
        social.API("me?fields=name", r => graph = r);
        await device.RunUntil(() => graph is not null);
        // Without a session the request is still answered, with Error set, and does not throw or
        // stay silent.
        Assert.NotNull(graph!.Error);
    }

    [Fact]
    public async Task A_secret_store_that_cannot_write_does_not_swallow_the_answers()
    {
        // The encrypted file store over a data folder that has gone away: every write fails as on a full or lost disk.
        string folder = Directory.CreateTempSubdirectory("brindor-secrets-").FullName;
        var secrets = new EncryptedFileSecretStore(folder);
        // The token has to be stored while the folder still exists. It is dated a day ahead, so it
        // has not simply expired when Init finds it.
        secrets.Set(SocialNetworkClient.TokenSecretKey, JsonSerializer.Serialize(
            new SocialAccessToken("refused-token", "nobody", ["public_profile"], DateTimeOffset.UtcNow.AddDays(1)), ProtocolJson.Options));
        Directory.Delete(folder, recursive: true);

        var device = new Device();
        string name = "Stray " + Guid.NewGuid().ToString("N")[..8];
        var social = new SocialNetworkClient(world.Transport("in-process"), device.MainThread,
            new ScriptedSignInWindow(new SocialSignInAnswer(name, "socialpw", CreateAccount: true)), secrets);

        // The refused remembered token cannot be forgotten on disk; the start still finishes, signed out.
        bool initialized = false;
        social.Init(() => initialized = true);
        await device.RunUntil(() => initialized);
        Assert.False(social.IsLoggedIn);

        // The sign-in cannot be remembered for the next start; the game still hears that it worked.
        SocialLoginResult? login = null;
        social.LogInWithReadPermissions(["public_profile"], r => login = r);
        await device.RunUntil(() => login is not null);
        // Neither cancelled nor an error: the failed write to the store must not show up in the
        // sign-in result.
        Assert.Equal((false, null), (login!.Cancelled, login.Error));
        Assert.True(social.IsLoggedIn);
        // The current token is held by the client itself, so the session works for this run even
        // though nothing could be saved.
        Assert.Equal(login.AccessToken!.UserId, social.CurrentAccessToken!.UserId);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Leaderboards_take_scores_only_from_a_signed_in_player(string transport)
    {
        var device = new Device();
        var backend = world.Backend(transport, device);
        // The session is handed over before anyone has signed in, and the later login through
        // backend must show up in it. That is why Authenticate first answers false and then true
        // on the same client.
        var boards = new LeaderboardClient(world.Transport(transport), device.MainThread, backend.Session);
        // A board name used by no other run means that the single score reported below must rank
        // first.
        string board = "tournament-" + Guid.NewGuid().ToString("N")[..8];

        bool? signedIn = null, reported = null;
        boards.Authenticate(r => signedIn = r);
        await device.RunUntil(() => signedIn is not null);
        Assert.False(signedIn);

        LoginResult? login = null;
        backend.LoginWithCustomId(new("", Guid.NewGuid().ToString(), true), r => login = r, e => throw new InvalidOperationException(e.ToString()));
        await device.RunUntil(() => login is not null);
        // Cleared so that the next wait really waits; the false left from the first call would end
        // it at once.
        signedIn = null;
        boards.Authenticate(r => signedIn = r);
        await device.RunUntil(() => signedIn is not null);
        Assert.True(signedIn);

        boards.ReportScore(board, 7, r => reported = r);
        await device.RunUntil(() => reported is not null);
        Assert.True(reported);

        GetLeaderboardResult? scores = null;
        boards.LoadScores(board, 10, r => scores = r, e => throw new InvalidOperationException(e.ToString()));
        await device.RunUntil(() => scores is not null);
        // Own is the signed-in player's entry: rank 1, counted from 1, with the account id from
        // the login and the score of 7 just reported.
        Assert.Equal((1, login!.AccountId, 7), (scores!.Own!.Rank, scores.Own.AccountId, scores.Own.Score));
    }
}
