using Brindor.Engine;

namespace Brindor.Game.Menu;

/// <summary>A window that grows in when it opens and shrinks out before it closes.</summary>
public sealed class WindowTransitionController : Component
{
    public const string ShowState = "ShowScreen";
    public const string HideState = "HideScreen";

    protected override void OnEnable() => Animator()?.Play(ShowState);

    public void HideScreen()
    {
        var animator = Animator();
        if (animator is null || !animator.HasState(HideState)) DisableGameObject();
        else animator.Play(HideState);
    }

    /// <summary>The end of the hide animation.</summary>
    public void DisableGameObject() => GameObject.SetActive(false);

    private Animator? Animator() => GameObject.GetComponent<Animator>();
}
