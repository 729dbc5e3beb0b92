using System.Reflection;
using Brindor.Engine;
using Brindor.Game.Extras;
using Brindor.Game.Extras.CashOut;
using Brindor.Game.Extras.Profile;
using Brindor.Game.Menu;
using Brindor.Game.Online;
using Brindor.Game.Tests.MainMenu;
using Brindor.Game.Tests.Online.Support;
using Brindor.Game.Tests.Results;

namespace Brindor.Game.Tests.Wiring;

/// <summary>
/// The compiler sees that a builder names every object a component takes; these runs see that each one also
/// arrives: after a real scene is built, every component that takes its objects in one step holds them all.
/// </summary>
public sealed class BuilderWiringTests
{
    [Fact]
    public void The_login_scene_hands_every_sign_in_component_all_its_objects()
    {
        using var world = new OnlineWorld();
        var device = world.NewDevice("wiring");
        device.Start();
        device.Host.Step();

        var checkedTypes = AssertAllHeld(device.Device);
        Assert.Superset(new HashSet<Type> { typeof(PlayFabManager), typeof(FacebookManager), typeof(StartScriptController), typeof(ConnectionLostController) }, checkedTypes);
    }

    [Fact]
    public void The_menu_hands_every_screen_and_window_all_its_objects()
    {
        using var world = new MenuWorld().SignIn();
        world.Host.Step();

        var checkedTypes = AssertAllHeld(world.Device.Device);
        Assert.Superset(new HashSet<Type>
        {
            typeof(InitMenuScript), typeof(GameConfigrationController), typeof(EnterPrivateCodeDialogController), typeof(ControlAvatars),
            typeof(SetMyData), typeof(MatchmakingStatus), typeof(tournament), typeof(FortuneWheelManager), typeof(FacebookFriendsMenu), typeof(PhotonChatListener),
            typeof(myemail), typeof(swifttransfer), typeof(checkmypop), typeof(SettingsWindowController), typeof(EditProfileController),
        }, checkedTypes);
    }

    [Fact]
    public void The_result_scene_hands_its_controller_all_its_objects()
    {
        var world = new ResultWorld(won: true);

        // The world's online manager is a bare stand-in, not the login scene's.
        var checkedTypes = AssertAllHeld(world.Device, type => type != typeof(PlayFabManager));
        Assert.Contains(typeof(WinnerControllerScript), checkedTypes);
    }

    /// <summary>Checks every component with a set of widgets; answers which kinds it saw.</summary>
    private static HashSet<Type> AssertAllHeld(Device device, Func<Type, bool>? include = null)
    {
        var seen = new HashSet<Type>();
        var missing = new List<string>();
        var components = device.RunOutsideFrame(() => device.Scenes.FindObjectsOfType<Component>(includeInactive: true));
        foreach (var component in components)
        {
            var type = component.GetType();
            if (type.GetNestedType("Widgets") is not { } widgets || include?.Invoke(type) == false) continue;
            seen.Add(type);
            foreach (var member in widgets.GetProperties())
            {
                if (!MustBeSet(member)) continue;
                var field = type.GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field is null) missing.Add($"{type.Name}.{member.Name} (no such field)");
                else if (field.GetValue(component) is null) missing.Add($"{type.Name}.{member.Name} on '{component.GameObject.Name}'");
            }
        }
        Assert.True(missing.Count == 0, "Left empty after the build: " + string.Join(", ", missing));
        return seen;
    }

    // A member its builder may give as nothing (a callback nobody needs, a label a window need not update) is left out.
    private static bool MustBeSet(PropertyInfo member) =>
        !member.PropertyType.IsValueType && new NullabilityInfoContext().Create(member).WriteState != NullabilityState.Nullable;
}
