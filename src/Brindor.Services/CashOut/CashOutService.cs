using System.Globalization;
using System.Text.RegularExpressions;
using Brindor.Protocol.Http;
using Brindor.Services.Accounts;
using Brindor.Services.Mail;
using Brindor.Services.Records;
using Brindor.Services.Storage;
using Microsoft.Extensions.Logging;

namespace Brindor.Services.CashOut;

/// <summary>
/// Mails players' cash-out requests to the operator with the host's own mail settings. A request that pays
/// the balance out sets it to 0 when it is taken in; if the mail then fails, the balance comes back and the
/// request is forgotten, so nothing is paid without a mail and no mail goes out twice for one request id.
/// </summary>
public sealed partial class CashOutService(IServiceStore store, IMailSender mail, MailSettings mailSettings, ServiceSettings settings,
    TimeProvider time, ILogger<CashOutService> log)
{
    public const int MaxTextLength = 2000;
    /// <summary>A request still unsent after this long is taken to have died with its sender and may be sent again.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(2);
    public const string RefundVia = "cash-out mail failed";

    [GeneratedRegex("^[A-Za-z0-9-]{1,64}$")]
    private static partial Regex RequestIdPattern();

    public async Task<CashOutResult> RequestAsync(string accountId, CashOutRequest request, CancellationToken ct = default)
    {
        Check(request);
        if (!mail.IsConfigured)
            throw new ServiceFailure(ErrorCodes.MailNotConfigured, "This host cannot send mail.");

        var taken = store.Run(s => Take(s, accountId, request));
        if (taken.Repeated is { } answer) return answer;

        string summary = store.Run(s => CoinJournalSummary.Compose(s.ReadCoinJournal(accountId), settings.LargestExplainedIncrease));
        var message = CashOutMail.Compose(mailSettings.CashOutRecipient ?? mailSettings.Sender, accountId, request.RequestId, taken.Row.Text, summary);
        try
        {
            await mail.SendAsync(message, ct);
        }
        catch (Exception e)
        {
            store.Run(s => GiveBack(s, accountId, taken.Row));
            // The request holds the player's payment details: only its id goes to the log.
            log.LogWarning("Cash-out request {RequestId} of account {AccountId} was not mailed: {Reason}",
                request.RequestId, accountId, e.GetType().Name);
            if (e is OperationCanceledException) throw;
            throw new ServiceFailure(ErrorCodes.MailFailed, "The request could not be sent; the balance is unchanged.");
        }
        store.Run(s => s.MarkCashOutSent(accountId, request.RequestId, time.GetUtcNow()));
        log.LogInformation("Cash-out request {RequestId} of account {AccountId} mailed", request.RequestId, accountId);
        return new CashOutResult(request.RequestId, taken.Row.PaysOut ? 0 : StoredBalance(accountId), Repeated: false);
    }

    private static void Check(CashOutRequest request)
    {
        if (request.RequestId is null || !RequestIdPattern().IsMatch(request.RequestId))
            throw new ServiceFailure(ErrorCodes.InvalidRequest, "RequestId must have 1 to 64 letters, digits or dashes.");
        if (string.IsNullOrWhiteSpace(request.Text) || request.Text.Length > MaxTextLength || TextRules.HasControlCharacters(request.Text))
            throw new ServiceFailure(ErrorCodes.InvalidRequest, $"Text must be one line of 1 to {MaxTextLength} characters.");
        if (request.Balance < 0)
            throw new ServiceFailure(ErrorCodes.InvalidRequest, "Balance cannot be negative.");
    }

    /// <summary>Takes the request in: answers a repeat, or stores it and (when it pays out) sets the balance to 0 in one step.</summary>
    private (CashOutRow Row, CashOutResult? Repeated) Take(IStoreSession s, string accountId, CashOutRequest request)
    {
        // Held like a record write: the balance read here is the one written last.
        s.LockAccount(accountId);
        var now = time.GetUtcNow();
        AccountService.RequireAccount(s, accountId);
        if (s.FindCashOut(accountId, request.RequestId) is { } known)
        {
            if (known.SentAt is not null)
                return (known, new CashOutResult(known.RequestId, Balance(s, accountId), Repeated: true));
            if (now - known.CreatedAt < StaleAfter)
                throw new ServiceFailure(ErrorCodes.CashOutInProgress, "This request is being sent; ask again in a moment.");
            // Its sender died before the mail was out: send it again, the balance is already taken.
            return (known, null);
        }
        if (request.PaysOut)
        {
            int stored = Balance(s, accountId);
            if (stored != request.Balance)
                throw new ServiceFailure(ErrorCodes.BalanceChanged, $"The balance is {stored}, not {request.Balance}.");
            if (stored < settings.CashOutThreshold)
                throw new ServiceFailure(ErrorCodes.BalanceTooLow, $"A cash-out needs at least {settings.CashOutThreshold} coins.");
            WriteBalance(s, accountId, "0", ApiRoutes.CashOut, now);
        }
        var row = new CashOutRow(request.RequestId, request.Text, request.Balance, request.PaysOut, now, null);
        s.InsertCashOut(accountId, row);
        return (row, null);
    }

    private void GiveBack(IStoreSession s, string accountId, CashOutRow row)
    {
        s.LockAccount(accountId);
        s.DeleteCashOut(accountId, row.RequestId);
        // Only a balance still at the 0 this request left: anything written since stands.
        if (row.PaysOut && s.ReadRecordEntry(accountId, CoinJournal.CoinsKey)?.Value == "0")
            WriteBalance(s, accountId, row.Balance.ToString(CultureInfo.InvariantCulture), RefundVia, time.GetUtcNow());
    }

    private static void WriteBalance(IStoreSession s, string accountId, string value, string via, DateTimeOffset now)
    {
        bool isPublic = s.ReadRecordEntry(accountId, CoinJournal.CoinsKey)?.IsPublic ?? true;
        CoinJournal.Note(s, accountId, value, via, now);
        s.UpsertRecordEntry(accountId, new RecordEntryRow(CoinJournal.CoinsKey, value, now, isPublic));
    }

    private int StoredBalance(string accountId) => store.Run(s => Balance(s, accountId));

    private static int Balance(IStoreSession s, string accountId) =>
        int.TryParse(s.ReadRecordEntry(accountId, CoinJournal.CoinsKey)?.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
