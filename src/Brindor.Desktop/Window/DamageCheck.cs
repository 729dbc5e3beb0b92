using Brindor.Desktop.Rendering;
using Raylib_cs;

namespace Brindor.Desktop.Window;

/// <summary>
/// A check of the drawing in parts, asked for by BRINDOR_CHECK_DAMAGE=1: the scene is drawn whole into a
/// second canvas and compared with the canvas the frames left behind, pixel for pixel. The window tests
/// use it; it costs a whole drawing and two read-backs, so it runs only when saving the canvas.
/// </summary>
public static unsafe class DamageCheck
{
    public const string Variable = "BRINDOR_CHECK_DAMAGE";

    public static bool Asked => Environment.GetEnvironmentVariable(Variable) == "1";

    /// <summary>How many pixels differ between the canvas and the scene drawn whole just now.</summary>
    public static int DifferingPixels(RenderTexture2D canvas, SceneRenderer renderer)
    {
        var whole = CanvasTexture.Load(canvas.Texture.Width, canvas.Texture.Height);
        try
        {
            var damage = new Damage(new System.Numerics.Vector2(canvas.Texture.Width, canvas.Texture.Height));
            damage.AddFull();
            Raylib.BeginTextureMode(whole);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            renderer.Draw(damage);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            var a = Raylib.LoadImageFromTexture(canvas.Texture);
            var b = Raylib.LoadImageFromTexture(whole.Texture);
            try
            {
                var pa = new ReadOnlySpan<uint>(a.Data, a.Width * a.Height);
                var pb = new ReadOnlySpan<uint>(b.Data, b.Width * b.Height);
                int differing = 0;
                for (int i = 0; i < pa.Length; i++) if (pa[i] != pb[i]) differing++;
                return differing;
            }
            finally
            {
                Raylib.UnloadImage(a);
                Raylib.UnloadImage(b);
            }
        }
        finally { Raylib.UnloadRenderTexture(whole); }
    }
}
