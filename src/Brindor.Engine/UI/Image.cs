namespace Brindor.Engine;

public enum ImageType { Simple, Filled }
public enum FillMethod { Radial360, Horizontal, Vertical }
public enum FillOrigin { Top, Right, Bottom, Left }

/// <summary>A picture (or a plain colour when no sprite is set) drawn over the object's rectangle.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;
    public bool FillClockwise { get; set; } = true;
    private float _fillAmount = 1f;
    /// <summary>0..1 of the picture shown when the type is Filled.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool PreserveAspect { get; set; }
    /// <summary>Blocks the pointer from reaching what lies beneath.</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Corner radius in canvas units for plain-colour rectangles.</summary>
    public float CornerRadius { get; set; }
}
