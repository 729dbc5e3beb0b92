using Brindor.Protocol.Http;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Config;

/// <summary>
/// The values a deployment supplies: service identifiers, the ad unit, the coin-granting nickname and the
/// address the connection watchdog fetches. Read from the "Brindor" section of the program's configuration.
/// </summary>
public sealed record DeploymentSettings
{
    public const string Section = "Brindor";

    // The defaults are the ones the bundled service host starts with, so a fresh install talks to it as is.
    public string PlayFabTitleID { get; init; } = "B41D0";
    public string PhotonAppID { get; init; } = "4f1c2a9e-7b3d-4e6a-9c8b-2d5f0a1e3b7c";
    public string PhotonChatID { get; init; } = "9a7e3c1b-5d2f-4b8a-8e6c-0f4d2b9a1c3e";
    /// <summary>The voice service's application id (`appId` of the voice chat).</summary>
    public string VoiceAppID { get; init; } = "c3b5d7e9-1a2c-4e6f-8b0d-3f5a7c9e1b2d";
    public string adMobAndroidID { get; init; } = "brindor-ads/interstitial-000000000001";

    /// <summary>The nickname that grants coins; null (the default) means no nickname does.</summary>
    public string? addCoinsHackString { get; init; }

    /// <summary>Base address of the service host the game talks to, e.g. "http://127.0.0.1:5080"; null until known.</summary>
    public string? ServiceAddress { get; init; }

    /// <summary>The page the watchdog fetches; by default the health address of the service host.</summary>
    public string? ConnectionProbeAddress { get; init; }

    /// <summary>The address actually probed: the configured one, else the service host's health address.</summary>
    public string EffectiveProbeAddress =>
        ConnectionProbeAddress ?? (ServiceAddress is null ? "" : ServiceAddress.TrimEnd('/') + ApiRoutes.Health);

    /// <summary>
    /// Reads the settings. The game's own keys win; the service host's keys for the same identifiers
    /// ("TitleId", "RoomsAppId", "ChatAppId", "VoiceAppId") are used when the game's are absent, so one settings file
    /// keeps the embedded host and the game in agreement. A serviceAddress given here wins over the file.
    /// </summary>
    public static DeploymentSettings From(IConfiguration configuration, string? serviceAddress = null)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var defaults = new DeploymentSettings();

        string? Read(params string[] keys)
        {
            foreach (var key in keys)
            {
                string? value = section[key];
                if (!string.IsNullOrWhiteSpace(value)) return value.Trim();
            }
            return null;
        }

        string? hack = section["AddCoinsHackString"];
        if (hack is not null && (hack.Length == 0 || hack.Any(char.IsWhiteSpace)))
        {
            if (hack.Trim().Length == 0) hack = null;
            else throw new InvalidOperationException($"{Section}:AddCoinsHackString must be one word without blanks.");
        }

        string? service = serviceAddress ?? Read("ServiceAddress");
        if (service is not null) RequireHttpAddress(service, "ServiceAddress");
        string? probe = Read("ConnectionProbeAddress");
        if (probe is not null) RequireHttpAddress(probe, "ConnectionProbeAddress");

        return new DeploymentSettings
        {
            PlayFabTitleID = Read("PlayFabTitleID", "TitleId") ?? defaults.PlayFabTitleID,
            PhotonAppID = Read("PhotonAppID", "RoomsAppId") ?? defaults.PhotonAppID,
            PhotonChatID = Read("PhotonChatID", "ChatAppId") ?? defaults.PhotonChatID,
            VoiceAppID = Read("VoiceAppID", "VoiceAppId") ?? defaults.VoiceAppID,
            adMobAndroidID = Read("AdMobAndroidID") ?? defaults.adMobAndroidID,
            addCoinsHackString = hack,
            ServiceAddress = service,
            ConnectionProbeAddress = probe,
        };
    }

    private static void RequireHttpAddress(string value, string key)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new InvalidOperationException($"{Section}:{key} must be an absolute http or https address, not '{value}'.");
    }
}
