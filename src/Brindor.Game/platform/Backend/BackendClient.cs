/*
 * Offers the backend's operations as callback methods and sorts them into three paths. Sign-in
 * calls go out without a ticket and store the one they receive in Session; account calls send that
 * ticket, or answer with an error when there is none. Calls that change or depend on the stored
 * record also wait in a single chain, each starting after the one before has been answered. All of
 * them send through BackendCalls, so callbacks arrive on the main-thread queue.
 */
using Brindor.Engine;
using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Backend;

/// <summary>The backend service client over any transport (HTTP to a host, or in-process in tests).</summary>
public sealed class BackendClient : IBackendService
{
    private readonly BackendCalls _calls;
    /// <summary>
    /// Guards the read and replacement of _lastWrite, so two threads cannot both chain onto the
    /// same task and send side by side.
    /// </summary>
    private readonly object _writeLock = new();
    /// <summary>
    /// Tail of the write chain; it starts out completed so that the first write runs without
    /// waiting.
    /// </summary>
    private Task _lastWrite = Task.CompletedTask;

    public BackendClient(IBackendTransport transport, MainThreadQueue mainThread, BackendSession? session = null)
    {
        _calls = new BackendCalls(transport, mainThread);
        // A session passed in is used as it stands, so one that already holds a ticket allows
        // account calls without a new sign-in.
        Session = session ?? new BackendSession();
    }

    /// <summary>A client for the host at this address, answering on this queue.</summary>
    public static BackendClient OverHttp(Uri baseAddress, MainThreadQueue mainThread, HttpClient? client = null) =>
        new(new HttpBackendTransport(baseAddress, client), mainThread);

    /// <summary>
    /// Fills requests whose own title is blank; it is read at the moment of each call, so set it
    /// before signing in.
    /// </summary>
    public string TitleId { get; set; } = "";
    public BackendSession Session { get; }

    /// <summary>
    /// The title goes into a copy made by "with", leaving the caller's request as it was; a title
    /// already in the request wins.
    /// </summary>
    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        SignIn(ApiRoutes.LoginWithCustomId, string.IsNullOrWhiteSpace(request.TitleId) ? request with { TitleId = TitleId } : request, onSuccess, onError);

    public void LoginWithEmailAddress(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        SignIn(ApiRoutes.LoginWithEmail, string.IsNullOrWhiteSpace(request.TitleId) ? request with { TitleId = TitleId } : request, onSuccess, onError);

    public void RegisterUser(RegisterRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        SignIn(ApiRoutes.Register, string.IsNullOrWhiteSpace(request.TitleId) ? request with { TitleId = TitleId } : request, onSuccess, onError);

    public void LoginWithSocialNetwork(LoginWithSocialRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        SignIn(ApiRoutes.LoginWithSocial, string.IsNullOrWhiteSpace(request.TitleId) ? request with { TitleId = TitleId } : request, onSuccess, onError);

    /// <summary>
    /// Sent without a ticket, since a player who has lost the password cannot be signed in.
    /// </summary>
    public void SendAccountRecoveryEmail(SendRecoveryEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        _calls.Post(ApiRoutes.SendRecoveryEmail, string.IsNullOrWhiteSpace(request.TitleId) ? request with { TitleId = TitleId } : request,
            null, onSuccess, onError);

    public void ResetPassword(ResetPasswordRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        _calls.Post(ApiRoutes.ResetPassword, request, null, onSuccess, onError);

    public void LinkSocialNetworkAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.LinkSocial, request, onSuccess, onError);

    public void UpdateDisplayName(SetDisplayNameRequest request, Action<SetDisplayNameResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.SetDisplayName, request, onSuccess, onError);

    /// <summary>
    /// Does not wait behind queued writes, so to read back a change, call this from that write's
    /// onSuccess.
    /// </summary>
    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.GetUserData, request, onSuccess, onError);

    // Writes go one after another: two quick balance changes must not reach the host in swapped order,
    // or the older value would win.
    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<ApiError> onError)
    {
        // Checked now because the send happens later in a continuation, where an exception would
        // no longer reach the caller.
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        AfterEarlierWrites(ApiRoutes.UpdateUserData, request, onSuccess, onError);
    }

    // Behind the record writes made before it: the host checks the balance the request names against the
    // stored one, which a write still on its way would change.
    public void SendCashOutRequest(CashOutRequest request, Action<CashOutResult> onSuccess, Action<ApiError> onError)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        ArgumentNullException.ThrowIfNull(onError);
        AfterEarlierWrites(ApiRoutes.CashOut, request, onSuccess, onError);
    }

    private void AfterEarlierWrites<TRequest, TResult>(string route, TRequest request, Action<TResult> onSuccess, Action<ApiError> onError)
    {
        // Taken when the call is made, not when its turn comes, so a write queued before an
        // account switch still goes out under the account that made it.
        string? ticket = Session.SessionTicket;
        lock (_writeLock)
        {
            // The continuation runs however the earlier write ended, so one failure does not block
            // the rest. Unwrap makes the new tail finish with the inner send, not with its start:
            // after writes of 120 and then 150, the 150 leaves only once the 120 has been
            // answered. The default scheduler keeps the chain off the caller's own scheduler.
            _lastWrite = _lastWrite.ContinueWith(
                _ => ticket is null ? NotSignedIn(onError) : _calls.Post(route, request, ticket, onSuccess, onError),
                CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    public void GetFriendsList(GetFriendsRequest request, Action<GetFriendsResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.GetFriends, request, onSuccess, onError);

    public void AddFriend(AddFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.AddFriend, request, onSuccess, onError);

    public void RemoveFriend(RemoveFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.RemoveFriend, request, onSuccess, onError);

    public void GetServiceToken(IssueTokenRequest request, Action<IssueTokenResult> onSuccess, Action<ApiError> onError) =>
        AsAccount(ApiRoutes.IssueToken, request, onSuccess, onError);

    /// <summary>
    /// Writes already in the chain keep the ticket they captured and are still sent.
    /// </summary>
    public void SignOut() => Session.SignOut();

    /// <summary>
    /// The session is filled before onSuccess is queued, so that callback can make account calls at
    /// once. A failed sign-in leaves the session untouched.
    /// </summary>
    private void SignIn<TRequest>(string route, TRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        _calls.Post(route, request, null, onSuccess, onError,
            beforeSuccess: result => Session.SignIn(result.AccountId, result.SessionTicket));

    private void AsAccount<TRequest, TResult>(string route, TRequest request, Action<TResult> onSuccess, Action<ApiError> onError)
    {
        string? ticket = Session.SessionTicket;
        if (ticket is null) NotSignedIn(onError);
        else _calls.Post(route, request, ticket, onSuccess, onError);
    }

    /// <summary>
    /// Answers through the queue even though the outcome is known at once, so onError does not run
    /// inside the caller's own call. The completed task lets this stand in for a send in the write
    /// chain.
    /// </summary>
    private Task NotSignedIn(Action<ApiError> onError)
    {
        ArgumentNullException.ThrowIfNull(onError);
        _calls.MainThread.Post(() => onError(new ApiError(ErrorCodes.NotAuthenticated, "Sign in first.")));
        return Task.CompletedTask;
    }
}
