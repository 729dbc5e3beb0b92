using System.Globalization;
using Brindor.Engine;
using Brindor.Game.Config;

namespace Brindor.Game.Online;

/// <summary>Chooses the login scene's first screen: the splash when this device signed in before, else the sign-in buttons.</summary>
public sealed class StartScriptController : Component
{
    public SceneObject? splashCanvas, LoginCanvas, menuCanvas, fbButton;
    public List<SceneObject> go = new();
    public Text? fbLoginCoinText, guestLoginCoinText;

    protected override void Start()
    {
        if (fbLoginCoinText is not null) fbLoginCoinText.Value = StaticStrings.initCoinsCountFacebook.ToString(CultureInfo.InvariantCulture);
        if (guestLoginCoinText is not null) guestLoginCoinText.Value = StaticStrings.initCoinsCountGuest.ToString(CultureInfo.InvariantCulture);
        bool remembered = Device.Store.HasKey(PlayFabManager.LoggedTypeKey);
        splashCanvas?.SetActive(remembered);
        LoginCanvas?.SetActive(!remembered);
    }

    public void HideAllElements() => menuCanvas?.SetActive(true);

    /// <summary>The login scene's first screens and start amounts, handed over at once by the scene builder.</summary>
    public sealed class Widgets
    {
        public required SceneObject splashCanvas { get; init; }
        public required SceneObject LoginCanvas { get; init; }
        public required SceneObject fbButton { get; init; }
        public required Text fbLoginCoinText { get; init; }
        public required Text guestLoginCoinText { get; init; }
    }

    /// <summary>Takes the login scene's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        splashCanvas = widgets.splashCanvas;
        LoginCanvas = widgets.LoginCanvas;
        fbButton = widgets.fbButton;
        fbLoginCoinText = widgets.fbLoginCoinText;
        guestLoginCoinText = widgets.guestLoginCoinText;
    }
}
