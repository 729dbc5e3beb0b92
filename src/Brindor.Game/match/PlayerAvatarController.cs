/*
 * Updates one seat's card through scene objects that may be unset, in which case that step is
 * skipped; the departure and place marks are switched on here, not off.
 */
using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>A seat's card at its corner: name, picture, clock, and the marks of a finished or departed seat.</summary>
public sealed class PlayerAvatarController : Component
{
    public new SceneObject? Name;
    public SceneObject? Avatar;
    public SceneObject? Timer;
    public SceneObject? leftRoomObject;
    public SceneObject? MainObject;
    public SceneObject? Crown;
    public SceneObject? Position;
    public Sprite[] PositionSprites = Array.Empty<Sprite>();
    /// <summary>The seat still takes turns.</summary>
    public bool Active = true;
    public bool finished;
    public AudioSource? PlayerLeftRoomAudio;

    public void SetName(string text)
    {
        if (Name?.GetComponent<Text>() is { } t) t.Value = text;
    }

    public void PlayerLeftRoom()
    {
        // A finished seat keeps its name, size and Active value when its player leaves, and no
        // sound plays.
        if (finished) return;
        PlayerLeftRoomAudio?.Play();
        Active = false;
        SetName("");
        if (MainObject != null) MainObject.LocalScale = new Vector2(0.8f, 0.8f);
        leftRoomObject?.SetActive(true);
    }

    public void setPositionSprite(int place)
    {
        if (Position == null) return;
        Position.SetActive(true);
        // Places count from 1, so place 1 takes PositionSprites[0]; a place outside the array
        // leaves the badge visible with the sprite it had.
        if (Position.GetComponent<Image>() is { } image && place >= 1 && place <= PositionSprites.Length)
            image.Sprite = PositionSprites[place - 1];
    }
}
