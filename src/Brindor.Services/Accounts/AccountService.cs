/*
 * Signs players in and maintains their accounts. Each sign-in checks the title id, finds or
 * creates an account and ends in Session, which issues the ticket that Authenticate later turns
 * back into an account id. Guest sign-in, social sign-in and linking look up and write within one
 * store.Run call, while password hashing and mail sending are awaited outside the store. Recovery
 * takes two calls: SendRecoveryEmailAsync stores a hashed code and mails the plain one, and
 * ResetPasswordAsync spends it. Refusals are thrown as ServiceFailure with an error code.
 */
using System.Security.Cryptography;
using System.Text;
using Brindor.Protocol.Http;
using Brindor.Services.Mail;
using Brindor.Services.Security;
using Brindor.Services.Social;
using Brindor.Services.Storage;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.Accounts;

/// <summary>
/// Accounts and sign-in: guests by custom id, e-mail and password, social-network tokens; recovery mail;
/// social links; display names. Every sign-in answers a session ticket that later calls present.
/// </summary>
public sealed class AccountService(
    IServiceStore store,
    PasswordHasher hasher,
    ServiceTokens tokens,
    SocialNetworkService social,
    IMailSender mail,
    SignInGuard guard,
    ServiceSettings settings,
    TimeProvider time,
    ILogger<AccountService> log)
{
    public const int MaxCustomIdLength = 100;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 100;
    public const int MaxDisplayNameLength = 32;

    public LoginResult LoginWithCustomId(string titleId, string customId, bool createAccount)
    {
        CheckTitle(titleId);
        // Surrounding spaces are refused rather than trimmed, so " guest1" fails instead of
        // quietly meaning the same account as "guest1".
        if (!TextRules.IsPlainLine(customId, MaxCustomIdLength) || customId.Trim() != customId)
            throw new ServiceFailure(ErrorCodes.InvalidCustomId, $"The custom id must have 1 to {MaxCustomIdLength} characters.");
        var (account, created) = store.Run(s =>
        {
            var found = s.FindAccountByCustomId(customId);
            if (found is not null) return (found, false);
            // Thrown before the insert, so a sign-in without createAccount never adds an account.
            if (!createAccount) throw new ServiceFailure(ErrorCodes.AccountNotFound, "No account has this custom id.");
            var fresh = NewAccount() with { CustomId = customId };
            s.InsertAccount(fresh);
            return (fresh, true);
        });
        log.LogInformation("Account {AccountId} signed in as a guest (new: {NewlyCreated})", account.Id, created);
        return Session(account.Id, created);
    }

    public async Task<LoginResult> RegisterAsync(string titleId, string email, string password, CancellationToken ct = default,
        string client = "")
    {
        CheckTitle(titleId);
        if (!EmailAddress.IsValid(email))
            throw new ServiceFailure(ErrorCodes.InvalidEmailAddress, "Invalid email address");
        CheckPassword(password);
        // An early refusal that spares the cost of hashing when the address is already taken. It
        // does not replace the check made with the insert.
        if (store.Run(s => s.FindAccountByEmail(email)) is not null) throw EmailTaken();
        string hash = await hasher.HashAsync(password, client, ct);
        var account = NewAccount() with { Email = email, PasswordHash = hash };
        // Hashing is awaited, so another registration may have taken the address meanwhile. The
        // check is repeated in the same session as the insert.
        store.Run(s =>
        {
            if (s.FindAccountByEmail(email) is not null) throw EmailTaken();
            s.InsertAccount(account);
        });
        log.LogInformation("Account {AccountId} registered with an e-mail address", account.Id);
        return Session(account.Id, newlyCreated: true);
    }

    /// <param name="client">The caller's address, for throttling failed attempts; empty when there is none.</param>
    public async Task<LoginResult> LoginWithEmailAsync(string titleId, string email, string password, CancellationToken ct = default,
        string client = "")
    {
        CheckTitle(titleId);
        // Unknown addresses are throttled like known ones, so a lock tells nothing about which exist.
        string name = "email:" + email;
        // Comes before the lookup and the hash, so an attempt the guard refuses costs neither.
        guard.Check(name, client);
        // RegisterAsync accepts no address above the maximum length, so a longer one cannot match
        // and the store is not asked. The account stays null and the attempt fails below like any
        // other.
        var account = email.Length <= EmailAddress.MaxLength ? store.Run(s => s.FindAccountByEmail(email)) : null;
        // A password over the limit is refused without hashing. The hasher is called even when no
        // account was found, with a null hash, so an unknown address follows the same path as a
        // wrong password.
        bool valid = password.Length <= MaxPasswordLength && await hasher.VerifyAsync(password, account?.PasswordHash, client, ct);
        // Both causes count as a failed attempt and give the same error, so the answer does not
        // reveal whether the address exists.
        if (!valid || account is null)
        {
            guard.Failed(name, client);
            log.LogInformation("E-mail sign-in refused");
            throw new ServiceFailure(ErrorCodes.InvalidEmailOrPassword, "Invalid email address or password");
        }
        guard.Succeeded(name);
        log.LogInformation("Account {AccountId} signed in with e-mail", account.Id);
        return Session(account.Id, newlyCreated: false);
    }

    public async Task SendRecoveryEmailAsync(string titleId, string email, CancellationToken ct = default)
    {
        CheckTitle(titleId);
        // Checked before the lookup, so a host without mail stores no code that nobody could
        // receive.
        if (!mail.IsConfigured)
            throw new ServiceFailure(ErrorCodes.MailNotConfigured, "This host cannot send mail.");
        var account = email.Length <= EmailAddress.MaxLength ? store.Run(s => s.FindAccountByEmail(email)) : null;
        if (account is null)
            throw new ServiceFailure(ErrorCodes.AccountNotFound, "Account with specified email doesn't exist");
        string code = NewRecoveryCode();
        // Only the hash is stored; the plain code leaves in the mail alone. Storing comes before
        // sending, so the code already works when the mail arrives.
        store.Run(s => s.InsertRecoveryCode(HashCode(code), account.Id, time.GetUtcNow().Add(settings.RecoveryCodeLifetime)));
        try
        {
            await mail.SendAsync(RecoveryMail.Compose(email, code, settings.RecoveryCodeLifetime), ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Only the exception's type is logged, which keeps its message, and any address in it,
            // out of the log. Cancellation is not caught here and reaches the caller as itself.
            log.LogWarning("Recovery mail for account {AccountId} failed: {Reason}", account.Id, e.GetType().Name);
            throw new ServiceFailure(ErrorCodes.MailFailed, "The recovery mail could not be sent.");
        }
        log.LogInformation("Recovery mail sent for account {AccountId}", account.Id);
    }

    public async Task ResetPasswordAsync(string recoveryCode, string newPassword, CancellationToken ct = default, string client = "")
    {
        CheckPassword(newPassword);
        // The hash is ready before the code is taken, so a cancelled or failed hashing does not
        // use up the code.
        string hash = await hasher.HashAsync(newPassword, client, ct);
        // Issued codes have 12 characters. The limit of 64 is measured before trimming, so it
        // leaves room for pasted spaces while keeping very long input away from the store.
        string? accountId = recoveryCode.Length <= 64
            ? store.Run(s =>
            {
                // Taking the code and setting the password share one session. A null id means no
                // usable code was found, and then no password changes.
                string? id = s.TakeRecoveryCode(HashCode(recoveryCode.Trim()), time.GetUtcNow());
                if (id is not null) s.SetPasswordHash(id, hash);
                return id;
            })
            : null;
        if (accountId is null)
            throw new ServiceFailure(ErrorCodes.InvalidRecoveryCode, "The recovery code is not valid or has expired.");
        log.LogInformation("Account {AccountId} chose a new password", accountId);
    }

    public LoginResult LoginWithSocial(string titleId, string accessToken, bool createAccount)
    {
        CheckTitle(titleId);
        // The social user id comes from the validated token, so callers cannot name the user they
        // want to sign in as.
        var (account, created) = store.Run(s =>
        {
            var token = social.Validate(s, accessToken);
            var found = s.FindAccountBySocialUser(token.UserId);
            if (found is not null) return (found, false);
            if (!createAccount)
                throw new ServiceFailure(ErrorCodes.AccountNotFound, "No account is linked to this social-network user.");
            var fresh = NewAccount() with { SocialUserId = token.UserId };
            s.InsertAccount(fresh);
            return (fresh, true);
        });
        log.LogInformation("Account {AccountId} signed in through the social network (new: {NewlyCreated})", account.Id, created);
        return Session(account.Id, created);
    }

    /// <summary>
    /// Links the social-network user behind the token to this account. A user already linked elsewhere moves
    /// here only with forceLink; so does replacing a different user already linked to this account.
    /// </summary>
    public LinkSocialResult LinkSocial(string accountId, string accessToken, bool forceLink)
    {
        string userId = store.Run(s =>
        {
            var token = social.Validate(s, accessToken);
            var account = RequireAccount(s, accountId);
            var holder = s.FindAccountBySocialUser(token.UserId);
            // For example, account A holds user U and account B presents U's token. Without
            // forceLink B is refused; with it A loses the link and B receives it.
            if (holder is not null && holder.Id != accountId)
            {
                if (!forceLink)
                    throw new ServiceFailure(ErrorCodes.LinkedAccountAlreadyClaimed,
                        "This social-network user is already linked to another account.");
                // Cleared before the new link is set, so the user is not held by two accounts at
                // once.
                s.SetSocialUser(holder.Id, null);
            }
            // Linking the same user again passes without forceLink. This cannot throw after the
            // other holder was cleared, because clearing requires forceLink and this refusal
            // requires its absence.
            if (account.SocialUserId is not null && account.SocialUserId != token.UserId && !forceLink)
                throw new ServiceFailure(ErrorCodes.AccountAlreadyLinked,
                    "This account is already linked to another social-network user.");
            s.SetSocialUser(accountId, token.UserId);
            return token.UserId;
        });
        log.LogInformation("Account {AccountId} linked to a social-network user", accountId);
        return new LinkSocialResult(userId);
    }

    public SetDisplayNameResult SetDisplayName(string accountId, string displayName)
    {
        if (!TextRules.IsPlainName(displayName, MaxDisplayNameLength))
            throw new ServiceFailure(ErrorCodes.InvalidDisplayName, $"The display name must have 1 to {MaxDisplayNameLength} characters.");
        // The trimmed name is both stored and returned, so callers should show the result rather
        // than their own input.
        string name = displayName.Trim();
        store.Run(s =>
        {
            RequireAccount(s, accountId);
            s.SetDisplayName(accountId, name);
        });
        return new SetDisplayNameResult(name);
    }

    /// <summary>The account behind a session ticket, or null when the ticket is forged, expired or its account gone.</summary>
    public string? Authenticate(string? sessionTicket)
    {
        if (!tokens.TryValidate(sessionTicket, ServiceTokens.SessionAudience, out string accountId)) return null;
        // A ticket can outlive its account, so a valid one is still checked against the store on
        // each call.
        return store.Run(s => s.FindAccount(accountId)) is null ? null : accountId;
    }

    /// <summary>
    /// Takes the caller's session, so the check and the write that follows it run in the same
    /// store.Run call.
    /// </summary>
    internal static AccountRow RequireAccount(IStoreSession s, string accountId) =>
        s.FindAccount(accountId) ?? throw new ServiceFailure(ErrorCodes.AccountNotFound, "There is no such account.");

    private LoginResult Session(string accountId, bool newlyCreated)
    {
        // Cuts the expiry down to whole seconds: a ticket issued at 12:00:00.750 for one hour is
        // reported as expiring at 13:00:00.
        var expires = DateTimeOffset.FromUnixTimeSeconds(time.GetUtcNow().Add(settings.SessionLifetime).ToUnixTimeSeconds());
        return new LoginResult(accountId, newlyCreated, tokens.Issue(accountId, ServiceTokens.SessionAudience, settings.SessionLifetime), expires);
    }

    /// <summary>
    /// Builds the row without storing it. Callers fill in the sign-in fields they need using "with"
    /// and then insert it.
    /// </summary>
    private AccountRow NewAccount() => new(AccountIds.New(), time.GetUtcNow(), null, null, null, null, null);

    private void CheckTitle(string titleId)
    {
        // Spaces around the title id are forgiven, but letter case must match. The
        // null-conditional call lets a missing id reach the comparison instead of throwing.
        if (!string.Equals(titleId?.Trim(), settings.TitleId, StringComparison.Ordinal))
            throw new ServiceFailure(ErrorCodes.InvalidTitleId, "Unknown title id.");
    }

    private static void CheckPassword(string password)
    {
        // Both bounds are allowed: 6 and 100 characters pass, 5 and 101 are refused.
        if (password.Length is < MinPasswordLength or > MaxPasswordLength)
            throw new ServiceFailure(ErrorCodes.InvalidPassword,
                $"Password must be between {MinPasswordLength} and {MaxPasswordLength} characters.");
    }

    private static ServiceFailure EmailTaken() =>
        new(ErrorCodes.EmailAddressNotAvailable, "Email address not available");

    // Twelve characters people can type: upper-case letters and digits without look-alikes.
    private static string NewRecoveryCode() =>
        RandomNumberGenerator.GetString("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 12);

    /// <summary>
    /// Upper-casing lets a code typed in lower case match. Storing and redeeming both use this
    /// method, so changing it invalidates the codes already stored.
    /// </summary>
    private static string HashCode(string code) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code.ToUpperInvariant())));
}
