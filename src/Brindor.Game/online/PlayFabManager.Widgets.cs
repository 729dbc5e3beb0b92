/*
 * Passes the login scene's dialog objects from the scene builder to the manager in one step. The
 * builder fills a Widgets, whose required members the compiler checks, and Bind copies each
 * reference into the manager's field of the same name. Until then those fields are null, and the
 * sign-in code skips a null object or reads it as empty input.
 */
using Brindor.Engine;

namespace Brindor.Game.Online;

public sealed partial class PlayFabManager
{
    /// <summary>The login scene's e-mail dialogs, handed over at once by the scene builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required SceneObject splashCanvas { get; init; }
        public required SceneObject loginCanvas { get; init; }
        public required SceneObject loginEmail { get; init; }
        public required SceneObject loginPassword { get; init; }
        public required SceneObject loginInvalidEmailorPassword { get; init; }
        public required SceneObject registerCanvas { get; init; }
        public required SceneObject regiterEmail { get; init; }
        public required SceneObject registerPassword { get; init; }
        public required SceneObject registerNickname { get; init; }
        public required SceneObject registerInvalidInput { get; init; }
        public required SceneObject registerInputHint { get; init; }
        public required SceneObject resetPasswordEmail { get; init; }
        public required SceneObject resetPasswordInformationText { get; init; }
    }

    /// <summary>Takes the login scene's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        // Only references are copied, so builder and manager share the same objects. The menu
        // canvas, player name and avatar fields are not part of Widgets and stay as they were.
        splashCanvas = widgets.splashCanvas;
        loginCanvas = widgets.loginCanvas;
        loginEmail = widgets.loginEmail;
        loginPassword = widgets.loginPassword;
        loginInvalidEmailorPassword = widgets.loginInvalidEmailorPassword;
        registerCanvas = widgets.registerCanvas;
        regiterEmail = widgets.regiterEmail;
        registerPassword = widgets.registerPassword;
        registerNickname = widgets.registerNickname;
        registerInvalidInput = widgets.registerInvalidInput;
        // A new dialog object needs a field, a required member and a line here.
        registerInputHint = widgets.registerInputHint;
        resetPasswordEmail = widgets.resetPasswordEmail;
        resetPasswordInformationText = widgets.resetPasswordInformationText;
    }
}
