using System.Numerics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Engine.UI;

public enum UIDrawKind { Image = 0, Text = 1 }

/// <summary>One laid-out text line on the screen: top-left corner of its box (pixels, y up) and width in pixels.</summary>
public readonly record struct UIDrawLine(string Text, Vector2 TopLeft, float Width);

/// <summary>
/// One element to draw, in screen pixels with y up (0 at the bottom). The element's unrotated rect is
/// <see cref="Rect"/>; it is turned by <see cref="Rotation"/> degrees counter-clockwise about <see cref="Pivot"/>.
/// With raylib (y down, clockwise degrees): dest = (Pivot.X, H − Pivot.Y, Rect.Width, Rect.Height),
/// origin = (PivotFraction.X × Rect.Width, (1 − PivotFraction.Y) × Rect.Height), rotation = −Rotation. World
/// canvases are seen in perspective: <see cref="Corners"/> are then exact and the rect an approximation.
/// </summary>
public sealed class UIDrawItem
{
    public UIDrawKind Kind { get; internal set; }
    /// <summary>The graphic drawn; none for an immediate label.</summary>
    public Graphic? Graphic { get; internal set; }
    public Canvas? Canvas { get; internal set; }
    /// <summary>Bottom-left, top-left, top-right, bottom-right, in pixels with y up.</summary>
    public Vector2[] Corners { get; } = new Vector2[4];
    public UIRect Rect { get; internal set; }
    public Vector2 Pivot { get; internal set; }
    public Vector2 PivotFraction { get; internal set; }
    /// <summary>Degrees, counter-clockwise on the screen.</summary>
    public float Rotation { get; internal set; }
    /// <summary>Pixels per canvas unit at this element (its canvas's scale times the element's own scale).</summary>
    public float PixelsPerUnit { get; internal set; }
    /// <summary>Colour × state tint, alpha × group alpha.</summary>
    public Color Color { get; internal set; }
    /// <summary>On a world canvas: distance along the camera's view.</summary>
    public float Depth { get; internal set; }
    public bool IsWorld { get; internal set; }

    // Image
    /// <summary>The picture; none draws a plain colour. 9-slice borders show at Border × <see cref="PixelsPerUnit"/> pixels (one picture pixel per canvas unit).</summary>
    public Sprite? Sprite { get; internal set; }
    public ImageType ImageType { get; internal set; }
    public FillMethod FillMethod { get; internal set; }
    public float FillAmount { get; internal set; } = 1f;
    public int FillOrigin { get; internal set; }
    public bool FillClockwise { get; internal set; }
    /// <summary>
    /// The part shown, as a counter-clockwise polygon in rect fractions (0..1, y up), star-shaped about point 0
    /// (draw it as a triangle fan from there); empty when nothing shows. Map a fraction f to the screen with
    /// <see cref="MapFraction"/>; the same fraction over the sprite's source rect gives its texture coordinate
    /// (flip v for top-down images). For unfilled images it is the whole rect.
    /// </summary>
    public List<Vector2> FillPolygon { get; } = new();

    // Text
    public string Text { get; internal set; } = "";
    /// <summary>Font size in pixels.</summary>
    public float FontSize { get; internal set; }
    public TextAnchor Alignment { get; internal set; }
    public bool Wrap { get; internal set; }
    public string Font { get; internal set; } = "";
    public List<UIDrawLine> Lines { get; } = new();

    /// <summary>Maps a rect fraction (0..1, y up) to the screen through the corners.</summary>
    public Vector2 MapFraction(Vector2 f)
    {
        var bottom = Vector2.Lerp(Corners[0], Corners[3], f.X);
        var top = Vector2.Lerp(Corners[1], Corners[2], f.X);
        return Vector2.Lerp(bottom, top, f.Y);
    }
}

/// <summary>An on-screen label drawn over everything, placed in pixels from the top-left (the frame-time readout).</summary>
public static class UIImmediate
{
    /// <summary>Raised while the draw list is built: handlers call <see cref="Label"/>.</summary>
    public static event Action? OnGui;

    internal static readonly List<(UIRect rect, string text, float size, Color color, TextAnchor align, Color backdrop)> _labels = new();

    /// <summary>
    /// A label in a rect given from the top-left of the screen, y down, in pixels. A <paramref name="backdrop"/> that
    /// is not transparent fills the box round the text's lines, a little wider than they are, so that the label reads
    /// over any scene.
    /// </summary>
    public static void Label(float x, float y, float width, float height, string text, float fontSize, Color color,
                             TextAnchor alignment = TextAnchor.UpperLeft, Color backdrop = default)
        => _labels.Add((new UIRect(x, Screen.Height - (y + height), width, height), text ?? "", fontSize, color, alignment, backdrop));

    internal static void Collect()
    {
        _labels.Clear();
        try { OnGui?.Invoke(); }
        catch (Exception e) { Log.Error("Immediate interface drawing failed: " + e); }
    }
}

/// <summary>
/// The flat list the front end draws after the 3D pass: every shown graphic of every root canvas, in draw
/// order (world canvases far to near, then screen canvases by sort order; within a canvas parents before
/// children, siblings in order), then the immediate labels. Build it once per frame after
/// <see cref="GameLoop.Frame"/>; the items are reused by the next build.
/// </summary>
public static class UIDrawList
{
    private static readonly List<UIDrawItem> _pool = new();
    private static readonly List<UIDrawItem> _items = new();

    public static IReadOnlyList<UIDrawItem> Items => _items;

    public static IReadOnlyList<UIDrawItem> Build()
    {
        _items.Clear();
        int used = 0;
        UIDrawItem Next()
        {
            if (used == _pool.Count) _pool.Add(new UIDrawItem());
            var it = _pool[used++];
            it.FillPolygon.Clear(); it.Lines.Clear(); it.Sprite = null; it.Graphic = null; it.Canvas = null; it.Text = "";
            return it;
        }

        var measurer = TextMetrics.Current;
        foreach (var canvas in Canvas.InDrawOrder())
        {
            var depth = canvas.IsWorld ? canvas.ViewDepth : 0f;
            UITree.Walk(canvas, (g, rect, toCanvas, state) =>
            {
                Span<Vector2> corners = stackalloc Vector2[4];
                if (!canvas.RectToScreen(rect, toCanvas, corners)) return;
                for (int i = 0; i < 4; i++) if (!float.IsFinite(corners[i].X) || !float.IsFinite(corners[i].Y)) return; // broken layout values: nothing to draw
                var it = Next();
                it.Graphic = g; it.Canvas = canvas; it.IsWorld = canvas.IsWorld; it.Depth = depth;
                for (int i = 0; i < 4; i++) it.Corners[i] = corners[i];
                var c = g.color * g.StateTint; c.a *= state.Alpha;
                it.Color = c;
                var pivot = rect.Width != 0f && rect.Height != 0f ? new Vector2(-rect.X / rect.Width, -rect.Y / rect.Height) : new Vector2(0.5f, 0.5f);
                Place(it, pivot, rect);
                if (g is Image img)
                {
                    it.Kind = UIDrawKind.Image;
                    it.Sprite = img.sprite; it.ImageType = img.image_type; it.FillMethod = img.fill_method;
                    it.FillAmount = img.fill_amount; it.FillOrigin = img.fill_origin; it.FillClockwise = img.fill_clockwise;
                    img.GetFillPolygon(it.FillPolygon);
                }
                else if (g is Text txt)
                {
                    it.Kind = UIDrawKind.Text;
                    it.Text = txt.text ?? ""; it.Alignment = txt.alignment; it.Wrap = txt.wrap; it.Font = txt.font ?? "";
                    it.FontSize = float.IsFinite(txt.font_size) && txt.font_size > 0f ? txt.font_size * it.PixelsPerUnit : 0f;
                    foreach (var line in txt.LayoutIn(rect, measurer))
                    {
                        if (!canvas.TryCanvasToScreen(Vector2.Transform(line.TopLeft, toCanvas), out var s)) continue;
                        it.Lines.Add(new UIDrawLine(line.Text, s, line.Width * it.PixelsPerUnit));
                    }
                }
                _items.Add(it);
            });
        }

        UIImmediate.Collect();
        foreach (var (rect, text, size, color, align, backdrop) in UIImmediate._labels)
        {
            var lines = TextLayout.Layout(text, size, 1f, false, align, rect, measurer);
            if (backdrop.a > 0f && lines.Count > 0) _items.Add(Backdrop(Next(), lines, size, measurer.LineHeight(size), backdrop));
            var it = Next();
            it.Kind = UIDrawKind.Text;
            ScreenRect(it, rect);
            it.Color = color;
            it.Text = text; it.FontSize = size; it.Alignment = align; it.Wrap = false; it.Font = "";
            foreach (var line in lines)
                it.Lines.Add(new UIDrawLine(line.Text, line.TopLeft, line.Width));
            _items.Add(it);
        }
        return _items;
    }

    /// <summary>An item placed on the screen rect itself, unturned, one pixel per unit.</summary>
    private static void ScreenRect(UIDrawItem it, UIRect rect)
    {
        it.Corners[0] = rect.Min; it.Corners[1] = new(rect.X, rect.Y + rect.Height);
        it.Corners[2] = rect.Max; it.Corners[3] = new(rect.X + rect.Width, rect.Y);
        it.IsWorld = false; it.Depth = 0f;
        Place(it, Vector2.Zero, rect);
        it.PixelsPerUnit = 1f;
    }

    /// <summary>A plain box behind an immediate label's lines, a quarter of the font size wider on every side.</summary>
    private static UIDrawItem Backdrop(UIDrawItem it, List<TextLine> lines, float size, float lineHeight, Color color)
    {
        float left = float.MaxValue, right = float.MinValue, top = float.MinValue, bottom = float.MaxValue;
        foreach (var l in lines)
        {
            left = MathF.Min(left, l.TopLeft.X);
            right = MathF.Max(right, l.TopLeft.X + l.Width);
            top = MathF.Max(top, l.TopLeft.Y);
            bottom = MathF.Min(bottom, l.TopLeft.Y - lineHeight);
        }
        var pad = size * 0.25f;
        it.Kind = UIDrawKind.Image;
        ScreenRect(it, new UIRect(left - pad, bottom - pad, right - left + 2f * pad, top - bottom + 2f * pad));
        it.Color = color;
        it.ImageType = ImageType.Simple; it.FillAmount = 1f;
        FillGeometry.Quad(it.FillPolygon, 0f, 0f, 1f, 1f);
        return it;
    }

    /// <summary>Derives rect, pivot, rotation and pixels per unit from the corners.</summary>
    private static void Place(UIDrawItem it, Vector2 pivotFraction, UIRect units)
    {
        var c = it.Corners;
        var w = Vector2.Distance(c[0], c[3]);
        var h = Vector2.Distance(c[0], c[1]);
        var along = c[3] - c[0];
        it.Rotation = w > 1e-6f ? MathF.Atan2(along.Y, along.X) * MathX.Rad2Deg : 0f;
        if (MathF.Abs(it.Rotation) < 1e-4f) it.Rotation = 0f;
        it.PivotFraction = pivotFraction;
        it.Pivot = it.MapFraction(pivotFraction);
        it.Rect = new UIRect(it.Pivot.X - pivotFraction.X * w, it.Pivot.Y - pivotFraction.Y * h, w, h);
        it.PixelsPerUnit = units.Height > 1e-6f ? h / units.Height : units.Width > 1e-6f ? w / units.Width : it.Canvas?.ScaleFactor ?? 1f;
    }
}
