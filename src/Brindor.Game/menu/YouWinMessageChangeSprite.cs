using Brindor.Engine;
using Brindor.Game.Config;
using Brindor.Game.Match;
using Brindor.Game.Session;

namespace Brindor.Game.Menu;

/// <summary>
/// The finish window's way to the result scene. Its picture turns to <see cref="other"/> once the opponent
/// has asked for a rematch, so the player sees the invitation before opening the scene.
/// </summary>
public sealed class YouWinMessageChangeSprite : Component
{
    public Sprite? other;

    private bool _changed;

    protected override void Update()
    {
        if (!_changed && GameManager.Instance.rematchAsked) changeSprite();
    }

    public void loadWinnerScene()
    {
        var session = GameManager.Instance;
        if (!session.offlineMode)
        {
            Device.Scenes.LoadScene(WinnerControllerScript.SceneName);
            return;
        }
        if (session.playfabManager != null) session.playfabManager.roomOwner = false;
        session.roomOwner = false;
        session.resetAllData();
        Device.Scenes.LoadScene(GameGUIController.MenuSceneName);
        MatchRoom.Current?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
    }

    public void changeSprite()
    {
        _changed = true;
        if (GetComponent<Image>() is { } image) image.Sprite = other;
    }
}
