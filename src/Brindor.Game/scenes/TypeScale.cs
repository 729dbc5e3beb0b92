namespace Brindor.Game.Scenes;

/// <summary>The game's one type scale: every widget kit takes its sizes from here.</summary>
internal static class TypeScale
{
    public const float Display = 84;
    public const float Title = 36;
    public const float Heading = 30;
    public const float Body = 24;
    public const float Button = 26;
    public const float Label = 22;
    public const float Caption = 18;
}
