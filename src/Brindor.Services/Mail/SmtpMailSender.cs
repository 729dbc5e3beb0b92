/*
 * Opens a new connection for each message, authenticates when a user name is set, sends and
 * disconnects. A failure at any step reaches the caller as an exception, with no retry.
 */
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Brindor.Services.Mail;

/// <summary>Sends over SMTP: implicit TLS on port 465, STARTTLS elsewhere, plain only when TLS is switched off.</summary>
public sealed class SmtpMailSender(MailSettings settings) : IMailSender
{
    public bool IsConfigured => settings.IsConfigured;

    public async Task SendAsync(MimeMessage message, CancellationToken ct = default)
    {
        if (!settings.IsConfigured) throw new InvalidOperationException("No mail host is configured.");
        // RecoveryMail sets no From, so the configured sender is added to the caller's message
        // here.
        if (message.From.Count == 0) message.From.Add(MailboxAddress.Parse(settings.Sender));
        // StartTls fails when the server does not offer it, rather than continuing in plain text.
        var security = !settings.UseTls ? SecureSocketOptions.None
            : settings.Port == 465 ? SecureSocketOptions.SslOnConnect
            : SecureSocketOptions.StartTls;
        using var client = new SmtpClient { Timeout = 15_000 };
        await client.ConnectAsync(settings.Host!, settings.Port, security, ct);
        if (!string.IsNullOrEmpty(settings.UserName))
            await client.AuthenticateAsync(settings.UserName, settings.Password ?? "", ct);
        await client.SendAsync(message, ct);
        // True sends QUIT before the socket closes.
        await client.DisconnectAsync(true, ct);
    }
}
