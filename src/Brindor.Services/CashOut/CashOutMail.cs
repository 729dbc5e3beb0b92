using MimeKit;

namespace Brindor.Services.CashOut;

/// <summary>The operator's mail for one request: subject "Cash Out", the player's text as its own part, then the journal summary.</summary>
public static class CashOutMail
{
    public const string Subject = "Cash Out";

    public static MimeMessage Compose(string recipient, string accountId, string requestId, string requestText, string journalSummary)
    {
        var message = new MimeMessage();
        message.To.Add(MailboxAddress.Parse(recipient));
        // Fixed: nothing the player typed reaches a header.
        message.Subject = Subject;
        var body = new Multipart("mixed")
        {
            new TextPart("plain") { Text = requestText },
            new TextPart("plain") { Text = "Account: " + accountId + "\nRequest: " + requestId + "\n\n" + journalSummary },
        };
        message.Body = body;
        return message;
    }
}
