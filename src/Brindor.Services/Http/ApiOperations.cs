/*
 * Joins the endpoint groups into one route table, which MapBrindorApi maps and its fallback
 * consults.
 */
namespace Brindor.Services.Http;

/// <summary>Every request/response call of the API, by route.</summary>
public static class ApiOperations
{
    /// <summary>
    /// Routes match case-sensitively and must be unique: a duplicate makes ToDictionary throw
    /// during type initialization.
    /// </summary>
    public static IReadOnlyDictionary<string, ApiOperation> All { get; } =
        AccountEndpoints.Operations()
            .Concat(RecordEndpoints.Operations())
            .Concat(FriendEndpoints.Operations())
            .Concat(TokenEndpoints.Operations())
            .Concat(SocialEndpoints.Operations())
            .Concat(LeaderboardEndpoints.Operations())
            .Concat(CashOutEndpoints.Operations())
            .ToDictionary(o => o.Route, StringComparer.Ordinal);
}
