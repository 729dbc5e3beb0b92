using Brindor.Engine;

namespace Brindor.Game.Match;

/// <summary>A seat's speech bubble: a text part and a picture part, one shown at a time, popped by its animation.</summary>
public static class SpeechBubble
{
    public const string MessageBubbleAnimation = "MessageBubbleAnimation";

    public static void ShowText(SceneObject? bubble, SceneObject? text, SceneObject? picture, string line)
    {
        if (bubble == null) return;
        picture?.SetActive(false);
        if (text != null)
        {
            text.SetActive(true);
            if (text.GetComponent<Text>() is { } label) label.Value = ChatText.ForBubble(line);
        }
        Pop(bubble);
    }

    public static void ShowPicture(SceneObject? bubble, SceneObject? text, SceneObject? picture, Sprite? sprite)
    {
        if (bubble == null) return;
        text?.SetActive(false);
        if (picture != null)
        {
            picture.SetActive(true);
            if (picture.GetComponent<Image>() is { } image) image.Sprite = sprite;
        }
        Pop(bubble);
    }

    /// <summary>Emoji i of the shared list; past the end the last one, as every device counts the same list.</summary>
    public static Sprite? Emoji(IReadOnlyList<Sprite> sprites, int index) =>
        sprites.Count == 0 ? null : sprites[Math.Clamp(index, 0, sprites.Count - 1)];

    // A new message restarts the animation and replaces what the bubble showed.
    private static void Pop(SceneObject bubble)
    {
        bubble.SetActive(true);
        if (bubble.GetComponent<Animator>() is { } animator && animator.HasState(MessageBubbleAnimation)) animator.Play(MessageBubbleAnimation);
    }
}
