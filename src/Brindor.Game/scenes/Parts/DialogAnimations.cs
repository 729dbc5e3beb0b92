using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Parts;

/// <summary>A dialog's show and hide animations: the dialog pops up from its middle and is put away once hidden.</summary>
internal static class DialogAnimations
{
    public static Animator Add(SceneObject holder, SceneObject dialog, SceneObject panel, string show, string hide)
    {
        var animator = holder.AddComponent<Animator>();
        animator.AddState(show, 0.25f, t =>
        {
            if (!dialog.ActiveSelf) dialog.SetActive(true);
            panel.LocalScale = new Vector2(0.7f + 0.3f * Ease(t));
        });
        animator.AddState(hide, 0.15f, t => panel.LocalScale = new Vector2(1f - 0.3f * t), () =>
        {
            dialog.SetActive(false);
            panel.LocalScale = Vector2.One;
        });
        return animator;
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);
}
