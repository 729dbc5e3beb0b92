using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Storage;

namespace Brindor.Services.Records;

/// <summary>
/// Player records: per account a flat map of text keys to text values, each entry stamped with its last
/// update and a permission. The owner reads everything; other accounts read the public entries only.
/// </summary>
public sealed class PlayerRecordService(IServiceStore store, TimeProvider time)
{
    public GetUserDataResult Read(string callerId, string? accountId)
    {
        string target = string.IsNullOrEmpty(accountId) ? callerId : accountId;
        bool own = target == callerId;
        var entries = store.Run(s =>
        {
            AccountService.RequireAccount(s, target);
            return s.ReadRecord(target, publicOnly: !own);
        });
        return new GetUserDataResult(target, entries.ToDictionary(
            e => e.Key,
            e => new UserDataEntry(e.Value, e.UpdatedAt, e.IsPublic ? UserDataPermission.Public : UserDataPermission.Private),
            StringComparer.Ordinal));
    }

    /// <summary>Writes the caller's own record; every entry of the request gets the one permission.</summary>
    public UpdateUserDataResult Update(string callerId, string? accountId, IReadOnlyDictionary<string, string> data,
        UserDataPermission permission)
    {
        if (!string.IsNullOrEmpty(accountId) && accountId != callerId)
            throw new ServiceFailure(ErrorCodes.NotAllowed, "Only the signed-in account may write its record.");
        if (data.Count == 0)
            throw new ServiceFailure(ErrorCodes.InvalidRequest, "Name at least one key to write.");
        if (data.Count > RecordLimits.MaxKeysPerUpdate)
            throw new ServiceFailure(ErrorCodes.TooManyKeys, $"At most {RecordLimits.MaxKeysPerUpdate} keys may be written at once.");
        foreach (var (key, value) in data)
        {
            if (key.Length is 0 or > RecordLimits.MaxKeyLength || TextRules.HasControlCharacters(key) || key.Trim() != key)
                throw new ServiceFailure(ErrorCodes.InvalidKey,
                    $"Keys must have 1 to {RecordLimits.MaxKeyLength} characters, without control characters or surrounding blanks.");
            if (value is null)
                throw new ServiceFailure(ErrorCodes.InvalidRequest, $"The value of '{key}' is missing.");
            if (value.Length > RecordLimits.MaxValueLength)
                throw new ServiceFailure(ErrorCodes.ValueTooLong, $"The value of '{key}' is longer than {RecordLimits.MaxValueLength} characters.");
            // A name everybody sees, under the one name rule; entries stored before it still read as they are.
            // Empty is the game's own "no name" (its profile window stores an empty nickname as typed).
            if (key == RecordLimits.PlayerNameKey && value.Length > 0 && !TextRules.IsPlainName(value, RecordLimits.MaxPlayerNameLength))
                throw new ServiceFailure(ErrorCodes.InvalidPlayerName,
                    $"The value of '{key}' is a name others see: empty, or 1 to {RecordLimits.MaxPlayerNameLength} characters, none of them hidden or disguising.");
        }
        return store.Run(s =>
        {
            // The time is read once the account is held: a write that waited for another is stamped after it.
            s.LockAccount(callerId);
            var now = time.GetUtcNow();
            AccountService.RequireAccount(s, callerId);
            var existing = s.ReadRecordKeys(callerId);
            int total = existing.Count + data.Keys.Count(k => !existing.Contains(k));
            if (total > RecordLimits.MaxKeysPerRecord)
                throw new ServiceFailure(ErrorCodes.TooManyKeys, $"A record holds at most {RecordLimits.MaxKeysPerRecord} keys.");
            if (data.TryGetValue(CoinJournal.CoinsKey, out string? coins))
                CoinJournal.Note(s, callerId, coins, ApiRoutes.UpdateUserData, now);
            foreach (var (key, value) in data)
                s.UpsertRecordEntry(callerId, new RecordEntryRow(key, value, now, permission == UserDataPermission.Public));
            return new UpdateUserDataResult(data.Count);
        });
    }
}
