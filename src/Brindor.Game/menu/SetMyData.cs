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

    /// <summary>The own card on the matchmaking screen and the screen it belongs to, handed over at once by the builder.</summary>
    public sealed class Widgets
    {
        public required Image avatar { get; init; }
        public required Text name { get; init; }
        public required ControlAvatars controlAvatars { get; init; }
        public required SceneObject matchCanvas { get; init; }
        public required SceneObject backButton { get; init; }
    }

    /// <summary>Takes the card's objects from its builder, before the first frame.</summary>
    public void Bind(Widgets widgets)
    {
        avatar = widgets.avatar;
        name = widgets.name;
        controlAvatars = widgets.controlAvatars;
        matchCanvas = widgets.matchCanvas;
        backButton = widgets.backButton;
    }
}
