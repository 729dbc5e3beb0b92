using Brindor.Engine;
using Brindor.Game.Online;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>Puts the player's own card on the matchmaking screen and resets that screen for a new wait.</summary>
public sealed class SetMyData : Component
{
    public Image? avatar;
    public Text? name;
    public SceneObject? matchCanvas, backButton;
    public ControlAvatars? controlAvatars;

    public void MatchPlayer()
    {
        var session = GameManager.Instance;
        if (session.avatarMy is not null && avatar is not null) avatar.Sprite = session.avatarMy;
        if (name is not null) name.Value = session.nameMy ?? "";
        controlAvatars?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
