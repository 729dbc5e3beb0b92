namespace Brindor.Services.Storage;

/// <summary>The operations available inside one store transaction.</summary>
public interface IStoreSession
{
    // Accounts
    AccountRow? FindAccount(string accountId);
    /// <summary>
    /// Holds the account for the rest of the transaction: another transaction that takes it waits until this one
    /// ends. SQLite holds the whole file from the start anyway; PostgreSQL holds the account's row.
    /// </summary>
    void LockAccount(string accountId);
    AccountRow? FindAccountByCustomId(string customId);
    AccountRow? FindAccountByEmail(string email);
    AccountRow? FindAccountBySocialUser(string socialUserId);
    void InsertAccount(AccountRow account);
    void SetPasswordHash(string accountId, string passwordHash);
    void SetDisplayName(string accountId, string displayName);
    void SetSocialUser(string accountId, string? socialUserId);

    // Account recovery (codes are stored only as hashes)
    void InsertRecoveryCode(string codeHash, string accountId, DateTimeOffset expiresAt);
    /// <summary>Removes the code and answers its account when it existed and had not expired.</summary>
    string? TakeRecoveryCode(string codeHash, DateTimeOffset now);

    // Player records
    IReadOnlyList<RecordEntryRow> ReadRecord(string accountId, bool publicOnly);
    IReadOnlySet<string> ReadRecordKeys(string accountId);
    void UpsertRecordEntry(string accountId, RecordEntryRow entry);
    RecordEntryRow? ReadRecordEntry(string accountId, string key);

    // The coin journal (append-only)
    void AppendCoinJournal(string accountId, CoinJournalRow row);
    /// <summary>Oldest first.</summary>
    IReadOnlyList<CoinJournalRow> ReadCoinJournal(string accountId);

    // Cash-out requests
    CashOutRow? FindCashOut(string accountId, string requestId);
    void InsertCashOut(string accountId, CashOutRow row);
    void MarkCashOutSent(string accountId, string requestId, DateTimeOffset at);
    void DeleteCashOut(string accountId, string requestId);

    // Friends
    IReadOnlyList<FriendRow> ReadFriends(string accountId);
    bool IsFriend(string accountId, string friendId);
    void InsertFriend(string accountId, string friendId, DateTimeOffset at);
    bool DeleteFriend(string accountId, string friendId);

    // Social network
    SocialUserRow? FindSocialUser(string userId);
    SocialUserRow? FindSocialUserByName(string name);
    void InsertSocialUser(SocialUserRow user);
    void InsertSocialToken(string tokenHash, string userId, IReadOnlyList<string> permissions, DateTimeOffset expiresAt);
    SocialTokenRow? FindSocialToken(string tokenHash);
    void InsertSocialFriendship(string userId, string friendId);
    IReadOnlyList<SocialUserRow> ReadSocialFriends(string userId);
    bool AreSocialFriends(string userId, string friendId);
    void InsertAppRequest(string requestId, string fromUserId, string toUserId, string message, DateTimeOffset at);
    void InsertShare(string postId, string userId, string link, string? title, string? description, DateTimeOffset at);

    // Leaderboards
    /// <summary>Keeps the better of the stored and the new score; answers the score kept.</summary>
    int UpsertBestScore(string board, string accountId, int score, DateTimeOffset at);
    IReadOnlyList<ScoreRow> ReadTopScores(string board, int count);
    ScoreRow? ReadScore(string board, string accountId);
}
