/*
 * Drives the social sign-in window in a headless host, by typing, clicking and pressing keys, and
 * collects what it answers. Every test begins with Open, which loads an empty scene, shows the
 * window and steps one frame. An answer is either the entered details or null for a cancel; after
 * details the window stays open until Verdict is called, where null closes it and a text is shown
 * as the reason for refusal.
 */
using Brindor.Desktop.Adapters;
using Brindor.Engine;
using Brindor.Game.Platform.Social;

namespace Brindor.Desktop.Tests.Adapters;

/// <summary>The desktop's social sign-in window, filled in and answered as a player would.</summary>
public class SocialSignInOverlayTests
{
    private static (HeadlessHost Host, SocialSignInOverlay Overlay, List<SocialSignInAnswer?> Answers) Open()
    {
        var catalog = new SceneCatalog().Add("Empty", _ => new SceneObject("Nothing")).Add("Other", _ => new SceneObject("Elsewhere"));
        // Errors on the device are thrown, so a fault inside the window fails the test instead of
        // only being logged.
        var host = HeadlessHost.Create(catalog, new DeviceOptions { ThrowOnError = true });
        host.LoadScene("Empty");
        var overlay = new SocialSignInOverlay(host.Device);
        var answers = new List<SocialSignInAnswer?>();
        host.Device.RunOutsideFrame(() => overlay.Show(["public_profile", "email"], answers.Add));
        host.Step();
        return (host, overlay, answers);
    }

    [Fact]
    public void Signing_in_answers_the_name_the_password_and_the_new_account_choice_once()
    {
        var (host, overlay, answers) = Open();
        Assert.Contains("public_profile, email", host.Get<Text>("SignInPermissions").Value);
        host.Type("SignInName", "ada");
        host.Type("SignInPassword", "s3cret!");
        // One asterisk for each of the seven characters of "s3cret!".
        Assert.Equal("*******", host.Find("SignInPassword").Find("Text")!.GetComponent<Text>()!.Value);
        host.Click("SignInCreate");
        host.Click("SignInSubmit");
        host.Step();
        Assert.Equal([new SocialSignInAnswer("ada", "s3cret!", true)], answers);
        // It waits for the network's word, saying so.
        Assert.True(overlay.IsOpen);
        Assert.Equal(SocialSignInOverlay.Checking, host.Get<Text>("SignInStatus").Value);
        // Submit is blocked while the answer is being checked, so the same details cannot be sent
        // twice.
        Assert.False(host.CanClick("SignInSubmit"));
        host.Device.RunOutsideFrame(() => overlay.Verdict(null));
        host.Step();
        Assert.False(overlay.IsOpen);
        // Searches inactive objects too, so a window that was merely hidden would be found and
        // fail the test.
        Assert.Null(host.Device.Scenes.FindIncludingInactive(SocialSignInOverlay.RootName));
    }

    [Fact]
    public void A_refused_password_is_explained_in_the_window_and_the_player_tries_again_with_enter()
    {
        var (host, overlay, answers) = Open();
        host.Type("SignInName", "ada");
        // Enter in the password field submits, with no click on the button.
        host.Type("SignInPassword", "wrong", pressEnter: true);
        host.Device.RunOutsideFrame(() => overlay.Verdict("Wrong name or password."));
        host.Step();
        Assert.True(overlay.IsOpen);
        Assert.Equal("Wrong name or password.", host.Get<Text>("SignInStatus").Value);
        // Emptied first, so that the second answer can hold only what is typed next.
        host.Device.RunOutsideFrame(() => host.Find("SignInPassword").GetComponent<InputField>()!.Text = "");
        host.Type("SignInPassword", "right", pressEnter: true);
        Assert.Equal([new SocialSignInAnswer("ada", "wrong", false), new SocialSignInAnswer("ada", "right", false)], answers);
    }

    [Theory]
    [InlineData("cancel button")]
    [InlineData("escape")]
    public void Cancelling_answers_nothing_entered(string how)
    {
        var (host, _, answers) = Open();
        host.Type("SignInName", "ada");
        if (how == "escape") host.PressKey(Key.Escape);
        else host.Click("SignInCancel");
        host.Step();
        // One null, although a name had been typed: cancelling discards it and answers a single
        // time.
        Assert.Equal([null], answers);
    }

    [Fact]
    public void The_window_covers_the_scene_and_outlives_a_scene_load()
    {
        var (host, _, answers) = Open();
        host.Device.RunOutsideFrame(() => host.Device.Scenes.LoadScene("Other"));
        host.Step();
        // The window still takes clicks after its first scene is gone, and the load itself has not
        // counted as a cancel.
        Assert.True(host.CanClick("SignInSubmit"));
        Assert.Empty(answers);
    }

    [Fact]
    public void A_second_request_cancels_the_first()
    {
        var (host, overlay, answers) = Open();
        var second = new List<SocialSignInAnswer?>();
        host.Device.RunOutsideFrame(() => overlay.Show([], second.Add));
        host.Step();
        // The first caller gets its null when the second request is shown, so it is not left
        // waiting.
        Assert.Equal([null], answers);
        host.Click("SignInSubmit");
        // Empty fields are submitted as empty strings, which keeps them distinct from the null of
        // a cancel.
        Assert.Equal([new SocialSignInAnswer("", "", false)], second);
    }
}
