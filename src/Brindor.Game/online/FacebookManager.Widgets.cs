/*
 * Hands the login scene's objects to FacebookManager in one step. The scene builder creates a
 * Widgets object with every property filled in and passes it to Bind, which copies the references
 * into the manager's own fields. Nothing is looked up, checked or switched on here.
 */
using Brindor.Engine;

namespace Brindor.Game.Online;

public sealed partial class FacebookManager
{
    /// <summary>The login scene's screens, buttons and dialog fields, handed over at once by the scene builder: one left out does not compile.</summary>
    public sealed class Widgets
    {
        public required SceneObject splashCanvas { get; init; }
        public required SceneObject loginCanvas { get; init; }
        public required SceneObject facebookLoginButton { get; init; }
        public required SceneObject guestLoginButton { get; init; }
        public required SceneObject idLoginDialog { get; init; }
        public required SceneObject idRegisterDialog { get; init; }
        public required SceneObject forgetPasswordDialog { get; init; }
        public required InputField loginEmail { get; init; }
        public required InputField loginPassword { get; init; }
        /// <summary>
        /// The spelling matches the manager's field, so renaming it means changing the builder,
        /// this property and Bind together.
        /// </summary>
        public required InputField regiterEmail { get; init; }
        public required InputField registerPassword { get; init; }
        public required InputField registerNickname { get; init; }
        public required InputField resetPasswordEmail { get; init; }
        public required SceneObject loginInvalidEmailorPassword { get; init; }
        public required SceneObject registerInvalidInput { get; init; }
        public required SceneObject resetPasswordInformationText { get; init; }
    }

    /// <summary>Takes the login scene's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        // A property added to Widgets needs its own assignment here. The required keyword makes
        // the builder supply a value, but the compiler does not notice if Bind forgets to copy it,
        // and the field would keep its old value.
        splashCanvas = widgets.splashCanvas;
        loginCanvas = widgets.loginCanvas;
        facebookLoginButton = widgets.facebookLoginButton;
        guestLoginButton = widgets.guestLoginButton;
        idLoginDialog = widgets.idLoginDialog;
        idRegisterDialog = widgets.idRegisterDialog;
        forgetPasswordDialog = widgets.forgetPasswordDialog;
        loginEmail = widgets.loginEmail;
        loginPassword = widgets.loginPassword;
        regiterEmail = widgets.regiterEmail;
        registerPassword = widgets.registerPassword;
        registerNickname = widgets.registerNickname;
        resetPasswordEmail = widgets.resetPasswordEmail;
        loginInvalidEmailorPassword = widgets.loginInvalidEmailorPassword;
        registerInvalidInput = widgets.registerInvalidInput;
        resetPasswordInformationText = widgets.resetPasswordInformationText;
    }
}
