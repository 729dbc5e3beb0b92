namespace Brindor.Rules;

/// <summary>The online rule mode; only <see cref="Quick"/> changes play, through the computer seats' choice.</summary>
public enum GameMode : byte
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}
