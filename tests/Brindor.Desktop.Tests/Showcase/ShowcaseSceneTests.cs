/*
 * Plays the showcase scene without a window and checks what its widgets show and do. Open builds a
 * host over a scene catalog, loads the scene and steps it once, so each test starts from a running
 * scene with its own device. The tests then click, type or let time pass through the host and read
 * the state back from the scene objects or the device.
 */
using Brindor.Engine;
using Brindor.Game.Scenes;

namespace Brindor.Desktop.Tests.Showcase;

/// <summary>The start screen's widgets, used as a player would through the headless host.</summary>
public class ShowcaseSceneTests
{
    /// <summary>
    /// Without an argument the catalog also holds the local game scene, as a bare root object. A
    /// test passes its own catalog to see the scene without it.
    /// </summary>
    private static HeadlessHost Open(SceneCatalog? catalog = null)
    {
        catalog ??= new SceneCatalog().Add("Showcase", ShowcaseScene.Build).Add(ShowcaseScene.LocalGameScene, _ => new SceneObject("LocalMenuRoot"));
        // The dice are scripted as 4 and then 6, so the rolls are known in advance.
        var host = HeadlessHost.Create(catalog, new DeviceOptions { Random = new ScriptedRandom().Enqueue(4, 6), ThrowOnError = true });
        host.LoadScene("Showcase");
        host.Step();
        return host;
    }

    [Fact]
    public void Rolling_counts_each_press_shows_the_face_and_clicks()
    {
        var host = Open();
        host.Click("RollButton");
        host.Click("RollButton");
        // The number in brackets is the latest roll, here the second scripted value.
        Assert.Equal("Rolls: 2  (6)", host.Get<Text>("RollCounter").Value);
        Assert.Equal(2, host.Device.Audio.CountPlayed("click"));
    }

    [Fact]
    public void The_unavailable_button_cannot_be_pressed()
    {
        var host = Open();
        Assert.Contains("not interactable", host.WhyNotClickable("UnavailableButton"));
    }

    [Fact]
    public void The_sound_toggle_mutes_and_restores_the_master_volume()
    {
        var host = Open();
        host.Click("SoundToggle");
        Assert.Equal(0f, host.Device.Audio.MasterVolume);
        // The checkmark is looked up by its path below the toggle, and is switched off while the
        // sound is muted.
        Assert.False(host.Find("SoundToggle").Find("Box/Checkmark")!.ActiveSelf);
        host.Click("SoundToggle");
        Assert.Equal(1f, host.Device.Audio.MasterVolume);
    }

    [Fact]
    public void Typing_a_name_greets_it_and_the_field_keeps_to_twenty_characters()
    {
        var host = Open();
        host.Type("NameField", "Ada");
        Assert.Equal("Hello, Ada!", host.Get<Text>("Greeting").Value);
        // Forty characters are typed, twice the limit, so the field must drop the excess.
        host.Type("NameField", new string('x', 40), pressEnter: true);
        Assert.Equal(20, host.Get<InputField>("NameField").Text.Length);
        // The placeholder is hidden once the field has text, so the lookup has to include inactive
        // objects.
        Assert.False(host.Device.Scenes.FindIncludingInactive("Placeholder")!.ActiveSelf);
    }

    [Fact]
    public void The_clock_runs_down_and_starts_again()
    {
        var host = Open();
        var fill = host.Find("ClockFill").GetComponent<Image>()!;
        // The clock lasts ten seconds. After 2.5 the fill is near 0.75 and the 7.5 seconds left
        // are shown rounded up, as 8.
        host.RunFor(2.5);
        Assert.InRange(fill.FillAmount, 0.70f, 0.80f);
        Assert.Equal("8", host.Get<Text>("ClockSeconds").Value);
        // 10.5 seconds in total is past the end, so the clock has started again and is near 0.95.
        // The ranges leave room for the frame step.
        host.RunFor(8);
        Assert.InRange(fill.FillAmount, 0.90f, 1f);
    }

    [Fact]
    public void The_pawn_walks_the_track()
    {
        var host = Open();
        var pawn = host.Find("Pawn");
        var start = pawn.Position;
        host.RunFor(1);
        Assert.NotEqual(start, pawn.Position);
    }

    [Fact]
    public void Local_game_opens_the_local_menu_when_the_game_has_one()
    {
        var host = Open();
        host.Click("LocalGameButton");
        // The active scene is checked one step after the click.
        host.Step();
        Assert.Equal(ShowcaseScene.LocalGameScene, host.Device.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_a_local_menu_the_button_says_it_is_coming_and_cannot_be_pressed()
    {
        // This catalog has no local game scene, which changes both the button's label and whether
        // it can be pressed.
        var host = Open(new SceneCatalog().Add("Showcase", ShowcaseScene.Build));
        Assert.Equal("Local game (coming soon)", host.Find("LocalGameButton").Find("Label")!.GetComponent<Text>()!.Value);
        Assert.False(host.CanClick("LocalGameButton"));
    }

    [Fact]
    public void The_showcase_is_in_the_games_catalog()
    {
        // The other tests build their own catalogs, so this is the one that checks the scene is
        // registered in the game's own.
        Assert.Contains("Showcase", GameScenes.Catalog().Names);
    }
}
