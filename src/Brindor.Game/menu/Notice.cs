using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>A short line that appears for a few seconds to say an action took effect (a picture saved, a link copied).</summary>
public sealed class Notice : Component
{
    public Text? text;
    public float seconds = 3f;

    public void Show(string message)
    {
        if (text != null) text.Value = message;
        GameObject.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), seconds);
    }

    public void Hide() => GameObject.SetActive(false);
}
