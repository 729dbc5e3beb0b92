/*
 * Builds the text of the cash-out mail's second part from an account's coin journal. Compose keeps
 * the rows whose value rose, then reports the largest rise, the totals per UTC day and the rises
 * above the given limit. Nothing is stored or changed here, and numbers and dates are written
 * culture-invariantly, whatever the host's locale.
 */
using System.Globalization;
using System.Text;
using Brindor.Services.Storage;

namespace Brindor.Services.CashOut;

/// <summary>What the operator reads beside a cash-out request: how the balance grew, and what no game rule explains.</summary>
public static class CoinJournalSummary
{
    public static string Compose(IReadOnlyList<CoinJournalRow> journal, int largestExplained)
    {
        // A null old value parses as 0, so null to "50" is a rise of 50; "50" to "abc" is -50 and
        // drops out.
        var increases = journal
            .Select(row => (row, by: Parse(row.NewValue) - Parse(row.OldValue)))
            .Where(x => x.by > 0)
            .ToList();
        var text = new StringBuilder();
        text.AppendLine("Coin journal of this account");
        text.AppendLine(Invariant($"Changes recorded: {journal.Count}"));
        // MaxBy below throws on an empty list of value tuples, so a journal without a rise must
        // end here.
        if (increases.Count == 0)
        {
            text.AppendLine("No increase recorded.");
            return text.ToString();
        }
        var largest = increases.MaxBy(x => x.by);
        text.AppendLine(Invariant($"Largest single increase: +{largest.by} on {Stamp(largest.row.At)} through {largest.row.Via}"));
        text.AppendLine("Increases per day (UTC):");
        // Grouped by UTC date: a row stamped 23:30 at -02:00 belongs to the next day. Days without
        // a rise get no line.
        foreach (var day in increases.GroupBy(x => x.row.At.UtcDateTime.Date).OrderBy(g => g.Key))
            text.AppendLine(Invariant($"  {day.Key:yyyy-MM-dd}: {day.Count()} increases, +{day.Sum(x => x.by)} in all"));
        // Strictly above: with a limit of 500, +500 is left out and +501 is listed.
        var unexplained = increases.Where(x => x.by > largestExplained).ToList();
        text.AppendLine(Invariant($"Increases above the largest prize or reward ({largestExplained}): {unexplained.Count}"));
        foreach (var (row, by) in unexplained)
            text.AppendLine(Invariant($"  {Stamp(row.At)}: {row.OldValue ?? "(none)"} -> {row.NewValue} (+{by}) through {row.Via}"));
        return text.ToString();
    }

    // A value the device wrote that is not a whole number counts as none.
    private static long Parse(string? value) =>
        long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) ? n : 0;

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
