/*
 * Every Update shows p1 and hides p2 while the toggle is on, and the reverse while it is off or
 * missing.
 */
using Brindor.Engine;

namespace Brindor.Game.Online;

/// <summary>Shows one of two panels, following a toggle.</summary>
#pragma warning disable CS8981 // the component keeps the name the login scene knows it by
public sealed class accountcheck : Component
{
    public Toggle? tg;
    public SceneObject? p1, p2;

    protected override void Update()
    {
        bool on = tg?.IsOn ?? false;
        p1?.SetActive(on);
        p2?.SetActive(!on);
    }
}
