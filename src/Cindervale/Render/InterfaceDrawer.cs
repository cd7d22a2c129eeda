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
    private readonly UIAtlas _atlas = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public FontAtlas Font => _font!;

    /// <summary>Images and text lines of the last frame, and how often the texture changed between them (each change is a draw call).</summary>
    public int Images, Texts, TextureChanges;
    private uint _lastTexture;

    public void Init() { Init(Gravelhorn.InterfaceTexts.Codes[Gravelhorn.LanguageSetting.ChosenIndex()]); MeasureTexts(); }

    /// <summary>The atlas and the fonts of the interface language (the player's choice, else the system's) first.</summary>
    public void Init(string language)
    {
        _atlas.Init();
        _font = new FontAtlas(language);
    }

    /// <summary>The interface's texts are laid out with this drawer's font from now on.</summary>
    public void MeasureTexts() => TextMetrics.Current = this;

    public void Draw(int width, int height)
    {
        var items = UIDrawList.Build();
        if (_font!.Dirty)
        {
            // Texts brought new glyphs: rebuild the atlas and lay out again with the real widths.
            _font.Refresh();
            items = UIDrawList.Build();
        }
        Images = Texts = TextureChanges = 0;
        _lastTexture = 0;
        foreach (var it in items)
        {
            if (it.Kind == UIDrawKind.Image) DrawImage(it, height);
            else DrawText(it, height);
        }
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------ images

    // Every image goes out as quads (a triangle as a quad with its last corner twice): one mode for the whole
    // interface, so that rlgl never has to realign its batch between triangles and quads.
    private readonly List<QuadCorner> _corners = new();

    private void DrawImage(UIDrawItem it, int h)
    {
        if (it.Color.a <= 0f || it.FillPolygon.Count < 3) return;
        var (tex, area) = TextureOf(it.Sprite);
        var color = Renderer.ToRl(it.Color);
        var src = it.Sprite?.Source is { } s && it.Sprite != null ? new Rectangle(area.X + s.X, area.Y + s.Y, s.Width, s.Height) : area;
        _corners.Clear();
        InterfaceQuads.Build(it, src, tex.Width, tex.Height, h, _corners);
        if (_corners.Count == 0) return;
        Images++;
        Changed(tex.Id);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var c in _corners)
        {
            Rlgl.TexCoord2f(c.Uv.X, c.Uv.Y);
            Rlgl.Vertex2f(c.Position.X, c.Position.Y);
        }
        Rlgl.End();
    }

    /// <summary>The texture a sprite draws from and the part of it that is the sprite's picture (the atlas for generated ones).</summary>
    private (Texture2D tex, Rectangle area) TextureOf(Sprite? sprite)
    {
        if (sprite == null) return (_atlas.Texture, _atlas.White);
        if (sprite.GeneratedName is { } name && _atlas.Get(name) is { } at) return (_atlas.Texture, at);
        if (_textures.TryGetValue(sprite, out var t)) return (t, new Rectangle(0, 0, t.Width, t.Height));
        if (sprite.Path != null)
        {
            var full = ContentPaths.Resolve(sprite.Path);
            if (full != null && File.Exists(full))
            {
                t = Raylib.LoadTexture(full);
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            }
            else { Report($"Sprite image missing: {sprite.Path}"); return (_atlas.Texture, _atlas.White); }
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
        else { Report($"Sprite '{sprite.GeneratedName}' has no generator"); return (_atlas.Texture, _atlas.White); }
        _textures[sprite] = t;
        return (t, new Rectangle(0, 0, t.Width, t.Height));
    }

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
            Texts++;
            Changed(_font!.Font.Texture.Id);
            Raylib.DrawTextEx(_font!.Font, line.Text, new Vector2(line.TopLeft.X, h - line.TopLeft.Y), it.FontSize, Spacing * it.FontSize / FontAtlas.BaseSize, color);
        }
    }

    private void Changed(uint texture)
    {
        if (texture != _lastTexture) TextureChanges++;
        _lastTexture = texture;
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
        _atlas.Dispose();
    }
}
