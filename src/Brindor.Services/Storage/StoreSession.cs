/*
 * Runs account, record, friend, social and leaderboard operations as SQL on a connection and
 * transaction the caller owns; nothing here commits or disposes them, so the writes of one session
 * stand or fall together. Public methods pass SQL, parameters and, for reads, a row mapper to
 * Query, QuerySingle, QueryScalarLong or Execute, which all build their command through Command.
 * Times are stored as Unix milliseconds and flags as 0 or 1, converted on the way in and out.
 * Mappers read columns by position, so a SELECT list and its mapper must change together.
 */
using System.Data.Common;

namespace Brindor.Services.Storage;

/// <summary>
/// One transaction on either store: the SQL is what SQLite and PostgreSQL both speak. Every value reaches SQL
/// as a parameter, never as text. What differs between the two is in <see cref="StoreDialect"/>.
/// </summary>
internal sealed class StoreSession(DbConnection connection, DbTransaction transaction, StoreDialect dialect) : IStoreSession
{
    /// <summary>
    /// Goes into the SQL text as a column name, because a name cannot be a parameter; it must
    /// therefore be a fixed identifier from the dialect and never input.
    /// </summary>
    private readonly string insertionOrder = dialect.InsertionOrder;

    /// <summary>
    /// One order serves three places: the account SELECTs, the VALUES list of InsertAccount and the
    /// positions in ReadAccount. Change all of them together.
    /// </summary>
    private const string AccountColumns = "id, created_at, display_name, custom_id, email, password_hash, social_user_id";

    public AccountRow? FindAccount(string accountId) =>
        QuerySingle($"SELECT {AccountColumns} FROM accounts WHERE id = @v", ReadAccount, ("@v", accountId));

    /// <summary>
    /// With row locks, another session that locks the same account waits until this transaction
    /// ends, so call it before reading what a later write depends on. Without them it does nothing,
    /// since the SQLite transaction already holds the write lock. An unknown id locks nothing and
    /// is not reported.
    /// </summary>
    public void LockAccount(string accountId)
    {
        if (dialect.RowLocks) Query("SELECT id FROM accounts WHERE id = @v FOR UPDATE", r => r.GetString(0), ("@v", accountId));
    }

    public AccountRow? FindAccountByCustomId(string customId) =>
        QuerySingle($"SELECT {AccountColumns} FROM accounts WHERE custom_id = @v", ReadAccount, ("@v", customId));

    /// <summary>
    /// The address is neither trimmed nor lower-cased here or in InsertAccount, so callers must use
    /// the same form for both.
    /// </summary>
    public AccountRow? FindAccountByEmail(string email) =>
        QuerySingle($"SELECT {AccountColumns} FROM accounts WHERE email = @v", ReadAccount, ("@v", email));

    public AccountRow? FindAccountBySocialUser(string socialUserId) =>
        QuerySingle($"SELECT {AccountColumns} FROM accounts WHERE social_user_id = @v", ReadAccount, ("@v", socialUserId));

    public void InsertAccount(AccountRow a) => Execute(
        $"INSERT INTO accounts ({AccountColumns}) VALUES (@id, @at, @name, @custom, @email, @hash, @social)",
        ("@id", a.Id), ("@at", Millis(a.CreatedAt)), ("@name", a.DisplayName), ("@custom", a.CustomId),
        ("@email", a.Email), ("@hash", a.PasswordHash), ("@social", a.SocialUserId));

    /// <summary>
    /// An unknown id changes no row and raises no error, because the count from Execute is dropped;
    /// SetDisplayName and SetSocialUser behave the same way.
    /// </summary>
    public void SetPasswordHash(string accountId, string passwordHash) =>
        Execute("UPDATE accounts SET password_hash = @h WHERE id = @id", ("@h", passwordHash), ("@id", accountId));

    public void SetDisplayName(string accountId, string displayName) =>
        Execute("UPDATE accounts SET display_name = @n WHERE id = @id", ("@n", displayName), ("@id", accountId));

    /// <summary>
    /// Null clears the link: the column becomes NULL, which the equality test in
    /// FindAccountBySocialUser cannot match.
    /// </summary>
    public void SetSocialUser(string accountId, string? socialUserId) =>
        Execute("UPDATE accounts SET social_user_id = @s WHERE id = @id", ("@s", socialUserId), ("@id", accountId));

    public void InsertRecoveryCode(string codeHash, string accountId, DateTimeOffset expiresAt) => Execute(
        "INSERT INTO recovery_codes (code_hash, account_id, expires_at) VALUES (@c, @a, @e)",
        ("@c", codeHash), ("@a", accountId), ("@e", Millis(expiresAt)));

    /// <summary>
    /// Redeems a code at most once: the row is removed on the first attempt, and the account id
    /// comes back only if the code was still valid. The removal lasts only if the surrounding
    /// transaction commits.
    /// </summary>
    public string? TakeRecoveryCode(string codeHash, DateTimeOffset now)
    {
        // Uses Query and a count because the row is a value tuple, whose default from QuerySingle
        // would not be null.
        var found = Query("SELECT account_id, expires_at FROM recovery_codes WHERE code_hash = @c",
            r => (Account: r.GetString(0), Expires: r.GetInt64(1)), ("@c", codeHash));
        if (found.Count == 0) return null;
        // Deleted before the expiry is judged, so an expired code is cleared as well.
        Execute("DELETE FROM recovery_codes WHERE code_hash = @c", ("@c", codeHash));
        // The expiry instant itself is too late: a code expiring at 1000 ms is accepted at 999 and
        // refused at 1000.
        return found[0].Expires > Millis(now) ? found[0].Account : null;
    }

    public IReadOnlyList<RecordEntryRow> ReadRecord(string accountId, bool publicOnly) => Query(
        "SELECT key, value, updated_at, is_public FROM record_entries WHERE account_id = @a" +
        (publicOnly ? " AND is_public = 1" : "") + " ORDER BY key",
        r => new RecordEntryRow(r.GetString(0), r.GetString(1), FromMillis(r.GetInt64(2)), r.GetInt64(3) != 0),
        ("@a", accountId));

    /// <summary>
    /// Keys compare ordinally, so "Coins" and "coins" count as two keys.
    /// </summary>
    public IReadOnlySet<string> ReadRecordKeys(string accountId) =>
        Query("SELECT key FROM record_entries WHERE account_id = @a", r => r.GetString(0), ("@a", accountId))
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// The last call wins: value, time and visibility are all overwritten, even when the given
    /// UpdatedAt is older than the stored one.
    /// </summary>
    public void UpsertRecordEntry(string accountId, RecordEntryRow e) => Execute(
        """
        INSERT INTO record_entries (account_id, key, value, updated_at, is_public) VALUES (@a, @k, @v, @t, @p)
        ON CONFLICT (account_id, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at,
            is_public = excluded.is_public
        """,
        ("@a", accountId), ("@k", e.Key), ("@v", e.Value), ("@t", Millis(e.UpdatedAt)), ("@p", e.IsPublic ? 1L : 0L));

    /// <summary>
    /// Returns private entries too, unlike ReadRecord with publicOnly, so the caller must check
    /// IsPublic before showing one to others.
    /// </summary>
    public RecordEntryRow? ReadRecordEntry(string accountId, string key) => QuerySingle(
        "SELECT key, value, updated_at, is_public FROM record_entries WHERE account_id = @a AND key = @k",
        r => new RecordEntryRow(r.GetString(0), r.GetString(1), FromMillis(r.GetInt64(2)), r.GetInt64(3) != 0),
        ("@a", accountId), ("@k", key));

    public void AppendCoinJournal(string accountId, CoinJournalRow row) => Execute(
        "INSERT INTO coin_journal (account_id, at, old_value, new_value, via) VALUES (@a, @t, @o, @n, @v)",
        ("@a", accountId), ("@t", Millis(row.At)), ("@o", row.OldValue), ("@n", row.NewValue), ("@v", row.Via));

    /// <summary>
    /// Sorted by id, which the insert leaves to the database, and not by at, since several changes
    /// can share a millisecond.
    /// </summary>
    public IReadOnlyList<CoinJournalRow> ReadCoinJournal(string accountId) => Query(
        "SELECT at, old_value, new_value, via FROM coin_journal WHERE account_id = @a ORDER BY id",
        r => new CoinJournalRow(FromMillis(r.GetInt64(0)), NullableString(r, 1), r.GetString(2), r.GetString(3)),
        ("@a", accountId));

    /// <summary>
    /// Looks up by account and request id together, so a request made under another account is not
    /// found.
    /// </summary>
    public CashOutRow? FindCashOut(string accountId, string requestId) => QuerySingle(
        "SELECT request_id, text, balance, pays_out, created_at, sent_at FROM cash_out_requests WHERE account_id = @a AND request_id = @r",
        r => new CashOutRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt64(3) != 0, FromMillis(r.GetInt64(4)),
            r.IsDBNull(5) ? null : FromMillis(r.GetInt64(5))),
        ("@a", accountId), ("@r", requestId));

    /// <summary>
    /// Has no ON CONFLICT clause, so a repeated request is not absorbed here; FindCashOut can tell
    /// beforehand whether the id is already there.
    /// </summary>
    public void InsertCashOut(string accountId, CashOutRow row) => Execute(
        """
        INSERT INTO cash_out_requests (account_id, request_id, text, balance, pays_out, created_at, sent_at)
        VALUES (@a, @r, @t, @b, @p, @c, @s)
        """,
        ("@a", accountId), ("@r", row.RequestId), ("@t", row.Text), ("@b", row.Balance), ("@p", row.PaysOut ? 1L : 0L),
        ("@c", Millis(row.CreatedAt)), ("@s", row.SentAt is { } sent ? Millis(sent) : null));

    /// <summary>
    /// A second call overwrites the earlier time.
    /// </summary>
    public void MarkCashOutSent(string accountId, string requestId, DateTimeOffset at) => Execute(
        "UPDATE cash_out_requests SET sent_at = @s WHERE account_id = @a AND request_id = @r",
        ("@s", Millis(at)), ("@a", accountId), ("@r", requestId));

    public void DeleteCashOut(string accountId, string requestId) => Execute(
        "DELETE FROM cash_out_requests WHERE account_id = @a AND request_id = @r", ("@a", accountId), ("@r", requestId));

    // In the order added: the rowid grows with every insert, while added_at repeats within a millisecond and
    // goes back with the clock.
    public IReadOnlyList<FriendRow> ReadFriends(string accountId) => Query(
        $"""
        SELECT a.id, a.display_name, a.social_user_id FROM friends f JOIN accounts a ON a.id = f.friend_id
        WHERE f.account_id = @a ORDER BY f.{insertionOrder}
        """,
        r => new FriendRow(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2)),
        ("@a", accountId));

    /// <summary>
    /// Looks in one direction: A having B as a friend says nothing about B having A. InsertFriend
    /// and DeleteFriend also touch just the one row.
    /// </summary>
    public bool IsFriend(string accountId, string friendId) =>
        QueryScalarLong("SELECT COUNT(*) FROM friends WHERE account_id = @a AND friend_id = @f",
            ("@a", accountId), ("@f", friendId)) > 0;

    public void InsertFriend(string accountId, string friendId, DateTimeOffset at) => Execute(
        "INSERT INTO friends (account_id, friend_id, added_at) VALUES (@a, @f, @t)",
        ("@a", accountId), ("@f", friendId), ("@t", Millis(at)));

    public bool DeleteFriend(string accountId, string friendId) =>
        Execute("DELETE FROM friends WHERE account_id = @a AND friend_id = @f", ("@a", accountId), ("@f", friendId)) > 0;

    public SocialUserRow? FindSocialUser(string userId) =>
        QuerySingle("SELECT id, name, password_hash, created_at FROM social_users WHERE id = @v", ReadSocialUser, ("@v", userId));

    /// <summary>
    /// Matches on the normalised key, so " Anna " finds a user registered as "anna".
    /// </summary>
    public SocialUserRow? FindSocialUserByName(string name) =>
        QuerySingle("SELECT id, name, password_hash, created_at FROM social_users WHERE name_key = @v", ReadSocialUser,
            ("@v", NameKey(name)));

    /// <summary>
    /// Keeps the name as given for display and stores its NameKey beside it for lookup and sorting.
    /// </summary>
    public void InsertSocialUser(SocialUserRow u) => Execute(
        "INSERT INTO social_users (id, name, name_key, password_hash, created_at) VALUES (@id, @n, @k, @h, @t)",
        ("@id", u.Id), ("@n", u.Name), ("@k", NameKey(u.Name)), ("@h", u.PasswordHash), ("@t", Millis(u.CreatedAt)));

    /// <summary>
    /// Permissions are joined with commas, so none may contain one: "a,b" would be read back as
    /// two.
    /// </summary>
    public void InsertSocialToken(string tokenHash, string userId, IReadOnlyList<string> permissions, DateTimeOffset expiresAt) =>
        Execute("INSERT INTO social_tokens (token_hash, user_id, permissions, expires_at) VALUES (@h, @u, @p, @e)",
            ("@h", tokenHash), ("@u", userId), ("@p", string.Join(',', permissions)), ("@e", Millis(expiresAt)));

    /// <summary>
    /// Does not check the expiry; the caller must compare ExpiresAt. Dropping empty entries makes a
    /// token stored without permissions come back with an empty list, not with one blank
    /// permission.
    /// </summary>
    public SocialTokenRow? FindSocialToken(string tokenHash) => QuerySingle(
        "SELECT user_id, permissions, expires_at FROM social_tokens WHERE token_hash = @h",
        r => new SocialTokenRow(r.GetString(0), r.GetString(1).Split(',', StringSplitOptions.RemoveEmptyEntries),
            FromMillis(r.GetInt64(2))),
        ("@h", tokenHash));

    /// <summary>
    /// Writes the friendship once from each side, so AreSocialFriends and ReadSocialFriends need to
    /// search by user_id alone.
    /// </summary>
    public void InsertSocialFriendship(string userId, string friendId)
    {
        // Repeating a friendship is harmless, and if just one direction exists the other is still
        // added.
        const string sql = "INSERT INTO social_friends (user_id, friend_id) VALUES (@a, @b) ON CONFLICT DO NOTHING";
        Execute(sql, ("@a", userId), ("@b", friendId));
        Execute(sql, ("@a", friendId), ("@b", userId));
    }

    public IReadOnlyList<SocialUserRow> ReadSocialFriends(string userId) => Query(
        """
        SELECT u.id, u.name, u.password_hash, u.created_at FROM social_friends f JOIN social_users u ON u.id = f.friend_id
        WHERE f.user_id = @u ORDER BY u.name_key, u.id
        """,
        ReadSocialUser, ("@u", userId));

    public bool AreSocialFriends(string userId, string friendId) =>
        QueryScalarLong("SELECT COUNT(*) FROM social_friends WHERE user_id = @a AND friend_id = @b",
            ("@a", userId), ("@b", friendId)) > 0;

    public void InsertAppRequest(string requestId, string fromUserId, string toUserId, string message, DateTimeOffset at) =>
        Execute("INSERT INTO social_app_requests (id, from_user, to_user, message, created_at) VALUES (@i, @f, @t, @m, @at)",
            ("@i", requestId), ("@f", fromUserId), ("@t", toUserId), ("@m", message), ("@at", Millis(at)));

    public void InsertShare(string postId, string userId, string link, string? title, string? description, DateTimeOffset at) =>
        Execute("INSERT INTO social_shares (id, user_id, link, title, description, created_at) VALUES (@i, @u, @l, @t, @d, @at)",
            ("@i", postId), ("@u", userId), ("@l", link), ("@t", title), ("@d", description), ("@at", Millis(at)));

    // A better score replaces the row instead of updating it, so the rowid grows in the order scores were
    // reached and can break ties of updated_at, which repeats within a millisecond.
    public int UpsertBestScore(string board, string accountId, int score, DateTimeOffset at)
    {
        // Clears the way only for a strictly better score: with 50 stored, 70 deletes the row,
        // while 50 or 40 leaves it.
        Execute("DELETE FROM leaderboard_scores WHERE board = @b AND account_id = @a AND score < @s",
            ("@b", board), ("@a", accountId), ("@s", score));
        // If the old row survived, the conflict turns this into a no-op, so an equal score keeps
        // its earlier time and its place among ties.
        Execute(
            """
            INSERT INTO leaderboard_scores (board, account_id, score, updated_at) VALUES (@b, @a, @s, @t)
            ON CONFLICT (board, account_id) DO NOTHING
            """,
            ("@b", board), ("@a", accountId), ("@s", score), ("@t", Millis(at)));
        // Read back because the best may not be the score passed in: 40 sent against a stored 50
        // returns 50.
        return (int)QueryScalarLong("SELECT score FROM leaderboard_scores WHERE board = @b AND account_id = @a",
            ("@b", board), ("@a", accountId));
    }

    // Ties go to whoever reached the score first.
    public IReadOnlyList<ScoreRow> ReadTopScores(string board, int count) => Query(
        $"""
        SELECT s.account_id, a.display_name, s.score FROM leaderboard_scores s JOIN accounts a ON a.id = s.account_id
        WHERE s.board = @b ORDER BY s.score DESC, s.updated_at, s.{insertionOrder} LIMIT @n
        """,
        r => (Id: r.GetString(0), Name: r.IsDBNull(1) ? null : r.GetString(1), Score: r.GetInt32(2)),
        ("@b", board), ("@n", count))
        .Select((row, i) => new ScoreRow(i + 1, row.Id, row.Name, row.Score)).ToList();

    /// <summary>
    /// Works out one account's rank by counting the rows ahead of it, without loading the board.
    /// Null means the account has no score there.
    /// </summary>
    public ScoreRow? ReadScore(string board, string accountId)
    {
        var rows = Query(
            $"""
            SELECT s.score, s.updated_at, s.{insertionOrder}, a.display_name FROM leaderboard_scores s JOIN accounts a ON a.id = s.account_id
            WHERE s.board = @b AND s.account_id = @a
            """,
            r => (Score: r.GetInt32(0), At: r.GetInt64(1), Row: r.GetInt64(2), Name: r.IsDBNull(3) ? null : r.GetString(3)),
            ("@b", board), ("@a", accountId));
        if (rows.Count == 0) return null;
        var own = rows[0];
        // The condition mirrors the ORDER BY of ReadTopScores and must change with it, or the two
        // would disagree on ranks. With scores 90, 70 and 70, the later 70 has one row ahead by
        // score and one by time, so ahead is 2 and its rank 3.
        long ahead = QueryScalarLong(
            $"""
            SELECT COUNT(*) FROM leaderboard_scores WHERE board = @b AND (score > @s OR (score = @s AND
                (updated_at < @t OR (updated_at = @t AND {insertionOrder} < @r))))
            """,
            ("@b", board), ("@s", own.Score), ("@t", own.At), ("@r", own.Row));
        return new ScoreRow((int)ahead + 1, accountId, own.Name, own.Score);
    }

    private static AccountRow ReadAccount(DbDataReader r) => new(
        r.GetString(0), FromMillis(r.GetInt64(1)), NullableString(r, 2), NullableString(r, 3), NullableString(r, 4),
        NullableString(r, 5), NullableString(r, 6));

    /// <summary>
    /// Shared by three queries, which must all select id, name, password_hash and created_at in
    /// this order.
    /// </summary>
    private static SocialUserRow ReadSocialUser(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), FromMillis(r.GetInt64(3)));

    private static string? NullableString(DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    /// <summary>
    /// " Anna " and "ANNA" both become "anna", whatever the server's culture. Stored name_key
    /// values were made by this rule, so changing it requires rewriting them.
    /// </summary>
    private static string NameKey(string name) => name.Trim().ToLowerInvariant();

    /// <summary>
    /// Drops the offset and anything below a millisecond, so a time read back is the same instant
    /// in UTC, cut to the millisecond: 12:00:00.1239 +02:00 returns as 10:00:00.123 +00:00.
    /// </summary>
    private static long Millis(DateTimeOffset at) => at.ToUnixTimeMilliseconds();

    private static DateTimeOffset FromMillis(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    /// <summary>
    /// The caller disposes the returned command.
    /// </summary>
    private DbCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        // Set explicitly because ADO.NET does not promise that CreateCommand joins the open
        // transaction.
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for SQL NULL; a plain null can be taken as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows, which DeleteFriend turns into its answer.
    /// </summary>
    private int Execute(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Convert accepts whichever integer type the provider boxes. A query that finds no row gives
    /// 0, not an error.
    /// </summary>
    private long QueryScalarLong(string sql, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    /// <summary>
    /// Reads everything into a list before the reader is disposed, so the next command can run on
    /// the same connection. The mapper must copy values out and not keep the reader.
    /// </summary>
    private List<T> Query<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] parameters)
    {
        using var command = Command(sql, parameters);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read()) rows.Add(read(reader));
        return rows;
    }

    /// <summary>
    /// Takes the first row without checking for more. Use it with reference types, where default is
    /// null and means not found.
    /// </summary>
    private T? QuerySingle<T>(string sql, Func<DbDataReader, T> read, params (string, object?)[] parameters)
    {
        var rows = Query(sql, read, parameters);
        return rows.Count == 0 ? default : rows[0];
    }
}

/// <summary>What the SQL of the two stores differs in.</summary>
/// <param name="InsertionOrder">The column that grows with every insert (SQLite's rowid, PostgreSQL's identity column).</param>
/// <param name="RowLocks">Whether SELECT ... FOR UPDATE is needed to hold a row (SQLite holds the whole file).</param>
internal sealed record StoreDialect(string InsertionOrder, bool RowLocks)
{
    public static readonly StoreDialect Sqlite = new("rowid", RowLocks: false);
    /// <summary>
    /// The tables sorted by insertion order, friends and leaderboard_scores, need a seq column
    /// here.
    /// </summary>
    public static readonly StoreDialect Postgres = new("seq", RowLocks: true);
}
