/*
 * Lets callers test IsConfigured first; SmtpMailSender's SendAsync throws without a host.
 */
using MimeKit;

namespace Brindor.Services.Mail;

public interface IMailSender
{
    bool IsConfigured { get; }
    Task SendAsync(MimeMessage message, CancellationToken ct = default);
}
