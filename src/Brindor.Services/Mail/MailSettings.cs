using Microsoft.Extensions.Configuration;

namespace Brindor.Services.Mail;

/// <summary>Outgoing mail (section "Mail"). TLS is on unless switched off; the password never leaves here.</summary>
public sealed record MailSettings
{
    public string? Host { get; init; }
    public int Port { get; init; } = 587;
    public bool UseTls { get; init; } = true;
    public string Sender { get; init; } = "no-reply@brindor.invalid";
    public string? UserName { get; init; }
    public string? Password { get; init; }
    /// <summary>The operator's mailbox for cash-out requests; the sender's own address when unset.</summary>
    public string? CashOutRecipient { get; init; }

    public bool IsConfigured => !string.IsNullOrWhiteSpace(Host);

    public static MailSettings FromConfiguration(IConfiguration configuration)
    {
        var section = configuration.GetSection("Mail");
        var defaults = new MailSettings();
        return new MailSettings
        {
            Host = section["Host"],
            Port = section.GetValue("Port", defaults.Port),
            UseTls = section.GetValue("UseTls", defaults.UseTls),
            Sender = section["Sender"] ?? defaults.Sender,
            UserName = section["UserName"],
            Password = section["Password"],
            CashOutRecipient = section["CashOutRecipient"],
        };
    }

    // Records print every property; keep the password out of any log that formats these settings.
    public override string ToString() => $"MailSettings {{ Host = {Host}, Port = {Port}, UseTls = {UseTls}, Sender = {Sender}, CashOutRecipient = {CashOutRecipient} }}";
}
