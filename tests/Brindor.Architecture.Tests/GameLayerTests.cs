using Brindor.Engine;
using Brindor.Game.Session;
using NetArchTest.Rules;

namespace Brindor.Architecture.Tests;

/// <summary>
/// The game's own folders, read from the compiled code (every type a class uses, in its signatures and in
/// its method bodies): which subsystem may use which.
/// </summary>
public sealed class GameLayerTests
{
    private const string Game = "Brindor.Game";
    private const string Config = Game + ".Config";
    private const string Session = Game + ".Session";
    private const string Platform = Game + ".Platform";
    private const string Online = Game + ".Online";
    private const string Match = Game + ".Match";
    private const string Local = Game + ".Local";
    private const string Menu = Game + ".Menu";
    private const string Extras = Game + ".Extras";
    private const string Scenes = Game + ".Scenes";

    public static TheoryData<string, string[]> Forbidden => new()
    {
        // Settings and fixed texts are read by everyone and read no one.
        { Config, [Session, Platform, Online, Match, Local, Menu, Extras, Scenes] },
        // The session record carries values between scenes and knows no screen. Other subsystems' components
        // sit on it as plain components their owners cast; the one typed exception is the signed-in player's
        // manager (online), whose members half the game reads.
        { Session, [Match, Local, Menu, Extras, Scenes] },
        // The outside services know nothing of the game's screens and flows.
        { Platform, [Session, Match, Local, Menu, Extras] },
        // Pass-and-play at one screen: no network, no account, no online table.
        { Local, [Session, Platform, Online, Match, Menu, Extras, Scenes] },
        // Menus and extras show what the services return; they build no scene of their own.
        { Menu, [Scenes] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_subsystem_does_not_reach_into_the_ones_it_must_not_know(string subsystem, string[] forbidden)
    {
        var types = Types.InAssembly(typeof(GameManager).Assembly).That().ResideInNamespace(subsystem);
        // A folder renamed away would pass every rule about it.
        Assert.NotEmpty(types.GetTypes());
        var result = types.ShouldNot().HaveDependencyOnAny(forbidden).GetResult();
        Assert.True(result.IsSuccessful, Failing(result));
    }

    [Fact]
    public void A_component_never_builds_its_own_scene()
    {
        // The builders in scenes/ hold layout and wiring; a component outside them only loads a scene by name.
        var components = Types.InAssembly(typeof(GameManager).Assembly)
            .That().Inherit(typeof(Component))
            .And().DoNotResideInNamespace(Scenes);
        Assert.Contains(typeof(GameManager).Assembly.GetType("Brindor.Game.Menu.InitMenuScript"), components.GetTypes());
        var result = components.ShouldNot().HaveDependencyOn(Scenes).GetResult();
        Assert.True(result.IsSuccessful, Failing(result));
    }

    [Fact]
    public void The_game_reaches_the_network_only_through_its_platform_clients()
    {
        var result = Types.InAssembly(typeof(GameManager).Assembly)
            .That().DoNotResideInNamespace(Platform)
            .ShouldNot().HaveDependencyOnAny("Microsoft.AspNetCore", "System.Net.Http", "System.Net.Sockets", "System.Net.WebSockets")
            .GetResult();
        Assert.True(result.IsSuccessful, Failing(result));
    }

    [Fact]
    public void Only_the_headless_client_of_online_drives_scenes()
    {
        // The headless client plays the real scenes by name, as a person would; the rest of online/ serves them.
        var result = Types.InAssembly(typeof(GameManager).Assembly)
            .That().ResideInNamespace(Online)
            .And().DoNotResideInNamespace(Online + ".Headless")
            .ShouldNot().HaveDependencyOn(Scenes)
            .GetResult();
        Assert.True(result.IsSuccessful, Failing(result));
    }

    private static string Failing(TestResult result) =>
        "These types break the rule: " + string.Join(", ", result.FailingTypeNames ?? []);
}
