/*
 * Checks pointer and keyboard input on buttons, text fields and toggles through the host's Click,
 * ClickAt and Type helpers. The controls sit at known places on an otherwise empty screen, and
 * listeners count or record what reaches them. Click and Type find their target by object name,
 * while ClickAt takes a bare screen position.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Engine.Tests;

public class UiTests
{
    [Fact]
    public void A_click_reaches_the_topmost_interactable_button_only()
    {
        var host = TestDevices.Host();
        int under = 0, over = 0;
        host.Build(() =>
        {
            var a = new SceneObject("under").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
            a.AddComponent<Image>();
            a.AddComponent<Button>().OnClick.AddListener(() => under++);
            // Same place and size as the first button and created after it, so it covers that one
            // completely.
            var b = new SceneObject("over").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 80));
            b.AddComponent<Image>();
            b.AddComponent<Button>().OnClick.AddListener(() => over++);
            return a;
        });
        Assert.Contains("covered by 'over'", host.WhyNotClickable("under"));
        host.Click("over");
        Assert.Equal((0, 1), (under, over));

        host.Device.RunOutsideFrame(() => host.Find("over").GetComponent<Button>()!.Interactable = false);
        Assert.Throws<InvalidOperationException>(() => host.Click("over"));
        // Clicking by name throws for a disabled button, so the click goes to the screen centre
        // instead, where both buttons lie.
        host.ClickAt(new Vector2(640, 360));
        Assert.Equal((0, 1), (under, over)); // a disabled button still blocks what lies under it
    }

    [Fact]
    public void Typing_edits_the_focused_field_within_its_limit_and_enter_ends_the_edit()
    {
        var host = TestDevices.Host();
        string? ended = null;
        var field = host.Build(() =>
        {
            var o = new SceneObject("name").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(300, 50));
            o.AddComponent<Image>();
            var f = o.AddComponent<InputField>();
            f.CharacterLimit = 5;
            f.TextComponent = new SceneObject("label", o).AddComponent<Text>();
            f.OnEndEdit.AddListener(s => ended = s);
            return f;
        });
        host.Type("name", "Brindor", pressEnter: true);
        // The limit of 5 keeps the first five of the seven typed letters. The event and the label
        // must carry the same shortened text.
        Assert.Equal("Brind", field.Text);
        Assert.Equal("Brind", ended);
        Assert.Equal("Brind", field.TextComponent!.Value);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        var host = TestDevices.Host();
        var group = new ToggleGroup();
        var (a, b) = host.Build(() =>
        {
            Toggle Make(string name, float x)
            {
                var o = new SceneObject(name).Place(new Vector2(0.5f), new Vector2(x, 0), new Vector2(50, 50));
                o.AddComponent<Image>();
                var t = o.AddComponent<Toggle>();
                group.Add(t);
                return t;
            }
            var first = Make("classic", -100);
            var second = Make("quick", 100);
            // Leaves "quick" off at the start, so the first click on it is a real change.
            second.SetIsOnWithoutNotify(false);
            return (first, second);
        });
        var changes = new List<bool>();
        // Attached after the setup, so the list holds just the changes caused by the clicks.
        a.OnValueChanged.AddListener(changes.Add);
        host.Click("quick");
        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        // Clicking the toggle that is already on must not switch it off, as that would leave the
        // group with none.
        host.Click("quick");
        Assert.True(b.IsOn);
        // One entry in all: "classic" went off at the first click and heard nothing at the second.
        Assert.Equal(new[] { false }, changes);
    }
}
