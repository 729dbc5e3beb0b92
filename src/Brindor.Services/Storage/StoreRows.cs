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
