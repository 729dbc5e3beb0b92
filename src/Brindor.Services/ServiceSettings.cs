using Microsoft.Extensions.Configuration;

namespace Brindor.Services;

/// <summary>
/// Deployment settings of the host, read from configuration. The identifiers are not secrets; the game is
/// built with the same values. The token key and mail credentials live elsewhere (Tokens, Mail sections).
/// </summary>
public sealed record ServiceSettings
{
    public string TitleId { get; init; } = "B41D0";
    public string RoomsAppId { get; init; } = "4f1c2a9e-7b3d-4e6a-9c8b-2d5f0a1e3b7c";
    public string ChatAppId { get; init; } = "9a7e3c1b-5d2f-4b8a-8e6c-0f4d2b9a1c3e";
    public string VoiceAppId { get; init; } = "c3b5d7e9-1a2c-4e6f-8b0d-3f5a7c9e1b2d";
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan ServiceTokenLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan SocialTokenLifetime { get; init; } = TimeSpan.FromDays(60);
    public TimeSpan RecoveryCodeLifetime { get; init; } = TimeSpan.FromHours(1);
    public int PasswordIterations { get; init; } = Accounts.PasswordHasher.DefaultIterations;
    /// <summary>The smallest balance a cash-out request may pay out.</summary>
    public int CashOutThreshold { get; init; } = 400;
    /// <summary>
    /// The most coins one write can add under the game's rules (its largest prize or reward); a larger increase
    /// is listed in the cash-out mail's journal summary for the operator.
    /// </summary>
    public int LargestExplainedIncrease { get; init; } = 20_000;

    public static ServiceSettings FromConfiguration(IConfiguration configuration)
    {
        var defaults = new ServiceSettings();
        var brindor = configuration.GetSection("Brindor");
        var tokens = configuration.GetSection("Tokens");
        return new ServiceSettings
        {
            TitleId = brindor["TitleId"] ?? defaults.TitleId,
            RoomsAppId = brindor["RoomsAppId"] ?? defaults.RoomsAppId,
            ChatAppId = brindor["ChatAppId"] ?? defaults.ChatAppId,
            VoiceAppId = brindor["VoiceAppId"] ?? defaults.VoiceAppId,
            SessionLifetime = Hours(tokens["SessionLifetimeHours"], defaults.SessionLifetime),
            ServiceTokenLifetime = Hours(tokens["ServiceLifetimeHours"], defaults.ServiceTokenLifetime),
            SocialTokenLifetime = Hours(tokens["SocialLifetimeHours"], defaults.SocialTokenLifetime),
            RecoveryCodeLifetime = Hours(tokens["RecoveryLifetimeHours"], defaults.RecoveryCodeLifetime),
            PasswordIterations = configuration.GetValue("Accounts:PasswordIterations", defaults.PasswordIterations),
            CashOutThreshold = configuration.GetValue("CashOut:Threshold", defaults.CashOutThreshold),
            LargestExplainedIncrease = configuration.GetValue("CashOut:LargestExplainedIncrease", defaults.LargestExplainedIncrease),
        };
    }

    /// <summary>Ten years: a longer lifetime would put expiry dates past what a date can hold.</summary>
    public const double MaxLifetimeHours = 87_600;

    private static TimeSpan Hours(string? text, TimeSpan fallback) =>
        text is null ? fallback
        : double.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out double hours) && hours > 0 && hours <= MaxLifetimeHours
            ? TimeSpan.FromHours(hours)
            : throw new InvalidOperationException($"'{text}' is not a positive number of hours up to {MaxLifetimeHours:0}.");
}
