using System.Numerics;
using Brindor.Engine;

namespace Brindor.Game.Scenes.Match;

/// <summary>A gentle pulse of a highlight; follows the clock, so it never keeps a headless run awake.</summary>
public sealed class Pulse : Component
{
    protected override void Update()
    {
        float s = 1f + 0.08f * MathF.Sin((float)Time.Time * 7f);
        GameObject.LocalScale = new Vector2(s);
    }
}

/// <summary>Bobs the roll arrow up and down.</summary>
public sealed class Bob : Component
{
    private Vector2 _home;

    protected override void Start() => _home = GameObject.AnchoredPosition;

    protected override void Update() =>
        GameObject.AnchoredPosition = _home + new Vector2(0, 6f * MathF.Sin((float)Time.Time * 6f));
}

/// <summary>Colours a clock from green through yellow to red as it runs down.</summary>
public sealed class ClockColour : Component
{
    public Image? fill;
    private static readonly Color Full = Color.FromHex(0x6CF08A);
    private static readonly Color Half = Color.FromHex(0xF7D046);
    private static readonly Color Empty = Color.FromHex(0xF04A3A);

    protected override void Update()
    {
        if (fill == null) return;
        float f = fill.FillAmount;
        fill.Color = f > 0.5f ? Color.Lerp(Half, Full, (f - 0.5f) * 2) : Color.Lerp(Empty, Half, f * 2);
    }
}
