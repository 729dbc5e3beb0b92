using System.Numerics;
using System.Runtime.CompilerServices;
using Brindor.Desktop.Rendering.Glyphs;
using Brindor.Engine;
using Raylib_cs;
using EngineColor = Brindor.Engine.Color;
using EngineImage = Brindor.Engine.Image;
using RayColor = Raylib_cs.Color;

namespace Brindor.Desktop.Rendering;

/// <summary>
/// Draws a device's scene graph onto the canvas: roots by sorting order, then creation; children in
/// sibling order; each active object's enabled pictures and texts in component order. A frame first
/// collects what to draw (and which widget tints which picture), with each item's look and the canvas
/// area it covers; comparing them with the last frame's gives the damage, and only the damaged parts
/// are drawn again (the canvas keeps the rest). The buffers are reused, so a steady scene allocates nothing.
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
        public RectF Bounds;
    }

    /// <summary>How far past its rectangle an item may touch pixels: filtering and rounding at its edges.</summary>
    private const float Bleed = 2;

    private static readonly RayColor CanvasClear = new(16, 20, 28, 255);

    private Item[] _items = new Item[256];
    private ItemLook[] _looks = new ItemLook[256];
    private int _count;
    private RectF[] _lastBounds = new RectF[256];
    private ItemLook[] _lastLooks = new ItemLook[256];
    private int _lastCount;
    private bool _invalid = true;
    private readonly Stack<Matrix3x2> _turns = new();
    private Matrix3x2 _transform = Matrix3x2.Identity;
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<EngineImage, Selectable> _tints = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Text, InputField> _carets = new(ReferenceEqualityComparer.Instance);
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly Vector2[] _fill = new Vector2[FillGeometry.MaxPoints];
    private Texture2D _shapes;
    private Vector2 _shapesUv;
    private readonly Vector2 _canvas;
    private double _now;
    private long _frames;

    public SpriteTextures Textures { get; }
    public FontSet Fonts { get; }
    /// <summary>What the last <see cref="Collect"/> found changed.</summary>
    public Damage Damage { get; }

    public SceneRenderer(FontSet fonts, SpriteTextures textures, Vector2 canvas)
    {
        Fonts = fonts;
        Textures = textures;
        _canvas = canvas;
        Damage = new Damage(canvas);
    }

    /// <summary>Plain fills sample the middle of the shapes texture's white area, which the glyph atlas holds.</summary>
    private void FindShapes()
    {
        _shapes = Raylib.GetShapesTexture();
        var area = Raylib.GetShapesTextureRectangle();
        _shapesUv = new Vector2((area.X + area.Width / 2) / _shapes.Width, (area.Y + area.Height / 2) / _shapes.Height);
    }

    /// <summary>Uploads the pictures the scene shows now, so its first frame does not pay for them; the rest get ready in the background.</summary>
    public void Preload(Device device)
    {
        foreach (var sprite in Textures.PrepareAhead(device)) Textures.Get(sprite);
    }

    /// <summary>The next frame draws the whole canvas again (its contents were lost or never drawn).</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>Collects the scene and works out which parts of the canvas changed since the last collection.</summary>
    public Damage Collect(Device device)
    {
        _now = device.Time.UnscaledTime;
        CollectItems(device);
        // Glyphs the texts asked for are on the GPU before anything draws them.
        Fonts.Upload();
        Damage.Clear();
        if (_invalid || Fonts.Changed) Damage.AddFull();
        else Compare();
        _invalid = false;
        Fonts.Changed = false;
        (_lastLooks, _looks) = (_looks, _lastLooks);
        if (_lastBounds.Length < _items.Length) _lastBounds = new RectF[_items.Length];
        for (int i = 0; i < _count; i++) _lastBounds[i] = _items[i].Bounds;
        _lastCount = _count;
        if (++_frames % 600 == 0) Textures.Sweep();
        return Damage;
    }

    /// <summary>
    /// Items the same in both frames leave the same pixels; where they differ, the old and the new item's
    /// areas are damaged. An item inserted or removed shifts the rest, so the runs that differ between the
    /// common start and the common end are damaged whole.
    /// </summary>
    private void Compare()
    {
        int n = _count, m = _lastCount;
        if (n == m)
        {
            for (int i = 0; i < n; i++)
                if (_looks[i] != _lastLooks[i])
                {
                    Damage.Add(_lastBounds[i]);
                    Damage.Add(_items[i].Bounds);
                }
            return;
        }
        int start = 0;
        while (start < n && start < m && _looks[start] == _lastLooks[start]) start++;
        int end = 0;
        while (end < n - start && end < m - start && _looks[n - 1 - end] == _lastLooks[m - 1 - end]) end++;
        for (int i = start; i < m - end; i++) Damage.Add(_lastBounds[i]);
        for (int i = start; i < n - end; i++) Damage.Add(_items[i].Bounds);
    }

    /// <summary>Draws the damaged parts of the canvas; call between BeginTextureMode and EndTextureMode of the canvas.</summary>
    public void Draw(Damage damage)
    {
        FindShapes();
        Rlgl.DisableBackfaceCulling();
        if (damage.Full)
        {
            // An opaque quad costs software GL less than clearing the colour and depth buffers.
            Raylib.DrawRectangle(0, 0, (int)_canvas.X, (int)_canvas.Y, CanvasClear);
            DrawItems(new RectF(0, 0, _canvas.X, _canvas.Y));
            return;
        }
        foreach (var rect in damage.Rects)
        {
            Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
            Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), CanvasClear);
            DrawItems(rect);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>
    /// Draws every item clipped to a single pixel: the GL driver builds its code for each kind of draw and
    /// the draw code is jitted, at the cost of the geometry alone (filling the canvas would cost more).
    /// </summary>
    public void Warm()
    {
        FindShapes();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.DrawRectangle(0, 0, (int)_canvas.X, (int)_canvas.Y, CanvasClear);
        DrawItems(new RectF(0, 0, _canvas.X, _canvas.Y));
        Raylib.EndScissorMode();
    }

    private void DrawItems(RectF area)
    {
        for (int i = 0; i < _count; i++)
        {
            ref Item item = ref _items[i];
            switch (item.Kind)
            {
                case ItemKind.Image when item.Bounds.Overlaps(area): DrawImage((EngineImage)item.Component!); break;
                case ItemKind.Text when item.Bounds.Overlaps(area): DrawText((Text)item.Component!); break;
                case ItemKind.Turn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0);
                    Rlgl.Rotatef(item.Degrees, 0, 0, 1);
                    Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0);
                    break;
                case ItemKind.EndTurn: Rlgl.PopMatrix(); break;
            }
        }
    }

    // ---- collecting ----

    private void CollectItems(Device device)
    {
        for (int i = 0; i < _count; i++) _items[i].Component = null;
        _count = 0;
        _tints.Clear();
        _carets.Clear();
        _roots.Clear();
        _turns.Clear();
        _transform = Matrix3x2.Identity;
        var roots = device.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            // Stable insertion by sorting order keeps creation order among equals.
            var r = roots[i];
            int at = _roots.Count;
            while (at > 0 && _roots[at - 1].SortingOrder > r.SortingOrder) at--;
            _roots.Insert(at, r);
        }
        // Widgets tint pictures and own carets anywhere in the scene, so they are all known before any look is taken.
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i]);
        for (int i = 0; i < _count; i++) Look(ref _items[i], ref _looks[i]);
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
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _looks, _items.Length);
            Array.Resize(ref _lastLooks, _items.Length);
        }
        _items[_count++] = new Item { Kind = kind, Component = component, Pivot = pivot, Degrees = degrees };
    }

    /// <summary>The item's look and the canvas area it may touch, under the turns of its ancestors.</summary>
    private void Look(ref Item item, ref ItemLook look)
    {
        switch (item.Kind)
        {
            case ItemKind.Turn:
                _turns.Push(_transform);
                _transform = Matrix3x2.CreateRotation(item.Degrees * (MathF.PI / 180f), item.Pivot) * _transform;
                look = new ItemLook((byte)item.Kind, 0, default, default, item.Pivot, default, default, item.Degrees, 0, 0, null, _transform);
                item.Bounds = RectF.Empty;
                return;
            case ItemKind.EndTurn:
                _transform = _turns.Count > 0 ? _turns.Pop() : Matrix3x2.Identity;
                look = new ItemLook((byte)item.Kind, 0, default, default, default, default, default, 0, 0, 0, null, _transform);
                item.Bounds = RectF.Empty;
                return;
            case ItemKind.Image:
                look = LookOf((EngineImage)item.Component!, out var area);
                item.Bounds = area.Transformed(_transform);
                return;
            default:
                look = LookOf((Text)item.Component!, out var textArea);
                item.Bounds = textArea.Transformed(_transform);
                return;
        }
    }

    private ItemLook LookOf(EngineImage image, out RectF area)
    {
        var (min, size) = image.GameObject.WorldRect;
        EngineColor tint = image.Color;
        if (_tints.TryGetValue(image, out var widget)) tint = tint.Multiply(widget.CurrentTint);
        int picture = 0;
        if (image.Sprite is { } sprite) picture = Textures.Get(sprite) is null ? -1 : sprite.Id;
        bool shown = size.X > 0 && size.Y > 0 && tint.A != 0 && picture >= 0;
        area = shown ? new RectF(min.X, min.Y, size.X, size.Y).Inflate(Bleed) : RectF.Empty;
        int flags = (int)image.Type | (int)image.FillMethod << 4 | (int)image.FillOrigin << 8
            | (image.FillClockwise ? 1 << 12 : 0) | (image.PreserveAspect ? 1 << 13 : 0);
        return new ItemLook((byte)ItemKind.Image, picture, tint, default, min, size, image.GameObject.WorldScale,
            image.FillAmount, image.CornerRadius, flags, null, _transform);
    }

    private ItemLook LookOf(Text text, out RectF area)
    {
        bool caret = CaretShown(text, out bool focused, out int caretAt);
        int anchor = SelectionAnchor(text);
        var obj = text.GameObject;
        var (min, _) = obj.WorldRect;
        var scale = obj.WorldScale;
        var shaper = text.Bold ? Fonts.Bold : Fonts.Regular;
        var layout = _layouts.GetOrCreateValue(text);
        if (layout.Update(text.Value, text.FontSize, obj.Size, text.Alignment, text.Wrap, text.BestFit, shaper))
            layout.Ink = InkOf(layout);
        area = RectF.Empty;
        if (text.Color.A != 0)
        {
            var ink = layout.Ink;
            float reach = Bleed + (text.Outline is { A: > 0 } ? 3 : 0) + (FakeBold(text) ? MathF.Max(1f, layout.Size / 28f) : 0);
            if (!ink.IsEmpty) area = new RectF(min.X + ink.X * scale.X, min.Y + ink.Y * scale.Y, ink.Width * scale.X, ink.Height * scale.Y).Inflate(reach * MathF.Max(scale.X, scale.Y));
            if (focused) area = area.Union(CaretRect(layout, min, scale, caretAt).Inflate(Bleed));
            foreach (var r in SelectionRects(layout, min, scale, anchor, caretAt)) area = area.Union(r.Inflate(Bleed));
        }
        int flags = (int)text.Alignment | (text.Wrap ? 1 << 8 : 0) | (text.BestFit ? 1 << 9 : 0) | (text.Bold ? 1 << 10 : 0)
            | (caret ? 1 << 11 : 0) | (text.Outline.HasValue ? 1 << 12 : 0);
        return new ItemLook((byte)ItemKind.Text, focused ? caretAt : -1, text.Color, text.Outline ?? default, min, obj.Size, scale,
            text.FontSize, anchor, flags, text.Value, _transform);
    }

    /// <summary>Where in the text, as last drawn, a canvas point falls (a caret index); null for a text not drawn yet.</summary>
    public int? IndexAt(Text text, Vector2 point)
    {
        if (!_layouts.TryGetValue(text, out var layout) || text.GameObject.IsDestroyed) return null;
        var (min, _) = text.GameObject.WorldRect;
        var scale = text.GameObject.WorldScale;
        if (scale.X == 0 || scale.Y == 0) return null;
        return layout.IndexAt((point - min) / scale);
    }

    /// <summary>The other end of the focused field's selection over this text, or -1 when nothing is selected.</summary>
    private int SelectionAnchor(Text text) =>
        _carets.TryGetValue(text, out var field) && field is { IsFocused: true, HasSelection: true } ? field.SelectionAnchor : -1;

    /// <summary>
    /// The highlight behind the selected characters: boxes over their glyphs, joined along a line across the
    /// spaces between them, so a right-to-left run inside is covered where it shows.
    /// </summary>
    private static IEnumerable<RectF> SelectionRects(TextLayout layout, Vector2 min, Vector2 scale, int anchor, int caret)
    {
        if (anchor < 0) yield break;
        int from = Math.Min(anchor, caret), to = Math.Max(anchor, caret);
        RectF? open = null;
        for (int i = 0; i < layout.Count; i++)
        {
            var g = layout.Glyphs[i];
            if (g.Cluster < from || g.Cluster >= to)
            {
                // An unselected glyph between two selected ones (a run of the other direction) keeps them apart.
                if (open is { } before) yield return Placed(before);
                open = null;
                continue;
            }
            var box = new RectF(g.Position.X, g.Position.Y, g.Advance, layout.Size);
            if (open is { } o && o.Y == box.Y && box.X - o.Right <= layout.Size * 0.6f && box.X >= o.X) open = o.Union(box);
            else
            {
                if (open is { } done) yield return Placed(done);
                open = box;
            }
        }
        if (open is { } last) yield return Placed(last);

        RectF Placed(RectF r) => new(min.X + r.X * scale.X, min.Y + r.Y * scale.Y, r.Width * scale.X, r.Height * scale.Y);
    }

    /// <summary>The selection's highlight: a translucent blue that keeps any text colour readable over it.</summary>
    public static readonly EngineColor SelectionColor = new(70, 130, 230, 110);

    private bool FakeBold(Text text) => text.Bold && Fonts.FakeBold;

    /// <summary>Where the text's glyphs can leave ink, relative to its rectangle's top-left, before scaling; makes the glyphs it meets.</summary>
    private RectF InkOf(TextLayout layout)
    {
        float s = layout.Size / FontLibrary.LoadSize;
        var ink = RectF.Empty;
        foreach (var glyph in layout.Glyphs)
        {
            var entry = Fonts.AtlasOf(glyph.Face).Get(glyph.Face, glyph.Glyph);
            if (entry.Empty) continue;
            var local = glyph.Position + entry.Offset * s;
            ink = ink.Union(new RectF(local.X, local.Y, entry.Source.Width * s, entry.Source.Height * s));
        }
        return ink;
    }

    /// <summary>Whether the text shows a blinking caret now; <paramref name="position"/> is where it stands in the text.</summary>
    private bool CaretShown(Text text, out bool focused, out int position)
    {
        _carets.TryGetValue(text, out var field);
        focused = field is { IsFocused: true };
        position = field?.CaretPosition ?? text.Value.Length;
        return focused && _now % 1.0 < 0.6;
    }

    private static RectF CaretRect(TextLayout layout, Vector2 min, Vector2 scale, int position)
    {
        var at = min + layout.CaretAt(position) * scale;
        float h = layout.Size * scale.Y;
        return new RectF(at.X + 1, at.Y, MathF.Max(2f, h / 14f), h);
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
        bool caret = CaretShown(text, out _, out int caretAt);
        if (text.Value.Length == 0 && !caret) return;
        if (text.Color.A == 0) return;
        var obj = text.GameObject;
        var (min, _) = obj.WorldRect;
        var scale = obj.WorldScale;
        var layout = _layouts.GetOrCreateValue(text);
        var highlight = Premultiplied.From(SelectionColor);
        foreach (var r in SelectionRects(layout, min, scale, SelectionAnchor(text), caretAt))
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), highlight);
        if (text.Outline is { A: > 0 } outline)
        {
            var around = Premultiplied.From(outline);
            float d = Math.Clamp(layout.Size * 0.06f, 1f, 3f);
            for (int k = 0; k < 8; k++)
            {
                float angle = k * MathF.PI / 4;
                DrawGlyphs(layout, min + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * d * scale, scale, around, colourGlyphs: false);
            }
        }
        var color = Premultiplied.From(text.Color);
        DrawGlyphs(layout, min, scale, color, colourGlyphs: true);
        if (FakeBold(text)) DrawGlyphs(layout, min + new Vector2(MathF.Max(1f, layout.Size / 28f) * scale.X, 0), scale, color, colourGlyphs: false);
        if (caret)
        {
            var r = CaretRect(layout, min, scale, caretAt);
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
        }
    }

    /// <summary>A character no face has shows as a box in this colour, whatever the text's: plainly not a letter.</summary>
    public static readonly EngineColor MissingColor = new(255, 0, 255);

    /// <summary>
    /// The layout's glyphs in this (premultiplied) colour; colour glyphs keep their own colours, faded with
    /// the text, and stay out of the passes that only thicken or outline the letters.
    /// </summary>
    private void DrawGlyphs(TextLayout layout, Vector2 origin, Vector2 scale, RayColor color, bool colourGlyphs)
    {
        float s = layout.Size / FontLibrary.LoadSize;
        var missing = Premultiplied.From(MissingColor.WithAlpha(color.A));
        var faded = new RayColor(color.A, color.A, color.A, color.A);
        foreach (var glyph in layout.Glyphs)
        {
            var atlas = Fonts.AtlasOf(glyph.Face);
            if (atlas.Colour && !colourGlyphs) continue;
            var entry = atlas.Get(glyph.Face, glyph.Glyph);
            if (entry.Empty) continue;
            var local = glyph.Position + entry.Offset * s;
            var dest = new Rectangle(origin.X + local.X * scale.X, origin.Y + local.Y * scale.Y,
                entry.Source.Width * s * scale.X, entry.Source.Height * s * scale.Y);
            var tint = glyph.Face == ShapedGlyph.Missing ? missing : atlas.Colour ? faded : color;
            Raylib.DrawTexturePro(atlas.Texture, entry.Source, dest, Vector2.Zero, 0, tint);
        }
    }

    public void Dispose()
    {
        Textures.Dispose();
        Fonts.Dispose();
    }
}
