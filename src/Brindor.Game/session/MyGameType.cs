namespace Brindor.Game.Session;

/// <summary>The online type of a match: decides the seats searched for, the ready count and the win counter.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}
