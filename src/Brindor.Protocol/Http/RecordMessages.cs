using System.Text.Json.Serialization;

namespace Brindor.Protocol.Http;

public enum UserDataPermission
{
    Private,
    Public,
}

/// <summary>Reads a record: the signed-in account's own when AccountId is absent, else that account's public entries.</summary>
public sealed record GetUserDataRequest(string? AccountId = null);

public sealed record UserDataEntry(string Value, DateTimeOffset LastUpdated, UserDataPermission Permission);

public sealed record GetUserDataResult(string AccountId, Dictionary<string, UserDataEntry> Data);

/// <summary>
/// Writes several keys of the signed-in account's record with one permission. AccountId may be given;
/// it must then be the signed-in account.
/// </summary>
public sealed record UpdateUserDataRequest(
    Dictionary<string, string> Data,
    UserDataPermission Permission = UserDataPermission.Private,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? AccountId = null);

public sealed record UpdateUserDataResult(int UpdatedKeys);
