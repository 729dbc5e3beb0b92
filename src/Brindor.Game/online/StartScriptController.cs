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
}
