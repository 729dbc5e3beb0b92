using Brindor.Engine;

namespace Brindor.Game.Session;

/// <summary>The avatar pictures a player can pick, by the index a record stores; kept by whichever object holds the game's shared pictures.</summary>
public interface IAvatarPictures
{
    /// <summary>The picture at index, or null when there is none.</summary>
    Sprite? AvatarPicture(int index);
}
