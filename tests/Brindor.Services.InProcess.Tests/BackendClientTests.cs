/*
 * Drives BackendClient as the game does, over HTTP and in-process, and expects the same answers
 * from both. The client reports through a success and an error callback, which run while a
 * device's frames are pumped; Call wraps that into a task that returns the result or throws
 * BackendCallFailed. The ClientWorld fixture is shared by the tests in the class, so they sign in
 * with fresh GUIDs to keep their accounts apart. Lists of frame flags record whether callbacks ran
 * inside a frame of the right device.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;

namespace Brindor.Services.InProcess.Tests;

public sealed class BackendClientTests(ClientWorld world) : IClassFixture<ClientWorld>
{
    public static TheoryData<string> Transports => ClientWorld.Transports;

    /// <summary>
    /// Starts the request, then runs frames until either callback has set done; RunUntil throws a
    /// TimeoutException after ten seconds if neither does. Pass insideFrame to gather one flag per
    /// callback across several calls; without it the flags go to a list nobody reads.
    /// </summary>
    private static async Task<T> Call<T>(Device device, Action<Action<T>, Action<ApiError>> call, List<bool>? insideFrame = null)
    {
        T? result = default;
        ApiError? error = null;
        bool done = false;
        var frames = insideFrame ?? [];
        call(device.Inside<T>(r => { result = r; done = true; }, frames), device.Inside<ApiError>(e => { error = e; done = true; }, frames));
        await device.RunUntil(() => done);
        // The error is thrown here, in the awaiting test, and not inside the callback, so
        // Assert.ThrowsAsync can catch it.
        if (error is not null) throw new BackendCallFailed(error);
        return result!;
    }

    /// <summary>
    /// Carries the whole ApiError so that tests can assert on its code and not on message text.
    /// </summary>
    private sealed class BackendCallFailed(ApiError error) : Exception(error.ToString())
    {
        public ApiError Error { get; } = error;
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task A_guest_signs_in_writes_and_reads_its_record_with_every_answer_inside_a_frame(string transport)
    {
        var device = new Device(new DeviceOptions { Name = "guest" });
        var backend = world.Backend(transport, device);
        var frames = new List<bool>();
        // A new id on each run is what makes NewlyCreated true below, for both transports.
        string customId = Guid.NewGuid().ToString();

        var login = await Call<LoginResult>(device, (ok, fail) =>
            backend.LoginWithCustomId(new LoginWithCustomIdRequest("", customId, CreateAccount: true), ok, fail), frames);
        Assert.True(login.NewlyCreated);
        Assert.Equal(login.AccountId, backend.Session.AccountId);

        await Call<UpdateUserDataResult>(device, (ok, fail) =>
            backend.UpdateUserData(new UpdateUserDataRequest(new() { ["Coins"] = "1500" }, UserDataPermission.Public), ok, fail), frames);
        var record = await Call<GetUserDataResult>(device, (ok, fail) => backend.GetUserData(new GetUserDataRequest(), ok, fail), frames);
        Assert.Equal("1500", record.Data["Coins"].Value);

        var token = await Call<IssueTokenResult>(device, (ok, fail) =>
            backend.GetServiceToken(new IssueTokenRequest(ClientWorld.RoomsAppId), ok, fail), frames);
        Assert.Equal("rooms", token.Audience);

        // Four calls must leave exactly four flags, which also catches a callback that fires twice
        // before this point.
        Assert.Equal(4, frames.Count);
        Assert.All(frames, Assert.True);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Quick_successive_writes_reach_the_host_in_the_order_they_were_made(string transport)
    {
        var device = new Device();
        var backend = world.Backend(transport, device);
        await Call<LoginResult>(device, (ok, fail) => backend.LoginWithCustomId(new("", Guid.NewGuid().ToString(), true), ok, fail));

        int answered = 0;
        // The twenty writes are started without waiting for one another, so they are all under way
        // before the first frame is run here.
        for (int coins = 1; coins <= 20; coins++)
            backend.UpdateUserData(new UpdateUserDataRequest(new() { ["Coins"] = coins.ToString() }, UserDataPermission.Public),
                _ => answered++, e => throw new InvalidOperationException(e.ToString()));
        await device.RunUntil(() => answered == 20);

        var record = await Call<GetUserDataResult>(device, (ok, fail) => backend.GetUserData(new GetUserDataRequest(), ok, fail));
        // Each write replaces the same key, so 20 remains only if the last write made was also the
        // last one applied.
        Assert.Equal("20", record.Data["Coins"].Value);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task Failures_arrive_on_the_error_callback_with_the_hosts_code(string transport)
    {
        var device = new Device();
        var backend = world.Backend(transport, device);

        // This device has not signed in yet, so the read must be refused for that reason.
        var notSignedIn = await Assert.ThrowsAsync<BackendCallFailed>(() =>
            Call<GetUserDataResult>(device, (ok, fail) => backend.GetUserData(new GetUserDataRequest(), ok, fail)));
        Assert.Equal(ErrorCodes.NotAuthenticated, notSignedIn.Error.Code);

        var wrongPassword = await Assert.ThrowsAsync<BackendCallFailed>(() =>
            Call<LoginResult>(device, (ok, fail) => backend.LoginWithEmailAddress(new("", "nobody@example.com", "secret1"), ok, fail)));
        Assert.Equal(ErrorCodes.InvalidEmailOrPassword, wrongPassword.Error.Code);
        // A failed sign-in must not leave a half-open session behind.
        Assert.False(backend.Session.IsSignedIn);

        // Signing in first makes the unknown friend id the reason for the next failure, not the
        // missing session.
        await Call<LoginResult>(device, (ok, fail) => backend.LoginWithCustomId(new("", Guid.NewGuid().ToString(), true), ok, fail));
        var unknownFriend = await Assert.ThrowsAsync<BackendCallFailed>(() =>
            Call<EmptyResult>(device, (ok, fail) => backend.AddFriend(new AddFriendRequest("0000000000000000"), ok, fail)));
        Assert.Equal(ErrorCodes.FriendNotFound, unknownFriend.Error.Code);
    }

    [Fact]
    public async Task A_value_that_would_not_survive_the_wire_fails_in_process_too()
    {
        var device = new Device();
        var backend = world.Backend("in-process", device);
        await Call<LoginResult>(device, (ok, fail) => backend.LoginWithCustomId(new("", Guid.NewGuid().ToString(), true), ok, fail));

        // The null-forgiving operator gets a null past the compiler into a dictionary of non-null
        // strings. The in-process path has no network to reject it, yet must still answer
        // InvalidRequest.
        var data = new Dictionary<string, string> { ["Coins"] = null! };
        var refused = await Assert.ThrowsAsync<BackendCallFailed>(() =>
            Call<UpdateUserDataResult>(device, (ok, fail) => backend.UpdateUserData(new UpdateUserDataRequest(data, UserDataPermission.Public), ok, fail)));
        Assert.Equal(ErrorCodes.InvalidRequest, refused.Error.Code);
    }

    [Fact]
    public async Task An_unreachable_host_is_a_network_error_on_the_main_thread()
    {
        var device = new Device();
        // Port 0 lets the system pick a free port. Its number has to be read before Stop; after
        // that nothing listens there, so a connection attempt fails.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var backend = BackendClient.OverHttp(new Uri($"http://127.0.0.1:{port}"), device.MainThread);
        var frames = new List<bool>();

        var failure = await Assert.ThrowsAsync<BackendCallFailed>(() =>
            Call<LoginResult>(device, (ok, fail) => backend.LoginWithCustomId(new(ClientWorld.TitleId, "device", true), ok, fail), frames));
        Assert.Equal(ErrorCodes.NetworkError, failure.Error.Code);
        // A single true means that the failure came back once, and inside a frame, although no
        // host ever answered.
        Assert.Equal([true], frames);
    }
}
