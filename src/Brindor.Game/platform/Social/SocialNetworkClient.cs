using System.Text.Json;
using Brindor.Engine;
using Brindor.Game.Platform.Backend;
using Brindor.Protocol.Http;

namespace Brindor.Game.Platform.Social;

/// <summary>
/// The social-network client for the host's own network. Sign-in goes through the sign-in window; the access
/// token is remembered in the device's secret store so the next start is signed in without asking.
/// </summary>
public sealed class SocialNetworkClient(
    IBackendTransport transport,
    MainThreadQueue mainThread,
    ISocialSignInWindow signInWindow,
    ISecretStore? secrets = null) : ISocialNetwork
{
    public const string TokenSecretKey = "social_access_token";

    private readonly BackendCalls _calls = new(transport, mainThread);
    private volatile SocialAccessToken? _token;
    private volatile bool _initialized;
    private Action<bool>? _onHideGame;

    public bool IsInitialized => _initialized;
    public bool IsLoggedIn => _token is not null;
    public SocialAccessToken? CurrentAccessToken => _token;

    public void Init(Action onInitialized, Action<bool>? onHideGame = null)
    {
        ArgumentNullException.ThrowIfNull(onInitialized);
        _onHideGame = onHideGame;
        var remembered = ReadRemembered();
        Task.Run(async () =>
        {
            // A remembered token is dropped once the network refuses it; unreachable, it is kept for later.
            if (remembered is not null)
            {
                var answer = await GetAsync("/me?fields=id", remembered.Token);
                if (answer is null || answer.IsSuccess) _token = remembered;
                else Keep(() => secrets?.Delete(TokenSecretKey));
            }
            _initialized = true;
            mainThread.Post(onInitialized);
        });
    }

    public void ActivateApp()
    {
        // The host's network keeps no install statistics; nothing to report.
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The sign-in window covers the game until it is answered; the callback is told whether the game is shown.
        var onHideGame = _onHideGame;
        onHideGame?.Invoke(false);
        signInWindow.Show(permissions, answer =>
        {
            // The game comes back when the window closes: at once for a cancel, after the verdict otherwise.
            if (onHideGame is not null && (answer is null || !signInWindow.AsksAgain)) mainThread.Post(() => onHideGame(true));
            if (answer is null)
            {
                mainThread.Post(() => callback(new SocialLoginResult(Cancelled: true, null, null)));
                return;
            }
            string route = answer.CreateAccount ? ApiRoutes.SocialRegister : ApiRoutes.SocialLogin;
            object request = answer.CreateAccount
                ? new SocialRegisterRequest(answer.Name, answer.Password, [.. permissions])
                : new SocialLoginRequest(answer.Name, answer.Password, [.. permissions]);
            Task.Run(async () =>
            {
                var (token, error) = answer.CreateAccount
                    ? await _calls.SendAsync<SocialRegisterRequest, SocialAccessToken>(route, (SocialRegisterRequest)request, null)
                    : await _calls.SendAsync<SocialLoginRequest, SocialAccessToken>(route, (SocialLoginRequest)request, null);
                if (token is not null)
                {
                    _token = token;
                    Keep(() => secrets?.Set(TokenSecretKey, JsonSerializer.Serialize(token, ProtocolJson.Options)));
                }
                // A window that can ask again keeps the player there after a refusal; the game hears only the end.
                if (signInWindow.AsksAgain)
                {
                    string? refusal = token is null ? error?.Message ?? "The sign-in did not go through." : null;
                    mainThread.Post(() => signInWindow.Verdict(refusal));
                    if (refusal is not null) return;
                    if (onHideGame is not null) mainThread.Post(() => onHideGame(true));
                }
                mainThread.Post(() => callback(new SocialLoginResult(false, error?.Message, token)));
            });
        });
    }

    public void LogOut()
    {
        _token = null;
        secrets?.Delete(TokenSecretKey);
    }

    public void API(string query, Action<SocialGraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string? token = _token?.Token;
        Task.Run(async () =>
        {
            var answer = await GetAsync(query, token);
            var result = answer is null
                ? new SocialGraphResult("The social network cannot be reached.", "")
                : new SocialGraphResult(answer.IsSuccess ? null : GraphErrorText(answer.Body), answer.Body);
            mainThread.Post(() => callback(result));
        });
    }

    public void AppRequest(string message, IReadOnlyList<string> to, Action<SocialAppRequestResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _calls.Post<SocialAppRequestRequest, Protocol.Http.SocialAppRequestResult>(ApiRoutes.SocialAppRequest,
            new SocialAppRequestRequest(message, [.. to]), _token?.Token,
            sent => callback(new SocialAppRequestResult(false, null, JsonSerializer.Serialize(sent, ProtocolJson.Options), sent.RequestId, sent.To)),
            error => callback(new SocialAppRequestResult(false, error.Message, $"{error.Code}: {error.Message}", null, [])));
    }

    public void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<SocialShareResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _calls.Post<SocialShareRequest, Protocol.Http.SocialShareResult>(ApiRoutes.SocialShare,
            new SocialShareRequest(contentUrl.ToString(), contentTitle, contentDescription, photoUrl?.ToString()), _token?.Token,
            shared => callback(new SocialShareResult(false, null, shared.PostId, JsonSerializer.Serialize(shared, ProtocolJson.Options))),
            error => callback(new SocialShareResult(false, error.Message, null, $"{error.Code}: {error.Message}")));
    }

    private async Task<TransportAnswer?> GetAsync(string query, string? token)
    {
        string path = ApiRoutes.SocialGraph + "/" + query.TrimStart('/');
        try
        {
            return await transport.GetAsync(path, token, CancellationToken.None);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Remembering the session is for the next start only: a store that cannot write (a refused keyring, a
    /// lost data folder) must not keep this start's answer from the game.
    /// </summary>
    private static void Keep(Action write)
    {
        try { write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private SocialAccessToken? ReadRemembered()
    {
        string? stored = secrets?.Get(TokenSecretKey);
        if (stored is null) return null;
        try
        {
            return JsonSerializer.Deserialize<SocialAccessToken>(stored, ProtocolJson.Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string GraphErrorText(string body)
    {
        try
        {
            var error = JsonSerializer.Deserialize<GraphError>(body, ProtocolJson.Options);
            if (error is not null) return $"({error.Error.Type} #{error.Error.Code}) {error.Error.Message}";
        }
        catch (JsonException)
        {
        }
        return "The social network refused the request.";
    }
}
