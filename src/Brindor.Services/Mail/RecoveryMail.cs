using MimeKit;

namespace Brindor.Services.Mail;

/// <summary>The account-recovery mail: the one-time code that lets the owner choose a new password.</summary>
public static class RecoveryMail
{
    public const string Subject = "Brindor account recovery";

    public static MimeMessage Compose(string toAddress, string recoveryCode, TimeSpan validFor)
    {
        var message = new MimeMessage();
        message.To.Add(MailboxAddress.Parse(LowerDomain(toAddress)));
        message.Subject = Subject;
        message.Body = new TextPart("plain")
        {
            Text = $"""
                Someone asked to recover the Brindor account registered with this address.

                Recovery code: {recoveryCode}

                Enter it in Brindor with a new password within {validFor.TotalMinutes:0} minutes.
                If you did not ask for this, ignore this mail; your password stays as it is.
                """,
        };
        return message;
    }

    // Domains are case-insensitive. Lowered here, an international one gets the same ASCII form whether or not
    // the platform's ICU folds it (the standalone server runs without ICU).
    private static string LowerDomain(string address)
    {
        int at = address.LastIndexOf('@');
        return at < 0 ? address : string.Concat(address.AsSpan(0, at), address[at..].ToLowerInvariant());
    }
}
