namespace Brindor.Game.Platform.Share;

/// <summary>The platform's share sheet: offers a text to the player's other apps (on the desktop, the clipboard).</summary>
public interface IShareSheet
{
    void Share(string text, string title);
}
