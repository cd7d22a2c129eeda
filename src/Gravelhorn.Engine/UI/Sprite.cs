using System.Text.Json;

namespace Gravelhorn.Engine.UI;

/// <summary>
/// A picture for interface images: either an image file under content/ ("ui/icons/apple.png") or a sprite
/// generated in code by name ("white", "circle", "rounded", or names other layers register, such as item
/// icons rendered from models). The front end turns it into a texture once; the same reference text always
/// gives the same instance, so sprites compare by identity.
/// </summary>
public sealed class Sprite
{
    private readonly Border _border;
    private readonly bool _ownBorder;

    internal Sprite(string key, string? path, string? generated, UIRect? source, Border border)
    {
        Key = key; Path = path; GeneratedName = generated; Source = source;
        _border = border; _ownBorder = border != default || source != null;
    }

    /// <summary>The reference text it was made from.</summary>
    public string Key { get; }
    /// <summary>Content-relative image path, or null for a generated sprite.</summary>
    public string? Path { get; }
    /// <summary>Name of a generated sprite, or null for an image file.</summary>
    public string? GeneratedName { get; }
    public bool IsGenerated => GeneratedName != null;
    /// <summary>Part of the picture to draw, in pixels with the origin at the picture's top-left (image file order); null means all of it.</summary>
    public UIRect? Source { get; }
    /// <summary>9-slice borders in pixels; all zero for a plain sprite. A whole generated sprite has its generator's borders.</summary>
    public Border Border => _ownBorder || GeneratedName == null ? _border : Sprites.Picture(GeneratedName)?.Border ?? default;
    public bool IsSliced => Border.Left > 0 || Border.Right > 0 || Border.Top > 0 || Border.Bottom > 0;

    public override string ToString() => "Sprite " + Key;
}

/// <summary>9-slice borders in pixels of the source picture.</summary>
public readonly record struct Border(float Left, float Bottom, float Right, float Top);

/// <summary>Pixels of a generated sprite: RGBA, 8 bits per channel, rows from the top.</summary>
public sealed record GeneratedPicture(int Width, int Height, byte[] Rgba, Border Border);

/// <summary>The sprite library: sprites by reference, and the generators of named sprites.</summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<GeneratedPicture>> _generators = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, GeneratedPicture> _pictures = new(StringComparer.Ordinal);
    private static readonly string[] _imageExtensions = { ".png", ".jpg", ".jpeg", ".bmp", ".tga", ".qoi", ".gif" };

    static Sprites()
    {
        RegisterGenerated("white", () => Solid(4, 4));
        RegisterGenerated("circle", () => Disc(64));
        RegisterGenerated("rounded", () => RoundedBox(48, 16));
    }

    /// <summary>Is the reference an image file path (by its extension) rather than a generated sprite's name?</summary>
    public static bool IsImagePath(string reference)
        => _imageExtensions.Any(e => reference.EndsWith(e, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The sprite of a reference, or null when it is empty or unusable (a path leaving the content folder); an
    /// unusable reference is logged once. Image files are not opened here: the front end loads them.
    /// </summary>
    public static Sprite? Get(string? reference)
    {
        if (string.IsNullOrWhiteSpace(reference)) return null;
        if (_cache.TryGetValue(reference, out var s)) return s;
        if (!TryMake(reference, null, default, out s, out var error)) { Log.Error(error!); return null; }
        return s;
    }

    /// <summary>A sprite showing part of a picture, optionally 9-sliced. Same arguments, same instance.</summary>
    public static Sprite? Get(string reference, UIRect? source, Border border)
    {
        if (source == null && border == default) return Get(reference);
        var key = $"{reference}|{source}|{border}";
        if (_cache.TryGetValue(key, out var s)) return s;
        if (!TryMake(reference, source, border, out s, out var error, key)) { Log.Error(error!); return null; }
        return s;
    }

    private static bool TryMake(string reference, UIRect? source, Border border, out Sprite? sprite, out string? error, string? key = null)
    {
        sprite = null; error = null;
        key ??= reference;
        if (IsImagePath(reference))
        {
            if (ContentPaths.Resolve(reference) == null) { error = $"Sprite '{reference}' is not a path inside the content folder"; return false; }
            sprite = new Sprite(key, reference.Replace('\\', '/'), null, source, border);
        }
        else sprite = new Sprite(key, null, reference, source, border);
        _cache[key] = sprite;
        return true;
    }

    /// <summary>Registers (or replaces) a generated sprite. The generator runs once, when the picture is first asked for.</summary>
    public static void RegisterGenerated(string name, Func<GeneratedPicture> generator)
    {
        _generators[name] = generator;
        _pictures.Remove(name);
    }

    public static bool IsGeneratedName(string name) => _generators.ContainsKey(name);

    /// <summary>The pixels of a generated sprite, or null when no generator of that name exists (yet).</summary>
    public static GeneratedPicture? Picture(string name)
    {
        if (_pictures.TryGetValue(name, out var p)) return p;
        if (!_generators.TryGetValue(name, out var gen)) return null;
        try { p = gen(); }
        catch (Exception e) { Log.Error($"Generating sprite '{name}' failed: {e.Message}"); return null; }
        _pictures[name] = p;
        return p;
    }

    /// <summary>Reads a sprite field: "path/or/name", or { "sprite": ..., "rect": [x, y, w, h], "border": [l, b, r, t] }.</summary>
    internal static object? ReadField(JsonElement v, ContentContext ctx, string field)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var r = v.GetString()!;
            if (r.Length == 0) return null;
            if (!TryGet(r, null, default, ctx, field, out var s)) return null;
            return s;
        }
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("sprite", out var rv) && rv.ValueKind == JsonValueKind.String)
        {
            UIRect? source = null;
            var border = default(Border);
            if (v.TryGetProperty("rect", out var rect))
            {
                var f = Numbers(rect, 4);
                if (f == null) { ctx.Error(field, "rect: expected 4 numbers [x, y, width, height]"); return null; }
                source = new UIRect(f[0], f[1], f[2], f[3]);
            }
            if (v.TryGetProperty("border", out var bv))
            {
                var f = Numbers(bv, 4);
                if (f == null) { ctx.Error(field, "border: expected 4 numbers [left, bottom, right, top]"); return null; }
                border = new Border(f[0], f[1], f[2], f[3]);
            }
            if (!TryGet(rv.GetString()!, source, border, ctx, field, out var s)) return null;
            return s;
        }
        ctx.Error(field, "expected a sprite: an image path under content/, a generated sprite's name, or { \"sprite\", \"rect\", \"border\" }");
        return null;
    }

    private static bool TryGet(string reference, UIRect? source, Border border, ContentContext ctx, string field, out Sprite? s)
    {
        s = null;
        if (IsImagePath(reference))
        {
            var full = ContentPaths.Resolve(reference);
            if (full == null) { ctx.Error(field, $"'{reference}' is not a path inside the content folder"); return false; }
            if (!File.Exists(full)) { ctx.Error(field, $"no image '{reference}'"); return false; }
        }
        s = source == null && border == default ? Get(reference) : Get(reference, source, border);
        return s != null;
    }

    private static float[]? Numbers(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) return null;
        var list = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            list[i++] = (float)x.GetDouble();
        }
        return list;
    }

    // ---------------------------------------------------------------- built-in pictures

    private static GeneratedPicture Solid(int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return new GeneratedPicture(w, h, px, default);
    }

    private static GeneratedPicture Disc(int size)
    {
        var px = new byte[size * size * 4];
        var r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r; var dy = y + 0.5f - r;
                var a = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new GeneratedPicture(size, size, px, default);
    }

    private static GeneratedPicture RoundedBox(int size, int radius)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance outside the inner box shrunk by the radius.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var dx = x + 0.5f - cx; var dy = y + 0.5f - cy;
                var a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new GeneratedPicture(size, size, px, new Border(radius, radius, radius, radius));
    }
}
