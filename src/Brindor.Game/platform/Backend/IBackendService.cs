using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Backend;

/// <summary>
/// The game's client of the backend service: accounts and sign-in, player records, display names, friends,
/// and tokens for the room, chat and voice services. Every call returns at once; exactly one of its two
/// callbacks runs later, on the device's main thread (through its queue), never on a network thread.
/// A failure arrives as the error callback with the service's code and message.
/// </summary>
public interface IBackendService
{
    /// <summary>The title id; set before the first request. Sign-in requests without one are sent with it.</summary>
    string TitleId { get; set; }

    /// <summary>The account of the last successful sign-in, shared with the other clients that act as it.</summary>
    BackendSession Session { get; }

    void LoginWithCustomId(LoginWithCustomIdRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError);
    void LoginWithEmailAddress(LoginWithEmailRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError);
    void RegisterUser(RegisterRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError);
    void SendAccountRecoveryEmail(SendRecoveryEmailRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError);
    void ResetPassword(ResetPasswordRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError);
    void LoginWithSocialNetwork(LoginWithSocialRequest request, Action<LoginResult> onSuccess, Action<ApiError> onError);
    void LinkSocialNetworkAccount(LinkSocialRequest request, Action<LinkSocialResult> onSuccess, Action<ApiError> onError);
    void UpdateDisplayName(SetDisplayNameRequest request, Action<SetDisplayNameResult> onSuccess, Action<ApiError> onError);

    /// <summary>Reads a record: the signed-in account's own when AccountId is null, else that account's public entries.</summary>
    void GetUserData(GetUserDataRequest request, Action<GetUserDataResult> onSuccess, Action<ApiError> onError);

    /// <summary>
    /// Writes entries of the signed-in account's record with the request's permission. Writes reach the
    /// service in the order they were made.
    /// </summary>
    void UpdateUserData(UpdateUserDataRequest request, Action<UpdateUserDataResult> onSuccess, Action<ApiError> onError);

    void GetFriendsList(GetFriendsRequest request, Action<GetFriendsResult> onSuccess, Action<ApiError> onError);
    void AddFriend(AddFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError);
    void RemoveFriend(RemoveFriendRequest request, Action<EmptyResult> onSuccess, Action<ApiError> onError);

    /// <summary>A token for the rooms, chat or voice service, chosen by its application id.</summary>
    void GetServiceToken(IssueTokenRequest request, Action<IssueTokenResult> onSuccess, Action<ApiError> onError);

    /// <summary>
    /// Hands a cash-out request to the host, which mails it to the operator and, for a request that pays out,
    /// sets the balance to 0 in the same step. The same request id again is answered without a second mail.
    /// </summary>
    void SendCashOutRequest(CashOutRequest request, Action<CashOutResult> onSuccess, Action<ApiError> onError);

    /// <summary>Forgets the session; later calls that need one fail with NotAuthenticated.</summary>
    void SignOut();
}
