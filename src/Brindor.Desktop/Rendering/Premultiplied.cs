using EngineColor = Brindor.Engine.Color;

namespace Brindor.Desktop.Rendering;

/// <summary>Engine colours as the canvas takes them: premultiplied by their alpha.</summary>
public static class Premultiplied
{
    public static Raylib_cs.Color From(EngineColor c)
    {
        if (c.A == 255) return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
        return new Raylib_cs.Color((byte)((c.R * c.A + 127) / 255), (byte)((c.G * c.A + 127) / 255), (byte)((c.B * c.A + 127) / 255), c.A);
    }
}
