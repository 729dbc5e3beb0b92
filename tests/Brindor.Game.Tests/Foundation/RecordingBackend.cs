/*
 * Implements the backend interface by storing each request, together with its callbacks, as a
 * Call. The request methods all funnel into Record, and tests then look calls up through Calls,
 * Updates, Reads or Last. Answering a Call posts the matching callback to the device's main-thread
 * queue, so the game sees it when that queue next runs, for example through
 * FoundationWorld.Deliver. SignOut is the exception: it acts on Session at once and leaves no
 * Call.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Foundation;

/// <summary>
/// A backend that only records: every request waits until the test answers it with a result or an error,
/// and the answer reaches the game through the device's main-thread queue, as the real client's does.
/// </summary>
public sealed class RecordingBackend(Device device) : IBackendService
{
    /// <summary>
    /// Requests and results are held as object so that calls of different types fit in one list.
    /// The price is that a result of the wrong type is accepted by Succeed and fails with a cast
    /// exception only when the queued callback runs.
    /// </summary>
    public sealed class Call(RecordingBackend owner, string operation, object request, Action<object> succeed, Action<ApiError> fail)
    {
        public string Operation { get; } = operation;
        public object Request { get; } = request;
        /// <summary>
        /// True from the moment an answer is queued, which is before the game has received it.
        /// </summary>
        public bool Answered { get; private set; }

        public void Succeed(object result) => Answer(() => succeed(result));

        public void Fail(string message, string code = "Unavailable") => Answer(() => fail(new ApiError(code, message)));

        private void Answer(Action callback)
        {
            // A request gets one answer, either success or failure. A second one would run the
            // game's callbacks twice, so it stops the test at the place of the mistake.
            if (Answered) throw new InvalidOperationException($"{Operation} was answered already.");
            Answered = true;
            // Posted instead of invoked, so no game code runs inside the test's own Succeed or
            // Fail call.
            owner._device.MainThread.Post(callback);
        }
    }

    private readonly Device _device = device;
    private readonly List<Call> _calls = new();

    /// <summary>
    /// A live view in request order across all operations, so an index counts reads, writes and
    /// logins together.
    /// </summary>
    public IReadOnlyList<Call> Calls => _calls;

    /// <summary>
    /// Evaluated anew on each enumeration, so a sequence kept by a test also shows later requests.
    /// The cast holds because this operation name is recorded only with this request type.
    /// </summary>
    public IEnumerable<UpdateUserDataRequest> Updates => _calls.Where(c => c.Operation == nameof(UpdateUserData)).Select(c => (UpdateUserDataRequest)c.Request);
    public IEnumerable<GetUserDataRequest> Reads => _calls.Where(c => c.Operation == nameof(GetUserData)).Select(c => (GetUserDataRequest)c.Request);

    /// <summary>
    /// Throws when no such operation was recorded, so a test that expects a request fails here.
    /// </summary>
    public Call Last(string operation) => _calls.Last(c => c.Operation == operation);
    public Call LastUpdate => Last(nameof(UpdateUserData));
    public Call LastRead => Last(nameof(GetUserData));

    public string TitleId { get; set; } = "";
    /// <summary>
    /// Recording or answering a login does not fill this session in; the LoginResult goes only to
    /// the caller's callback.
    /// </summary>
    public BackendSession Session { get; } = new();

    /// <summary>
    /// The lambda restores the result type that Call has erased. The operation name must be the
    /// interface method's own name, since the lookups above compare against it.
    /// </summary>
    private void Record<TRequest, TResult>(string operation, TRequest request, Action<TResult> onSuccess, Action<ApiError> onError)
        where TRequest : notnull =>
        _calls.Add(new Call(this, operation, request, r => onSuccess((TResult)r), onError));

    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(GetUserData), request, onSuccess, onError);

    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(UpdateUserData), request, onSuccess, onError);

    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(LoginWithCustomId), request, onSuccess, onError);

    public void LoginWithEmailAddress(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(LoginWithEmailAddress), request, onSuccess, onError);

    public void RegisterUser(RegisterRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(RegisterUser), request, onSuccess, onError);

    public void SendAccountRecoveryEmail(SendRecoveryEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(SendAccountRecoveryEmail), request, onSuccess, onError);

    public void ResetPassword(ResetPasswordRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(ResetPassword), request, onSuccess, onError);

    public void LoginWithSocialNetwork(LoginWithSocialRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(LoginWithSocialNetwork), request, onSuccess, onError);

    public void LinkSocialNetworkAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(LinkSocialNetworkAccount), request, onSuccess, onError);

    public void UpdateDisplayName(SetDisplayNameRequest request, Action<SetDisplayNameResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(UpdateDisplayName), request, onSuccess, onError);

    public void GetFriendsList(GetFriendsRequest request, Action<GetFriendsResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(GetFriendsList), request, onSuccess, onError);

    public void AddFriend(AddFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(AddFriend), request, onSuccess, onError);

    public void RemoveFriend(RemoveFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(RemoveFriend), request, onSuccess, onError);

    public void GetServiceToken(IssueTokenRequest request, Action<IssueTokenResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(GetServiceToken), request, onSuccess, onError);

    public void SendCashOutRequest(CashOutRequest request, Action<CashOutResult> onSuccess, Action<ApiError> onError) =>
        Record(nameof(SendCashOutRequest), request, onSuccess, onError);

    public void SignOut() => Session.SignOut();
}
