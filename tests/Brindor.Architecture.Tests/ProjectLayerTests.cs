using System.Reflection;

namespace Brindor.Architecture.Tests;

/// <summary>
/// Which of our assemblies each layer may use, read from the compiled references: a layer that starts using
/// one it should not fails here, whatever its project file says.
/// </summary>
public sealed class ProjectLayerTests
{
    public static TheoryData<string, string[]> OwnReferencesAllowed => new()
    {
        // The rules core, the engine and the wire types stand alone.
        { "Brindor.Rules", [] },
        { "Brindor.Engine", [] },
        { "Brindor.Protocol", [] },
        // The game knows the engine, the rules and the wire types; never the service host or the desktop.
        { "Brindor.Game", ["Brindor.Engine", "Brindor.Rules", "Brindor.Protocol"] },
        // The service host does not know the game.
        { "Brindor.Services", ["Brindor.Protocol"] },
        { "Brindor.Server", ["Brindor.Services", "Brindor.Protocol"] },
        // The desktop program puts them together.
        { "Brindor.Desktop", ["Brindor.Game", "Brindor.Engine", "Brindor.Rules", "Brindor.Protocol", "Brindor.Services"] },
    };

    [Theory]
    [MemberData(nameof(OwnReferencesAllowed))]
    public void A_layer_uses_only_the_assemblies_of_ours_below_it(string assembly, string[] allowed)
    {
        var ours = References(assembly).Where(name => name.StartsWith("Brindor.", StringComparison.Ordinal));
        Assert.Empty(ours.Except(allowed));
    }

    [Theory]
    [InlineData("Brindor.Rules")]
    [InlineData("Brindor.Protocol")]
    public void The_rules_core_and_the_wire_types_use_the_base_library_alone(string assembly)
    {
        var outside = References(assembly).Where(name => !IsBaseLibrary(name));
        Assert.Empty(outside);
    }

    [Fact]
    public void The_engine_knows_no_window_library_and_no_network()
    {
        var references = References("Brindor.Engine");
        Assert.DoesNotContain(references, name => name.StartsWith("Raylib", StringComparison.Ordinal));
        Assert.DoesNotContain(references, name => name.StartsWith("System.Net", StringComparison.Ordinal));
        Assert.DoesNotContain(references, name => name.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Brindor.Rules")]
    [InlineData("Brindor.Engine")]
    [InlineData("Brindor.Protocol")]
    [InlineData("Brindor.Game")]
    [InlineData("Brindor.Services")]
    [InlineData("Brindor.Server")]
    [InlineData("Brindor.Services.InProcess")]
    public void Only_the_desktop_program_touches_the_window_library(string assembly)
    {
        Assert.DoesNotContain(References(assembly), name => name.StartsWith("Raylib", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_program_is_the_one_that_does_touch_it()
    {
        // Keeps the check above honest: the window library's assembly name is the one it looks for.
        Assert.Contains(References("Brindor.Desktop"), name => name.StartsWith("Raylib", StringComparison.Ordinal));
    }

    private static string[] References(string assembly) =>
        Assembly.Load(assembly).GetReferencedAssemblies().Select(name => name.Name!).ToArray();

    private static bool IsBaseLibrary(string name) =>
        name is "netstandard" or "mscorlib" || name.StartsWith("System", StringComparison.Ordinal);
}
