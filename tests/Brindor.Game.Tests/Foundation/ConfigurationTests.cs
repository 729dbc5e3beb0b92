/*
 * Checks the game's configuration from three sides: the lists in StaticStrings, the
 * DeploymentSettings read from configuration keys, and the feature switches that DeviceSwitches
 * reads from a key-value store. Config turns key and value pairs into an in-memory configuration,
 * DeploymentSettings.From reads and validates it, and ApplySettings gives the result to one
 * device. StaticStrings looks static but holds values per device, so tests that change it read it
 * inside RunOutsideFrame of the device in question.
 */
using Brindor.Engine;
using Brindor.Game.Config;
using Microsoft.Extensions.Configuration;

namespace Brindor.Game.Tests.Foundation;

public class ConfigurationTests
{
    /// <summary>
    /// A null value is allowed and lets a theory row leave a setting unset without building a
    /// different list of keys.
    /// </summary>
    private static IConfiguration Config(params (string Key, string? Value)[] entries) =>
        new ConfigurationBuilder().AddInMemoryCollection(entries.Select(e => KeyValuePair.Create(e.Key, e.Value))).Build();

    [Fact]
    public void Phrase_packs_and_prices_line_up_and_emoji_prices_skip_the_free_set()
    {
        Assert.Equal(18, StaticStrings.chatMessages.Count);
        Assert.Equal(6, StaticStrings.chatNames.Count);
        Assert.Equal(6, StaticStrings.chatMessagesExtended.Count);
        Assert.Equal(6, StaticStrings.chatPrices.Count);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Count));
        Assert.Equal(5, StaticStrings.emojisPrices.Count);
        // Index 5 is the last entry of the names and the prices, so a list that had slipped by one
        // would show here.
        Assert.Equal("Talking", StaticStrings.chatNames[5]);
        Assert.Equal(250000, StaticStrings.chatPrices[5]);
        Assert.Equal("O'RLY?!", StaticStrings.chatMessagesExtended[3][3]);
    }

    [Fact]
    public void Stake_lists_are_replaced_together_per_device_and_a_mismatched_pair_changes_nothing()
    {
        var a = new Device();
        var b = new Device();
        a.RunOutsideFrame(() =>
        {
            Assert.Equal(StaticStrings.bidValues.Count, StaticStrings.bidValuesStrings.Count);
            StaticStrings.SetBidValues([50, 100, 250], ["50", "100", "250"]);
            // Two values against one label. Both lists must afterwards still hold the three
            // entries set before, so the lengths have to be compared before either list is
            // replaced.
            var refused = Assert.Throws<ArgumentException>(() => StaticStrings.SetBidValues([1, 2], ["1"]));
            Assert.Contains("differ in length", refused.Message);
            Assert.Equal([50, 100, 250], StaticStrings.bidValues);
            Assert.Equal(["50", "100", "250"], StaticStrings.bidValuesStrings);
        });
        // The other device still sees the default stakes, although the first one replaced its own.
        b.RunOutsideFrame(() => Assert.Equal([5, 10, 15, 20], StaticStrings.bidValues));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("   ", null)]
    [InlineData("golden:goose", "golden:goose")]
    public void The_coin_nickname_grants_nothing_until_it_is_configured(string? configured, string? expected)
    {
        // Missing, empty and blank text all come out as null, so an unset nickname has a single
        // form; a well-formed one passes through unchanged.
        var settings = DeploymentSettings.From(Config(("Brindor:AddCoinsHackString", configured)));
        Assert.Equal(expected, settings.addCoinsHackString);
    }

    [Theory]
    [InlineData(null, null, null, "")]
    [InlineData(null, "http://127.0.0.1:5080", null, "http://127.0.0.1:5080/health")]
    [InlineData(null, "http://127.0.0.1:5080/", null, "http://127.0.0.1:5080/health")]
    [InlineData("http://10.0.0.2:7000", "http://127.0.0.1:5080", null, "http://10.0.0.2:7000/health")]
    [InlineData(null, "http://127.0.0.1:5080", "https://status.example.org/ping", "https://status.example.org/ping")]
    public void The_probe_defaults_to_the_health_address_of_the_service_host_in_use(
        string? givenService, string? configuredService, string? configuredProbe, string expected)
    {
        var config = Config(("Brindor:ServiceAddress", configuredService), ("Brindor:ConnectionProbeAddress", configuredProbe));
        Assert.Equal(expected, DeploymentSettings.From(config, givenService).EffectiveProbeAddress);
    }

    [Theory]
    [InlineData("Brindor:ConnectionProbeAddress", "ftp://files.example.org/")]
    [InlineData("Brindor:ConnectionProbeAddress", "status page")]
    [InlineData("Brindor:ServiceAddress", "/relative/path")]
    [InlineData("Brindor:AddCoinsHackString", "two words")]
    public void Malformed_settings_are_refused_with_the_key_named(string key, string value)
    {
        // The rows cover an absolute address with a scheme that is not accepted, text that is no
        // address, a relative path and a nickname with a space. Each is refused while the settings
        // are read, before a device could use them.
        var error = Assert.Throws<InvalidOperationException>(() => DeploymentSettings.From(Config((key, value))));
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void Service_identifiers_follow_the_game_keys_then_the_service_host_keys_then_the_defaults()
    {
        // Both title keys are given and the game's own wins. The rooms id is given only under the
        // service host's key and is used for want of the other. The chat id has no key and keeps
        // its default.
        var settings = DeploymentSettings.From(Config(
            ("Brindor:PlayFabTitleID", "7E57A"),
            ("Brindor:TitleId", "00000"),
            ("Brindor:RoomsAppId", "11111111-2222-3333-4444-555555555555")));
        Assert.Equal("7E57A", settings.PlayFabTitleID);
        Assert.Equal("11111111-2222-3333-4444-555555555555", settings.PhotonAppID);
        Assert.Equal(new DeploymentSettings().PhotonChatID, settings.PhotonChatID);
    }

    [Fact]
    public void A_device_given_its_own_settings_does_not_change_another_device()
    {
        var mine = new Device();
        var other = new Device();
        // Only one of the two devices is given the settings. The service address is included to
        // show that the probe address read through StaticStrings follows it.
        StaticStrings.ApplySettings(mine, DeploymentSettings.From(Config(("Brindor:AddCoinsHackString", "lucky:charm"), ("Brindor:ServiceAddress", "http://127.0.0.1:6001"))));
        Assert.Equal("lucky:charm", mine.RunOutsideFrame(() => StaticStrings.addCoinsHackString));
        Assert.Equal("http://127.0.0.1:6001/health", mine.RunOutsideFrame(() => StaticStrings.connectionProbeAddress));
        Assert.NotEqual("lucky:charm", other.RunOutsideFrame(() => StaticStrings.addCoinsHackString));
    }

    [Fact]
    public void A_store_without_any_switch_key_has_every_feature_on_and_any_non_zero_value_is_off()
    {
        var store = new KeyValueStore();
        // The store keeps the inverse of each feature, so a missing key has to read as on.
        Assert.All(DeviceSwitches.AllKeys, key => Assert.True(DeviceSwitches.IsOn(store, key)));
        Assert.Equal(1f, DeviceSwitches.MasterVolume(store));
        store.SetInt(StaticStrings.SoundsKey, 1);
        // The settings window writes 0 or 1; 7 shows that a switch is off for a non-zero value
        // other than 1 as well.
        store.SetInt(StaticStrings.VibrationsKey, 7);
        store.SetInt(StaticStrings.NotificationsKey, 0);
        Assert.False(DeviceSwitches.IsOn(store, StaticStrings.SoundsKey));
        Assert.False(DeviceSwitches.IsOn(store, StaticStrings.VibrationsKey));
        Assert.True(DeviceSwitches.IsOn(store, StaticStrings.NotificationsKey));
        // The volume follows the sounds switch, which holds 1 here, so it drops from 1 to 0.
        Assert.Equal(0f, DeviceSwitches.MasterVolume(store));
    }
}
