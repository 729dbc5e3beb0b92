namespace Brindor.Game.Extras.Ads;

/// <summary>The screens that may ask the mediation layer for an interstitial.</summary>
public enum AdLocation
{
    GameStart = 0,
    GameOver = 1,
    LevelComplete = 2,
    Pause = 3,
    FacebookFriends = 4,
    GameFinishWindow = 5,
    StoreWindow = 6,
    GamePropertiesWindow = 7,
}
