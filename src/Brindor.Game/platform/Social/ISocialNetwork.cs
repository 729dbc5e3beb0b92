using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Social;

/// <summary>
/// The social-network SDK as the game uses it: initialisation, sign-in with read permissions, the current
/// access token, graph requests by path, app requests to friends and link shares. Callbacks run on the
/// device's main thread.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>Restores a remembered session, then calls onInitialized. onHideGame(isGameShown) is told false when the SDK covers the game and true when it is shown again.</summary>
    void Init(Action onInitialized, Action<bool>? onHideGame = null);

    void ActivateApp();

    bool IsLoggedIn { get; }

    SocialAccessToken? CurrentAccessToken { get; }

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);

    void LogOut();

    /// <summary>A graph GET by path, e.g. "me?fields=name".</summary>
    void API(string query, Action<SocialGraphResult> callback);

    void AppRequest(string message, IReadOnlyList<string> to, Action<SocialAppRequestResult> callback);

    void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<SocialShareResult> callback);
}
