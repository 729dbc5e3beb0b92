using System.Numerics;
using System.Runtime.CompilerServices;
using Brindor.Engine;
using Raylib_cs;
using EngineColor = Brindor.Engine.Color;
using EngineImage = Brindor.Engine.Image;
using RayColor = Raylib_cs.Color;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// Draws a device's scene graph onto the canvas: roots by sorting order, then creation; children in
/// sibling order; each active object's enabled pictures and texts in component order. A frame first
/// collects what to draw (and which widget tints which picture), then draws it, reusing its buffers so a
/// steady scene allocates nothing.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private enum ItemKind : byte { Image, Text, Turn, EndTurn }

    private struct Item
    {
        public ItemKind Kind;
        public Component? Component;
        public Vector2 Pivot;
        public float Degrees;
    }

    private Item[] _items = new Item[256];
    private int _count;
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<EngineImage, Selectable> _tints = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text, InputField> _carets = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly Vector2[] _fill = new Vector2[FillGeometry.MaxPoints];
    private readonly Texture2D _shapes;
    private readonly Vector2 _shapesUv;
    private double _now;
    private long _frames;

    public SpriteTextures Textures { get; }
    public FontSet Fonts { get; }

    public SceneRenderer(FontSet fonts, SpriteTextures textures)
    {
        Fonts = fonts;
        Textures = textures;
        // Plain fills sample the middle of the shapes texture's white area, which the font set shares.
        _shapes = Raylib.GetShapesTexture();
        var area = Raylib.GetShapesTextureRectangle();
        _shapesUv = new Vector2((area.X + area.Width / 2) / _shapes.Width, (area.Y + area.Height / 2) / _shapes.Height);
    }

    /// <summary>Uploads every picture the scene holds now, so its first frame does not pay for them.</summary>
    public void Preload(Device device)
    {
        var sprites = SpriteTextures.SpritesOf(device);
        Textures.PrepareAhead(sprites);
        foreach (var sprite in sprites) Textures.Get(sprite);
    }

    /// <summary>Draws the scene; call between BeginTextureMode and EndTextureMode of the canvas.</summary>
    public void Draw(Device device)
    {
        _now = device.Time.UnscaledTime;
        Collect(device);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < _count; i++)
        {
            ref Item item = ref _items[i];
            switch (item.Kind)
            {
                case ItemKind.Image: DrawImage((EngineImage)item.Component!); break;
                case ItemKind.Text: DrawText((Text)item.Component!); break;
                case ItemKind.Turn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0);
                    Rlgl.Rotatef(item.Degrees, 0, 0, 1);
                    Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0);
                    break;
                case ItemKind.EndTurn: Rlgl.PopMatrix(); break;
            }
            item.Component = null;
        }
        if (++_frames % 600 == 0) Textures.Sweep();
    }

    // ---- collecting ----

    private void Collect(Device device)
    {
        _count = 0;
        _tints.Clear();
        _carets.Clear();
        _roots.Clear();
        var roots = device.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // Stable insertion by sorting order keeps creation order among equals.
            var r = roots[i];
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > r.SortingOrder) at--;
            _roots.Insert(at, r);
        }
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i]);
        _roots.Clear();
    }

    private void Visit(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        bool turned = obj.Rotation != 0;
        if (turned) Add(ItemKind.Turn, null, obj.Position, obj.Rotation);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case EngineImage image: Add(ItemKind.Image, image); break;
                case Text text: Add(ItemKind.Text, text); break;
                case Selectable widget:
                    if (widget.Graphic is { } graphic) _tints[graphic] = widget;
                    if (widget is InputField { TextComponent: { } shown } field) _carets[shown] = field;
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
        if (turned) Add(ItemKind.EndTurn, null);
    }

    private void Add(ItemKind kind, Component? component, Vector2 pivot = default, float degrees = 0)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = new Item { Kind = kind, Component = component, Pivot = pivot, Degrees = degrees };
    }

    // ---- pictures ----

    private void DrawImage(EngineImage image)
    {
        var (min, size) = image.GameObject.WorldRect;
        if (size.X <= 0 || size.Y <= 0) return;
        EngineColor tint = image.Color;
        if (_tints.TryGetValue(image, out var widget)) tint = tint.Multiply(widget.CurrentTint);
        if (tint.A == 0) return;
        Texture2D? texture = null;
        if (image.Sprite is { } sprite)
        {
            texture = Textures.Get(sprite);
            if (texture == null) return;
        }
        if (texture is { } t && image.PreserveAspect) (min, size) = FitAspect(min, size, t.Width, t.Height);
        var color = Premultiplied.From(tint);
        if (image.Type == ImageType.Filled)
        {
            int n = FillGeometry.Build(image.FillMethod, image.FillOrigin, image.FillClockwise, image.FillAmount, _fill);
            if (n > 0) DrawFan(texture, min, size, n, color);
            return;
        }
        var dest = new Rectangle(min.X, min.Y, size.X, size.Y);
        if (texture is { } tex)
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, color);
        else if (image.CornerRadius > 0)
        {
            float scale = image.GameObject.WorldScale.Y;
            float shorter = MathF.Min(size.X, size.Y);
            float roundness = MathF.Min(1f, 2f * image.CornerRadius * scale / shorter);
            int segments = Math.Clamp((int)(image.CornerRadius * scale / 2), 4, 16);
            Raylib.DrawRectangleRounded(dest, roundness, segments, color);
        }
        else Raylib.DrawRectangleRec(dest, color);
    }

    /// <summary>The largest rectangle of the picture's proportions inside the box, centred.</summary>
    public static (Vector2 Min, Vector2 Size) FitAspect(Vector2 min, Vector2 size, float width, float height)
    {
        if (width <= 0 || height <= 0) return (min, size);
        float scale = MathF.Min(size.X / width, size.Y / height);
        var fitted = new Vector2(width * scale, height * scale);
        return (min + (size - fitted) / 2, fitted);
    }

    /// <summary>The fill polygon as triangles from its first point: the picture mapped onto it, or plain colour.</summary>
    private void DrawFan(Texture2D? picture, Vector2 min, Vector2 size, int n, RayColor color)
    {
        Rlgl.CheckRenderBatchLimit(3 * (n - 2));
        // Begin before SetTexture: a change of draw mode resets the batch's texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture((picture ?? _shapes).Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        bool plain = picture == null;
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(_fill[0], min, size, plain);
            Vertex(_fill[i], min, size, plain);
            Vertex(_fill[i + 1], min, size, plain);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Back to quads before anything else is drawn: a quad drawn next sets its texture before it begins,
        // and the change of mode would start its draw call on the plain texture (a white box in place of the
        // next glyph or picture).
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.End();
    }

    private void Vertex(Vector2 unit, Vector2 min, Vector2 size, bool plain)
    {
        var uv = plain ? _shapesUv : unit;
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(min.X + unit.X * size.X, min.Y + unit.Y * size.Y);
    }

    // ---- texts ----

    private void DrawText(Text text)
    {
        _carets.TryGetValue(text, out var field);
        bool caret = field is { IsFocused: true } && _now % 1.0 < 0.6;
        if (text.Value.Length == 0 && !caret) return;
        if (text.Color.A == 0) return;
        var obj = text.GameObject;
        var (min, _) = obj.WorldRect;
        var scale = obj.WorldScale;
        var face = text.Bold ? Fonts.Bold : Fonts.Regular;
        var layout = _layouts.GetOrCreateValue(text);
        layout.Update(text.Value, text.FontSize, obj.Size, text.Alignment, text.Wrap, text.BestFit, face);
        if (text.Outline is { A: > 0 } outline)
        {
            var around = Premultiplied.From(outline);
            float d = Math.Clamp(layout.Size * 0.06f, 1f, 3f);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4;
                DrawGlyphs(face, layout, min + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * d * scale, scale, around);
            }
        }
        var color = Premultiplied.From(text.Color);
        DrawGlyphs(face, layout, min, scale, color);
        if (face.FakeBold) DrawGlyphs(face, layout, min + new Vector2(MathF.Max(1f, layout.Size / 28f) * scale.X, 0), scale, color);
        if (caret)
        {
            var at = min + layout.CaretAt(field!.CaretPosition) * scale;
            float h = layout.Size * scale.Y;
            Raylib.DrawRectangleRec(new Rectangle(at.X + 1, at.Y, MathF.Max(2f, h / 14f), h), color);
        }
    }

    private static void DrawGlyphs(FontFace face, TextLayout layout, Vector2 origin, Vector2 scale, RayColor color)
    {
        float s = layout.Size / face.BaseSize;
        var texture = face.Texture;
        var codepoints = layout.Codepoints;
        var positions = layout.Positions;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int glyph = face.GlyphIndex(codepoints[i]);
            var source = face.Source(glyph);
            var local = positions[i] + face.Offset(glyph) * s;
            var dest = new Rectangle(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y,
                source.Width * s * scale.X, source.Height * s * scale.Y);
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
        }
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }
}
