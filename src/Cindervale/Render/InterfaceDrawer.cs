using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;
using Raylib_cs;
using EColor = Gravelhorn.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Cindervale.Render;

/// <summary>
/// Draws the interface toolkit's draw list after the 3D pass: images (plain, 9-sliced, filled polygons)
/// and text lines with the run's font atlas, which also measures the texts for the toolkit's layout.
/// </summary>
internal sealed unsafe class InterfaceDrawer : IDisposable, ITextMeasurer
{
    private const float Spacing = 1f;
    private FontAtlas? _font;
    private readonly Dictionary<Sprite, Texture2D> _textures = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public FontAtlas Font => _font!;

    public void Init()
    {
        _font = new FontAtlas(App.SystemLanguage);
        TextMetrics.Current = this;
    }

    public void Draw(int width, int height)
    {
        var items = UIDrawList.Build();
        if (_font!.Dirty)
        {
            // Texts brought new glyphs: rebuild the atlas and lay out again with the real widths.
            _font.Refresh();
            items = UIDrawList.Build();
        }
        foreach (var it in items)
        {
            if (it.Kind == UIDrawKind.Image) DrawImage(it, height);
            else DrawText(it, height);
        }
    }

    // ------------------------------------------------------------ images

    private void DrawImage(UIDrawItem it, int h)
    {
        if (it.Color.a <= 0f || it.FillPolygon.Count < 3) return;
        var tex = TextureOf(it.Sprite);
        var color = Renderer.ToRl(it.Color);
        var src = it.Sprite?.Source is { } s ? new Rectangle(s.X, s.Y, s.Width, s.Height) : new Rectangle(0, 0, tex.Width, tex.Height);
        if (it.ImageType == ImageType.Sliced && it.Sprite is { IsSliced: true } sp && it.FillPolygon.Count == 4)
        {
            var b = sp.Border;
            var info = new NPatchInfo { Source = src, Left = (int)b.Left, Top = (int)b.Top, Right = (int)b.Right, Bottom = (int)b.Bottom, Layout = NPatchLayout.NinePatch };
            var r = it.Rect;
            var dest = new Rectangle(it.Pivot.X, h - it.Pivot.Y, r.Width, r.Height);
            var origin = new Vector2(it.PivotFraction.X * r.Width, (1f - it.PivotFraction.Y) * r.Height);
            Raylib.DrawTextureNPatch(tex, info, dest, origin, -it.Rotation, color);
            return;
        }
        // Any other image is its fill polygon, a convex fan in rect fractions; the same fractions map the source rect.
        // rlgl gives a new batch of another mode the default texture, so the texture is set after Begin.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var poly = it.FillPolygon;
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            // Counter-clockwise with y up is counter-clockwise as seen on the screen: raylib's front.
            Vertex(it, poly[0], src, tex, h);
            Vertex(it, poly[i], src, tex, h);
            Vertex(it, poly[i + 1], src, tex, h);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(UIDrawItem it, Vector2 f, Rectangle src, Texture2D tex, int h)
    {
        var p = it.MapFraction(f);
        float u = (src.X + f.X * src.Width) / Math.Max(1, tex.Width);
        float v = (src.Y + (1f - f.Y) * src.Height) / Math.Max(1, tex.Height);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, h - p.Y);
    }

    private Texture2D TextureOf(Sprite? sprite)
    {
        if (sprite == null) return WhiteTexture;
        if (_textures.TryGetValue(sprite, out var t)) return t;
        if (sprite.Path != null)
        {
            var full = ContentPaths.Resolve(sprite.Path);
            if (full != null && File.Exists(full))
            {
                t = Raylib.LoadTexture(full);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            }
            else { Report($"Sprite image missing: {sprite.Path}"); t = WhiteTexture; }
        }
        else if (Sprites.Picture(sprite.GeneratedName!) is { } pic && pic.Rgba.Length >= pic.Width * pic.Height * 4)
        {
            var data = Raylib.MemAlloc((uint)pic.Rgba.Length);
            fixed (byte* src = pic.Rgba) Buffer.MemoryCopy(src, data, pic.Rgba.Length, pic.Rgba.Length);
            var img = new Raylib_cs.Image { Data = data, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        }
        else { Report($"Sprite '{sprite.GeneratedName}' has no generator"); t = WhiteTexture; }
        _textures[sprite] = t;
        return t;
    }

    private static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private void Report(string line)
    {
        if (_reported.Add(line)) Log.Error(line);
    }

    // ------------------------------------------------------------ text

    private void DrawText(UIDrawItem it, int h)
    {
        if (it.Color.a <= 0f || it.FontSize <= 0f) return;
        var color = Renderer.ToRl(it.Color);
        foreach (var line in it.Lines)
        {
            if (line.Text.Length == 0) continue;
            Raylib.DrawTextEx(_font!.Font, line.Text, new Vector2(line.TopLeft.X, h - line.TopLeft.Y), it.FontSize, Spacing * it.FontSize / FontAtlas.BaseSize, color);
        }
    }

    public float MeasureWidth(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return 0f;
        _font!.Require(text);
        // Measure with the glyphs in the atlas: a width taken before they load is 0 and would stay in the
        // label's kept layout (centred texts then start at the middle).
        _font.Refresh();
        return Raylib.MeasureTextEx(_font.Font, text, fontSize, Spacing * fontSize / FontAtlas.BaseSize).X;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>A label outside the toolkit (benchmark read-outs), top-left in pixels.</summary>
    public void Label(string text, Vector2 topLeft, float size, EColor color)
    {
        _font!.Require(text);
        Raylib.DrawTextEx(_font.Font, text, topLeft, size, Spacing * size / FontAtlas.BaseSize, Renderer.ToRl(color));
    }

    public void Dispose()
    {
        if (TextMetrics.Current == this) TextMetrics.Current = null!;
        _font?.Dispose();
        foreach (var t in _textures.Values) if (t.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
