namespace Brindor.Services.Storage;

public sealed record AccountRow(
    string Id,
    DateTimeOffset CreatedAt,
    string? DisplayName,
    string? CustomId,
    string? Email,
    string? PasswordHash,
    string? SocialUserId);

public sealed record RecordEntryRow(string Key, string Value, DateTimeOffset UpdatedAt, bool IsPublic);

public sealed record FriendRow(string AccountId, string? DisplayName, string? SocialUserId);

public sealed record SocialUserRow(string Id, string Name, string PasswordHash, DateTimeOffset CreatedAt);

public sealed record SocialTokenRow(string UserId, IReadOnlyList<string> Permissions, DateTimeOffset ExpiresAt);

public sealed record ScoreRow(int Rank, string AccountId, string? DisplayName, int Score);

/// <summary>One change of an account's coin balance: the values before (none for the first) and after, and the call that made it.</summary>
public sealed record CoinJournalRow(DateTimeOffset At, string? OldValue, string NewValue, string Via);

/// <summary>A cash-out request; SentAt stays empty until the operator's mailbox has accepted it.</summary>
public sealed record CashOutRow(string RequestId, string Text, int Balance, bool PaysOut, DateTimeOffset CreatedAt, DateTimeOffset? SentAt);
