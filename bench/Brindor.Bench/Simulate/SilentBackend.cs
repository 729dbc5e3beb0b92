/*
 * Answers IBackendService calls without a network. Each request method hands one callback to
 * device.MainThread, so a caller hears back only once that queue is run, and code that waits for a
 * reply must keep it running. Reads and writes go to onSuccess; the other requests share Fail,
 * which drops onSuccess. Nothing written is kept: a write only raises the Writes counter, and a
 * later read of the same account is still empty.
 */
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;

namespace Brindor.Bench.Simulate;

/// <summary>
/// A backend for simulated matches: record reads answer with an empty record and writes succeed, each on
/// the device's main-thread queue as the real client answers. Everything else fails as unavailable.
/// </summary>
internal sealed class SilentBackend(Device device) : IBackendService
{
    /// <summary>
    /// One static value serves all the failing requests, so the error does not tell a caller which
    /// of them was refused.
    /// </summary>
    private static readonly ApiError Unavailable = new("Unavailable", "The simulator has no backend for this call.");

    public string TitleId { get; set; } = "";
    public BackendSession Session { get; } = new();
    /// <summary>
    /// Counts calls to UpdateUserData, not the entries they carry.
    /// </summary>
    public int Writes { get; private set; }

    /// <summary>
    /// A null AccountId is answered as "". The dictionary is created when the posted action runs,
    /// so each reply has its own.
    /// </summary>
    public void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<ApiError> onError) =>
        device.MainThread.Post(() => onSuccess(new GetUserDataResult(request.AccountId ?? "", new Dictionary<string, UserDataEntry>())));

    public void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<ApiError> onError)
    {
        // Counted at the call, before the reply is posted, so Writes can include an update whose
        // success has not yet been delivered.
        Writes++;
        // Data.Count is read when the posted action runs; a request with three entries then
        // answers 3.
        device.MainThread.Post(() => onSuccess(new UpdateUserDataResult(request.Data.Count)));
    }

    private void Fail(Action<ApiError> onError) => device.MainThread.Post(() => onError(Unavailable));

    /// <summary>
    /// The login never touches Session, as the request goes no further than Fail.
    /// </summary>
    public void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void LoginWithEmailAddress(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void RegisterUser(RegisterRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void SendAccountRecoveryEmail(SendRecoveryEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void ResetPassword(ResetPasswordRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void LoginWithSocialNetwork(LoginWithSocialRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void LinkSocialNetworkAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void UpdateDisplayName(SetDisplayNameRequest request, Action<SetDisplayNameResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void GetFriendsList(GetFriendsRequest request, Action<GetFriendsResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void AddFriend(AddFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void RemoveFriend(RemoveFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void GetServiceToken(IssueTokenRequest request, Action<IssueTokenResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    public void SendCashOutRequest(CashOutRequest request, Action<CashOutResult> onSuccess, Action<ApiError> onError) => Fail(onError);
    /// <summary>
    /// Acts on Session at once, with no callback and nothing posted.
    /// </summary>
    public void SignOut() => Session.SignOut();
}
