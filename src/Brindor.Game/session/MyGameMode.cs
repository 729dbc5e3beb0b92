namespace Brindor.Game.Session;

/// <summary>The rule mode of an online match. Only Quick changes play: it makes bots prefer board moves once they have captured.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
