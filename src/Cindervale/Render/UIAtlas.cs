using Gravelhorn.Engine.UI;
using Raylib_cs;

namespace Cindervale.Render;

/// <summary>
/// One texture for the interface's generated pictures (frames, icons, item icons) and a white block for plain
/// colours, so that images drawn one after another share a texture and draw together: the software renderer pays
/// for every change of texture. Pictures are packed in shelves with their edge pixels repeated around them, so that
/// bilinear filtering never reads a neighbour. What does not fit (a picture over 256 pixels, a full atlas) keeps a
/// texture of its own.
/// </summary>
internal sealed unsafe class UIAtlas : IDisposable
{
    public const int Size = 2048;
    private const int Pad = 2;
    private const int MaxSide = 256;

    private readonly byte[] _pixels = new byte[Size * Size * 4];
    private readonly Dictionary<string, Rectangle?> _entries = new(StringComparer.Ordinal);
    private Texture2D _texture;
    private bool _made;
    private int _x, _y, _shelf;

    public Texture2D Texture => _texture;

    /// <summary>The inner 2 × 2 pixels of the white block: plain colours sample it.</summary>
    public Rectangle White { get; private set; }

    public void Init()
    {
        var img = new Raylib_cs.Image { Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        fixed (byte* p = _pixels)
        {
            img.Data = p;
            _texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _made = true;
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        var r = Place(8, 8, white);
        White = r is { } w ? new Rectangle(w.X + 3, w.Y + 3, 2, 2) : new Rectangle(0, 0, 1, 1);
    }

    /// <summary>Where a generated picture lies in the atlas, packed on first use; none when it has no picture or does not fit.</summary>
    public Rectangle? Get(string name)
    {
        if (!_made) return null;
        if (_entries.TryGetValue(name, out var known)) return known;
        Rectangle? at = null;
        if (Sprites.Picture(name) is { } pic && pic.Width <= MaxSide && pic.Height <= MaxSide && pic.Rgba.Length >= pic.Width * pic.Height * 4)
            at = Place(pic.Width, pic.Height, pic.Rgba);
        _entries[name] = at;
        return at;
    }

    private Rectangle? Place(int w, int h, byte[] rgba)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        if (_x + pw > Size) { _x = 0; _y += _shelf; _shelf = 0; }
        if (_y + ph > Size) return null;
        int ox = _x, oy = _y;
        _x += pw;
        _shelf = Math.Max(_shelf, ph);
        // The picture with its border pixels repeated outwards.
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - Pad, 0, h - 1);
            for (int x = 0; x < pw; x++)
            {
                int sx = Math.Clamp(x - Pad, 0, w - 1);
                Buffer.BlockCopy(rgba, (sy * w + sx) * 4, _pixels, ((oy + y) * Size + ox + x) * 4, 4);
            }
        }
        var rows = new byte[pw * ph * 4];
        for (int y = 0; y < ph; y++) Buffer.BlockCopy(_pixels, ((oy + y) * Size + ox) * 4, rows, y * pw * 4, pw * 4);
        fixed (byte* p = rows) Raylib.UpdateTextureRec(_texture, new Rectangle(ox, oy, pw, ph), p);
        return new Rectangle(ox + Pad, oy + Pad, w, h);
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadTexture(_texture);
        _made = false;
    }
}
