namespace Brindor.Game.Platform.Social;

/// <summary>
/// The social network's own sign-in window (the desktop draws it). It answers the name and password the
/// player entered, or null when the player cancelled.
/// </summary>
public interface ISocialSignInWindow
{
    void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer);
}
