/*
 * Keeps count of requests in flight so that a test world can tell when an answer is still pending.
 * Two decorators, one for the backend and one for the social network, raise the count before they
 * forward a request and wrap its callbacks so that the count drops when an answer arrives. One
 * gate can serve both decorators, and Busy then holds until the requests of both are answered.
 * Calls that take no callback, and plain properties, are forwarded uncounted.
 */
using Brindor.Game.Platform.Backend;
using Brindor.Game.Platform.Social;
using Brindor.Protocol.Http;

namespace Brindor.Game.Tests.Online.Support;

/// <summary>
/// Counts the backend and social-network requests that are out, from the game's call to the callback on its
/// main thread. The devices' clocks stand still while one is out, so virtual timings (the bot timer, the
/// start delay) never depend on how fast the machine answers.
/// </summary>
public sealed class RequestGate
{
    /// <summary>
    /// Changed with Interlocked and read with Volatile, so a request may begin on one thread and
    /// end on another without a lock. Each Begin needs exactly one End, or Busy stays wrong from
    /// then on.
    /// </summary>
    private int _out;

    public bool Busy => Volatile.Read(ref _out) > 0;

    public void Begin() => Interlocked.Increment(ref _out);
    public void End() => Interlocked.Decrement(ref _out);

    /// <summary>
    /// Lowers the count before running the callback, so a callback that throws still leaves the
    /// gate balanced. A callback that sends a follow-up request takes the count from 1 to 0 and
    /// back to 1. Each invocation of the returned action lowers the count, so it must run once per
    /// Begin.
    /// </summary>
    public Action<T> Ending<T>(Action<T> callback) => value =>
    {
        End();
        callback(value);
    };
}

/// <summary>The backend client, with every request counted by the gate.</summary>
public sealed class GatedBackend(IBackendService inner, RequestGate gate) : IBackendService
{
    public string TitleId { get => inner.TitleId; set => inner.TitleId = value; }
    public BackendSession Session => inner.Session;

    /// <summary>
    /// The count goes up before the inner client is called, because a client that answers at once
    /// would otherwise take it from 0 to -1. Both callbacks are wrapped, yet only one Begin is
    /// made: the inner client must call either ok or error, once. Calling both would lower the
    /// count twice, and calling neither would leave Busy true.
    /// </summary>
    private void Call<TResult>(Action<Action<TResult>, Action<ApiError>> call, Action<TResult> ok, Action<ApiError> error)
    {
        gate.Begin();
        call(gate.Ending(ok), gate.Ending(error));
    }

    public void LoginWithCustomId(LoginWithCustomIdRequest r, Action<LoginResult> ok, Action<ApiError> e) => Call((a, b) => inner.LoginWithCustomId(r, a, b), ok, e);
    public void LoginWithEmailAddress(LoginWithEmailRequest r, Action<LoginResult> ok, Action<ApiError> e) => Call((a, b) => inner.LoginWithEmailAddress(r, a, b), ok, e);
    public void RegisterUser(RegisterRequest r, Action<LoginResult> ok, Action<ApiError> e) => Call((a, b) => inner.RegisterUser(r, a, b), ok, e);
    public void SendAccountRecoveryEmail(SendRecoveryEmailRequest r, Action<EmptyResult> ok, Action<ApiError> e) => Call((a, b) => inner.SendAccountRecoveryEmail(r, a, b), ok, e);
    public void ResetPassword(ResetPasswordRequest r, Action<EmptyResult> ok, Action<ApiError> e) => Call((a, b) => inner.ResetPassword(r, a, b), ok, e);
    public void LoginWithSocialNetwork(LoginWithSocialRequest r, Action<LoginResult> ok, Action<ApiError> e) => Call((a, b) => inner.LoginWithSocialNetwork(r, a, b), ok, e);
    public void LinkSocialNetworkAccount(LinkSocialRequest r, Action<LinkSocialResult> ok, Action<ApiError> e) => Call((a, b) => inner.LinkSocialNetworkAccount(r, a, b), ok, e);
    public void UpdateDisplayName(SetDisplayNameRequest r, Action<SetDisplayNameResult> ok, Action<ApiError> e) => Call((a, b) => inner.UpdateDisplayName(r, a, b), ok, e);
    public void GetUserData(GetUserDataRequest r, Action<GetUserDataResult> ok, Action<ApiError> e) => Call((a, b) => inner.GetUserData(r, a, b), ok, e);
    public void UpdateUserData(UpdateUserDataRequest r, Action<UpdateUserDataResult> ok, Action<ApiError> e) => Call((a, b) => inner.UpdateUserData(r, a, b), ok, e);
    public void GetFriendsList(GetFriendsRequest r, Action<GetFriendsResult> ok, Action<ApiError> e) => Call((a, b) => inner.GetFriendsList(r, a, b), ok, e);
    public void AddFriend(AddFriendRequest r, Action<EmptyResult> ok, Action<ApiError> e) => Call((a, b) => inner.AddFriend(r, a, b), ok, e);
    public void RemoveFriend(RemoveFriendRequest r, Action<EmptyResult> ok, Action<ApiError> e) => Call((a, b) => inner.RemoveFriend(r, a, b), ok, e);
    public void GetServiceToken(IssueTokenRequest r, Action<IssueTokenResult> ok, Action<ApiError> e) => Call((a, b) => inner.GetServiceToken(r, a, b), ok, e);
    public void SendCashOutRequest(CashOutRequest r, Action<CashOutResult> ok, Action<ApiError> e) => Call((a, b) => inner.SendCashOutRequest(r, a, b), ok, e);
    /// <summary>
    /// There is no callback to mark the end of a sign-out, so counting it would leave the gate busy
    /// for good.
    /// </summary>
    public void SignOut() => inner.SignOut();
}

/// <summary>The social-network client, with every request counted by the gate.</summary>
public sealed class GatedSocialNetwork(ISocialNetwork inner, RequestGate gate) : ISocialNetwork
{
    public bool IsInitialized => inner.IsInitialized;
    public bool IsLoggedIn => inner.IsLoggedIn;
    public SocialAccessToken? CurrentAccessToken => inner.CurrentAccessToken;

    /// <summary>
    /// Ending needs a callback with one argument, so this parameterless one is wrapped by hand in
    /// the same order: End first, then the caller's action. onHideGame is handed on unwrapped,
    /// since an End from there would have no Begin to match.
    /// </summary>
    public void Init(Action onInitialized, Action<bool>? onHideGame = null)
    {
        gate.Begin();
        inner.Init(() =>
        {
            gate.End();
            onInitialized();
        }, onHideGame);
    }

    public void ActivateApp() => inner.ActivateApp();
    public void LogOut() => inner.LogOut();

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        gate.Begin();
        inner.LogInWithReadPermissions(permissions, gate.Ending(callback));
    }

    public void API(string query, Action<SocialGraphResult> callback)
    {
        gate.Begin();
        inner.API(query, gate.Ending(callback));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, Action<Brindor.Game.Platform.Social.SocialAppRequestResult> callback)
    {
        gate.Begin();
        inner.AppRequest(message, to, gate.Ending(callback));
    }

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<Brindor.Game.Platform.Social.SocialShareResult> callback)
    {
        gate.Begin();
        inner.ShareLink(contentUrl, contentTitle, contentDescription, photoUrl, gate.Ending(callback));
    }
}
