/*
 * Registers and signs in social users, issues and checks their access tokens, and records
 * friendships, app requests and shares. RegisterAsync and LoginAsync both end in IssueToken, which
 * returns the clear token and stores its hash; later calls bring the token back and pass through
 * Validate, which finds the row by the same hash. Operations that take a token validate it in the
 * same store transaction as their writes, so a failure part-way leaves nothing stored. Password
 * hashing is awaited outside the transactions.
 */
using System.Security.Cryptography;
using System.Text;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Storage;

namespace Brindor.Services.Social;

/// <summary>
/// The small social network the host serves in place of an outside one: users with a name and a generated
/// picture, mutual friendships, access tokens with permissions, app requests and link shares.
/// Access tokens are random and stored only as their SHA-256.
/// </summary>
public sealed class SocialNetworkService(IServiceStore store, PasswordHasher hasher, SignInGuard guard, ServiceSettings settings, TimeProvider time)
{
    public const int MaxNameLength = 40;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;
    public const int MaxMessageLength = 500;
    public const int MaxRecipients = 50;
    public const int MaxLinkLength = 2000;
    /// <summary>
    /// Validate compares this case-sensitively and it is hashed along with the rest, so changing it
    /// makes tokens already issued unusable.
    /// </summary>
    private const string TokenPrefix = "SN.";

    public async Task<SocialAccessToken> RegisterAsync(string name, string password, IEnumerable<string>? permissions,
        CancellationToken ct = default, string client = "")
    {
        if (!TextRules.IsPlainName(name, MaxNameLength))
            throw new ServiceFailure(ErrorCodes.InvalidSocialName, $"The name must have 1 to {MaxNameLength} characters.");
        CheckPassword(password);
        string trimmed = name.Trim();
        // A first look that spares the costly hash for a taken name; the check inside the later
        // transaction is the one that decides.
        if (store.Run(s => s.FindSocialUserByName(trimmed)) is not null)
            throw new ServiceFailure(ErrorCodes.SocialNameNotAvailable, "That name is already taken.");
        // The store's work is synchronous, so the hash is awaited between the two transactions and
        // holds none open.
        string hash = await hasher.HashAsync(password, client, ct);
        var user = new SocialUserRow(NewUserId(), trimmed, hash, time.GetUtcNow());
        return store.Run(s =>
        {
            // Checked again inside the transaction: another registration may have taken the name meanwhile.
            if (s.FindSocialUserByName(trimmed) is not null)
                throw new ServiceFailure(ErrorCodes.SocialNameNotAvailable, "That name is already taken.");
            s.InsertSocialUser(user);
            return IssueToken(s, user.Id, permissions);
        });
    }

    public async Task<SocialAccessToken> LoginAsync(string name, string password, IEnumerable<string>? permissions,
        CancellationToken ct = default, string client = "")
    {
        // Names are matched ignoring case and surrounding blanks; so is their count of failures.
        string key = "social:" + (name ?? "").Trim().ToUpperInvariant();
        // Asked before the lookup and the hash. Failed must get the same key and client, or
        // failures would be counted apart from what is checked here.
        guard.Check(key, client);
        var user = store.Run(s => s.FindSocialUserByName(name ?? ""));
        // The verification stands before the null test so that it also runs for an unknown name;
        // swapping them would skip it. Both cases then count as a failure and give the same
        // answer.
        if (!await hasher.VerifyAsync(password ?? "", user?.PasswordHash, client, ct) || user is null)
        {
            guard.Failed(key, client);
            throw new ServiceFailure(ErrorCodes.InvalidSocialCredentials, "Wrong name or password.");
        }
        guard.Succeeded(key);
        return store.Run(s => IssueToken(s, user.Id, permissions));
    }

    /// <summary>The user and permissions behind a token; refuses unknown and expired tokens.</summary>
    public SocialTokenRow ValidateToken(string? token) => store.Run(s => Validate(s, token));

    /// <summary>
    /// Needs no token, and opens its own transaction; code already inside one should ask its
    /// session instead.
    /// </summary>
    public SocialUserRow FindUser(string userId) =>
        store.Run(s => s.FindSocialUser(userId))
        ?? throw new ServiceFailure(ErrorCodes.SocialUserNotFound, "There is no such social-network user.");

    /// <summary>Makes two users friends both ways (the stand-in asks no confirmation).</summary>
    public void AddFriend(string? token, string friendUserId) => store.Run(s =>
    {
        var caller = Validate(s, token);
        if (friendUserId == caller.UserId)
            throw new ServiceFailure(ErrorCodes.CannotAddSelf, "You cannot befriend yourself.");
        if (s.FindSocialUser(friendUserId) is null)
            throw new ServiceFailure(ErrorCodes.SocialUserNotFound, "There is no such social-network user.");
        s.InsertSocialFriendship(caller.UserId, friendUserId);
    });

    public IReadOnlyList<SocialUserRow> Friends(string userId) => store.Run(s => s.ReadSocialFriends(userId));

    public SocialAppRequestResult SendAppRequest(string? token, string message, IReadOnlyList<string> to)
    {
        if (message.Length > MaxMessageLength)
            throw new ServiceFailure(ErrorCodes.InvalidRequest, $"The message may have at most {MaxMessageLength} characters.");
        // Counts the list as sent, before duplicates are removed: 51 copies of one id are refused,
        // while 50 copies become one recipient.
        if (to.Count is 0 or > MaxRecipients)
            throw new ServiceFailure(ErrorCodes.InvalidRequest, $"Name 1 to {MaxRecipients} recipients.");
        return store.Run(s =>
        {
            var caller = Validate(s, token);
            // The request rows are keyed by id and recipient, so a repeated recipient would break
            // that key.
            var recipients = to.Distinct(StringComparer.Ordinal).ToList();
            foreach (string recipient in recipients)
                if (!s.AreSocialFriends(caller.UserId, recipient))
                    throw new ServiceFailure(ErrorCodes.NotSocialFriend, $"{recipient} is not among your friends.");
            // One id is shared by the rows of all recipients. It has the format of a user id but
            // names the request.
            string requestId = NewUserId();
            foreach (string recipient in recipients)
                s.InsertAppRequest(requestId, caller.UserId, recipient, message, time.GetUtcNow());
            return new SocialAppRequestResult(requestId, recipients);
        });
    }

    public SocialShareResult Share(string? token, string link, string? title, string? description)
    {
        // TryCreate must stay ahead of the scheme tests, which read the uri it sets. The link is
        // later stored as given, not in the parsed form.
        if (link.Length > MaxLinkLength || !Uri.TryCreate(link, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ServiceFailure(ErrorCodes.InvalidLink, "The link must be an http or https address.");
        if (title is { Length: > 200 } || description is { Length: > 1000 })
            throw new ServiceFailure(ErrorCodes.InvalidRequest, "The title or description is too long.");
        return store.Run(s =>
        {
            var caller = Validate(s, token);
            string postId = caller.UserId + "_" + NewUserId();
            s.InsertShare(postId, caller.UserId, link, title, description, time.GetUtcNow());
            // The share is stored either way; without publish_actions the caller just does not
            // learn its post id.
            return new SocialShareResult(caller.Permissions.Contains(SocialPermissions.PublishActions) ? postId : null);
        });
    }

    /// <summary>
    /// Takes the caller's session so that the check and the work after it share one transaction;
    /// SocialGraph uses it this way too. Missing, malformed, unknown and expired tokens give the
    /// same failure.
    /// </summary>
    internal SocialTokenRow Validate(IStoreSession s, string? token)
    {
        // Cheap tests that spare hashing and a lookup. Issued tokens have 46 characters, well
        // below the cap: 3 for the prefix and 43 for 32 bytes in unpadded Base64.
        if (string.IsNullOrEmpty(token) || token.Length > 200 || !token.StartsWith(TokenPrefix, StringComparison.Ordinal))
            throw InvalidToken();
        var row = s.FindSocialToken(HashToken(token));
        // A token is already refused at the exact instant of its expiry.
        if (row is null || row.ExpiresAt <= time.GetUtcNow()) throw InvalidToken();
        return row;
    }

    private SocialAccessToken IssueToken(IStoreSession s, string userId, IEnumerable<string>? permissions)
    {
        string token = TokenPrefix + Base64Url(RandomNumberGenerator.GetBytes(32));
        var granted = SocialPermissions.Grant(permissions);
        // The expiry is fixed in the row, so a changed lifetime setting affects only tokens issued
        // afterwards.
        var expires = time.GetUtcNow().Add(settings.SocialTokenLifetime);
        s.InsertSocialToken(HashToken(token), userId, granted, expires);
        return new SocialAccessToken(token, userId, granted, expires);
    }

    private static void CheckPassword(string password)
    {
        // Length counts UTF-16 units, so a character outside the basic plane counts as two. Both
        // bounds are accepted.
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new ServiceFailure(ErrorCodes.InvalidPassword,
                $"The password must have {MinPasswordLength} to {MaxPasswordLength} characters.");
    }

    private static ServiceFailure InvalidToken() =>
        new(ErrorCodes.InvalidSocialToken, "The social-network access token is not valid or has expired.");

    /// <summary>
    /// The hash has no salt because it is itself the lookup key: the same token must give the same
    /// text. A change of encoding, or even of the hex letters' case, could leave stored tokens
    /// unfindable.
    /// </summary>
    internal static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    // Sixteen decimal digits, the way the outside network numbers its users.
    private static string NewUserId() =>
        string.Create(16, 0, (span, _) =>
        {
            // The first digit is 1 to 9, so the id keeps its sixteen digits even if it is read as
            // a number.
            span[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
            for (int i = 1; i < span.Length; i++) span[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        });

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
