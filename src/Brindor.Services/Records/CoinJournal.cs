using Brindor.Services.Storage;

namespace Brindor.Services.Records;

/// <summary>
/// The balance a player's device writes is the player's own word; the host keeps an append-only account of
/// every change to it (when, from what, to what, through which call) so an operator paying a balance out can
/// see how it grew.
/// </summary>
public static class CoinJournal
{
    /// <summary>The record key that holds the balance.</summary>
    public const string CoinsKey = "Coins";

    /// <summary>Journals the write when it changes the balance; run inside the transaction that writes it.</summary>
    public static void Note(IStoreSession session, string accountId, string newValue, string via, DateTimeOffset at)
    {
        string? old = session.ReadRecordEntry(accountId, CoinsKey)?.Value;
        if (old == newValue) return;
        session.AppendCoinJournal(accountId, new CoinJournalRow(at, old, newValue, via));
    }
}
