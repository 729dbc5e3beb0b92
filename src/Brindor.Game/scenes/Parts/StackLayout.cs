using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Parts;

/// <summary>
/// Stacks the shown children of its object from the top, one page of rows at a time; rows off the page
/// take no room and no taps. Children come and go (a filter hides some), so the stack is laid out anew every frame.
/// </summary>
public sealed class StackLayout : Component
{
    public int Rows = 6;
    public float Spacing = 70;
    public int First { get; private set; }

    public void PageDown() => First += Rows;
    public void PageUp() => First = Math.Max(0, First - Rows);

    protected override void Update()
    {
        var shown = GameObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        First = Math.Clamp(First, 0, Math.Max(0, (shown.Count - 1) / Rows * Rows));
        float top = -GameObject.Size.Y / 2 + Spacing / 2;
        for (int i = 0; i < shown.Count; i++)
        {
            bool onPage = i >= First && i < First + Rows;
            var scale = onPage ? Vector2.One : Vector2.Zero;
            if (shown[i].LocalScale != scale) shown[i].LocalScale = scale;
            var at = new Vector2(0, top + (i - First) * Spacing);
            if (onPage && shown[i].AnchoredPosition != at) shown[i].AnchoredPosition = at;
        }
    }
}
