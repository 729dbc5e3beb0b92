namespace Brindor.Game.Platform.Social;

/// <summary>
/// The social network's own sign-in window (the desktop draws it). It answers the name and password the
/// player entered, or null when the player cancelled.
/// </summary>
public interface ISocialSignInWindow
{
    void Show(IReadOnlyList<string> permissions, Action<SocialSignInAnswer?> onAnswer);

    /// <summary>
    /// Whether the window stays open after an answer until it is told the network's verdict, so a refused
    /// password is explained in place and the player can try again; the next answer goes to the same callback.
    /// </summary>
    bool AsksAgain => false;

    /// <summary>The network's verdict on the last answer: null when it signed in (the window closes), else why not.</summary>
    void Verdict(string? refusal) { }
}
