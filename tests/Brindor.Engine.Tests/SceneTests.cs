/*
 * Checks how scenes load, how objects are found and laid out, how trigger areas report overlaps
 * and how templates make copies. Scenes come either from a SceneCatalog, whose builders create the
 * objects on load, or from host.Build on an empty one. Work on the device goes through
 * RunOutsideFrame, or through MainThread.Post where it has to happen inside a frame. Expected
 * positions are worked out by hand from anchor, offset and size.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Engine.Tests;

public sealed class Piece : Component
{
    /// <summary>
    /// Holds one entry per reported entry, in order, so a repeated report for the same overlap
    /// would show as a duplicate name.
    /// </summary>
    public readonly List<string> Entered = new();
    protected override void OnTriggerEnter2D(Trigger2D other) => Entered.Add(other.Name);
}

public class SceneTests
{
    /// <summary>
    /// The order of adding gives the scenes their index: "First" is 0 and "Second" is 1, which the
    /// load by number relies on.
    /// </summary>
    private static SceneCatalog TwoScenes() => new SceneCatalog()
        .Add("First", _ =>
        {
            new SceneObject("keeper").DontDestroyOnLoad();
            new SceneObject("local");
        })
        .Add("Second", _ => new SceneObject("other"));

    [Fact]
    public void Objects_marked_to_survive_a_scene_load_survive_it_and_the_rest_are_destroyed()
    {
        var host = TestDevices.Host(TwoScenes());
        host.LoadScene("First");
        // The reference is taken before the load because the name can no longer be looked up
        // afterwards.
        var local = host.Find("local");
        host.Device.RunOutsideFrame(() => host.Device.Scenes.LoadScene(1));
        Assert.Equal("Second", host.Device.Scenes.ActiveSceneName);
        Assert.NotNull(host.Device.Scenes.Find("keeper"));
        Assert.NotNull(host.Device.Scenes.Find("other"));
        Assert.True(local.IsDestroyed);
        Assert.Null(host.Device.Scenes.Find("local"));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        var host = TestDevices.Host(TwoScenes());
        host.LoadScene("First");
        // Posted so that it runs within the next frame. The old scene must still be the active one
        // straight after the request, and the check after the frame would fail if the posted work
        // had not run.
        host.Device.MainThread.Post(() =>
        {
            host.Device.Scenes.LoadScene("Second");
            Assert.Equal("First", host.Device.Scenes.ActiveSceneName);
        });
        host.RunFrames(1);
        Assert.Equal("Second", host.Device.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Unknown_scenes_are_refused_clearly()
    {
        var host = TestDevices.Host(TwoScenes());
        Assert.Throws<ArgumentException>(() => host.LoadScene("Nowhere"));
        // The catalog holds indexes 0 and 1, so 7 is out of range. The exception has to come out
        // through RunOutsideFrame to reach the check.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Device.RunOutsideFrame(() => host.Device.Scenes.LoadScene(7)));
    }

    [Fact]
    public void Lookup_by_name_and_tag_sees_active_objects_only()
    {
        var host = TestDevices.Host();
        host.Build(() =>
        {
            var a = new SceneObject("a") { Tag = "blocks" };
            // A child of "a", so the tag search has to look below the top level, and the lookup
            // from "a" has something to find.
            new SceneObject("b", a) { Tag = "blocks" };
            var c = new SceneObject("c") { Tag = "blocks" };
            c.SetActive(false);
            return a;
        });
        // Counts "a" and its child "b"; "c" has the same tag but is switched off.
        Assert.Equal(2, host.Device.Scenes.FindAllWithTag("blocks").Count);
        Assert.Null(host.Device.Scenes.Find("c"));
        Assert.NotNull(host.Device.Scenes.FindIncludingInactive("c"));
        Assert.Equal("b", host.Find("a").Find("b")?.Name);
    }

    [Fact]
    public void Layout_places_children_by_anchor_and_scales_around_the_pivot()
    {
        var host = TestDevices.Host();
        var (parent, child) = host.Build(() =>
        {
            var p = new SceneObject("panel").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(200, 100));
            var c = new SceneObject("corner", p).Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(20, 20));
            return (p, c);
        });
        // Anchor 0.5 with no offset puts the panel in the middle of the screen.
        Assert.Equal(new Vector2(640, 360), parent.Position);
        // The panel's (1, 1) corner lies at (640 + 100, 360 + 50) = (740, 410), and the offset of
        // -10 on both axes gives (730, 400).
        Assert.Equal(new Vector2(730, 400), child.Position);
        host.Device.RunOutsideFrame(() => parent.LocalScale = new Vector2(2));
        // The child sits (90, 40) from the panel's pivot. Doubling the scale makes that (180, 80),
        // so it moves to (820, 440) while the panel stays put.
        Assert.Equal(new Vector2(820, 440), child.Position);
        // Setting a position under a scaled parent must undo that scale when it is stored, or
        // reading it back would give another point.
        host.Device.RunOutsideFrame(() => child.Position = new Vector2(640, 360));
        Assert.Equal(new Vector2(640, 360), child.Position);
    }

    [Fact]
    public void Trigger_areas_report_entering_once_per_overlap_also_when_a_walk_skips_frames()
    {
        var host = TestDevices.Host();
        var piece = host.Build(() =>
        {
            // Blocks 40 wide at steps of 40 touch without a gap: centres at x = 100, 140, 180, 220
            // and 260.
            for (int i = 0; i < 5; i++)
                new SceneObject($"block{i}") { Tag = "blocks" }
                    .Place(Vector2.Zero, new Vector2(100 + i * 40, 100), new Vector2(40, 40))
                    .AddComponent<Trigger2D>().Watches = false;
            var pawn = new SceneObject("pawn").Place(Vector2.Zero, new Vector2(100, 100), new Vector2(20, 20));
            var t = pawn.AddComponent<Trigger2D>();
            t.Shape = TriggerShape.Circle;
            // At the centre of a block, a circle of radius 4 reaches 4 to each side and stays
            // clear of the neighbours, whose edges are 20 away.
            t.Radius = 4;
            return pawn.AddComponent<Piece>();
        });
        // The pawn rests on the first block for three frames, yet one entry is expected, since a
        // lasting overlap is reported once.
        host.RunFrames(3);
        Assert.Equal(new[] { "block0" }, piece.Entered);

        // Four further centres, 160 units in all, which takes 1.28 s at speed 125 and so ends
        // within the 3 s run below.
        var path = Enumerable.Range(1, 4).Select(i => new Vector2(100 + i * 40, 100)).ToArray();
        host.Device.RunOutsideFrame(() => host.Device.Tweens.MoveAlongPath(piece.GameObject, path, TweenTiming.BySpeed(125), Ease.Elastic));
        host.RunFor(3); // jumps straight to the end of the walk
        Assert.Equal(new[] { "block0", "block1", "block2", "block3", "block4" }, piece.Entered);
    }
}

/// <summary>
/// Covers a Template, which makes objects through its Build delegate, handing it the parent and a
/// running number.
/// </summary>
public class TemplateTests
{
    [Fact]
    public void A_template_builds_active_copies_under_each_parent_counting_per_parent_and_stays_hidden_itself()
    {
        var host = TestDevices.Host(new SceneCatalog().Add("List", _ =>
        {
            var template = new SceneObject("RowTemplate");
            template.AddComponent<Template>().Build = (parent, i) => new SceneObject("Row" + i, parent).Place(Vector2.Zero, new Vector2(0, 40 * i), new Vector2(100, 30));
            template.SetActive(false);
            new SceneObject("Left");
            new SceneObject("Right");
        }));
        host.LoadScene("List");
        host.Device.RunOutsideFrame(() =>
        {
            // The template is switched off, so the plain Find would miss it.
            var template = host.Device.Scenes.FindIncludingInactive("RowTemplate")!.GetComponent<Template>()!;
            var left = host.Device.Scenes.Find("Left")!;
            var right = host.Device.Scenes.Find("Right")!;
            template.Instantiate(left);
            var second = template.Instantiate(left);
            // The first copy under another parent must be numbered 0 again although two copies
            // already exist, so the count belongs to the parent and not to the template.
            var first = template.Instantiate(right);
            Assert.Equal(["Row0", "Row1"], left.Children.Select(c => c.Name));
            Assert.Equal(new Vector2(0, 40), second.AnchoredPosition);
            Assert.Equal("Row0", first.Name);
            Assert.True(second.ActiveInHierarchy);
            Assert.False(template.GameObject.ActiveSelf);
            // With no Build delegate set there is nothing to make a copy with, so asking for one
            // throws.
            Assert.Throws<InvalidOperationException>(() => new SceneObject("Bare").AddComponent<Template>().Instantiate(left));
        });
    }
}
