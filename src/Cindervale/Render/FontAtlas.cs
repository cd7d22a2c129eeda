using System.Text;
using Gravelhorn.Engine;
using Raylib_cs;

namespace Cindervale.Render;

/// <summary>
/// One font atlas holding exactly the codepoints the texts use, each taken from the first installed font that
/// really has it (the language's own fonts first). New codepoints rebuild the atlas before the next draw.
/// Without any usable font the built-in font draws, after one log line.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // Large enough that titles (about 100 px) stay sharp after bilinear scaling.
    public const int BaseSize = 64;
    private const int Padding = 4;

    private readonly SortedSet<int> _wanted = new();
    private readonly HashSet<int> _missingReported = new();
    private bool _dirty = true;
    private bool _own;
    private List<string>? _candidates;
    private readonly Dictionary<string, byte[]> _fileData = new(StringComparer.Ordinal);
    private bool _fallbackReported;

    public Font Font { get; private set; }
    /// <summary>Texts asked for codepoints the atlas does not hold yet.</summary>
    public bool Dirty => _dirty;
    public string Language { get; }

    public FontAtlas(string language)
    {
        Language = language;
        for (int c = 32; c < 127; c++) _wanted.Add(c);
    }

    /// <summary>Makes sure the atlas will hold every codepoint of the text.</summary>
    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 32 || Rune.IsWhiteSpace(r) && r.Value != 32) continue;
            if (_wanted.Add(r.Value)) _dirty = true;
        }
    }

    /// <summary>Rebuilds the atlas when texts brought new codepoints; call before drawing.</summary>
    public void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        Build();
    }

    private void Build()
    {
        _candidates ??= FontFiles.Candidates(Language);
        var byFile = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        var missing = new List<int>();
        foreach (var cp in _wanted)
        {
            if (cp == 32) { Add(byFile, _candidates.FirstOrDefault(f => FontFiles.Has(f, 'A')), cp); continue; }
            var file = _candidates.FirstOrDefault(f => FontFiles.Has(f, cp));
            if (file == null) missing.Add(cp); else Add(byFile, file, cp);
        }
        ReportMissing(missing);
        byFile.Remove("");
        if (byFile.Count == 0)
        {
            UseDefault();
            return;
        }

        var all = new List<GlyphInfo>();
        var toFree = new List<nint>();
        foreach (var (file, cps) in byFile)
        {
            if (!_fileData.TryGetValue(file, out var bytes))
            {
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info($"Fonts: cannot read {file}: {e.Message}"); continue; }
                _fileData[file] = bytes;
            }
            var arr = cps.ToArray();
            GlyphInfo* glyphs;
            fixed (byte* data = bytes)
            fixed (int* cpp = arr)
                glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cpp, arr.Length, FontType.Default);
            if (glyphs == null) { Log.Info($"Fonts: {Path.GetFileName(file)} could not be read"); continue; }
            for (int i = 0; i < arr.Length; i++) all.Add(glyphs[i]);
            toFree.Add((nint)glyphs);
        }
        if (all.Count == 0) { UseDefault(); return; }

        // One glyph array owned by the font: the per-file arrays are freed, their glyph images move over.
        var merged = (GlyphInfo*)Raylib.MemAlloc((uint)(all.Count * sizeof(GlyphInfo)));
        for (int i = 0; i < all.Count; i++) merged[i] = all[i];
        foreach (var p in toFree) Raylib.MemFree((void*)p);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(merged, &recs, all.Count, BaseSize, Padding, 0);
        var font = new Font
        {
            BaseSize = BaseSize, GlyphCount = all.Count, GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas), Recs = recs, Glyphs = merged,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Release();
        Font = font;
        _own = true;
        CheckGlyphs();
    }

    private static void Add(Dictionary<string, List<int>> d, string? file, int cp)
    {
        file ??= "";
        if (!d.TryGetValue(file, out var l)) d[file] = l = new List<int>();
        l.Add(cp);
    }

    private void ReportMissing(List<int> missing)
    {
        var fresh = missing.Where(_missingReported.Add).ToList();
        if (fresh.Count == 0) return;
        var sample = string.Join(" ", fresh.Take(12).Select(c => $"U+{c:X4}"));
        Log.Info($"Fonts: no installed font has {fresh.Count} of the needed glyphs ({sample}{(fresh.Count > 12 ? " ..." : "")}); they are not drawn");
    }

    /// <summary>A loaded glyph with no size and no advance draws nothing: name it once.</summary>
    private void CheckGlyphs()
    {
        var empty = new List<int>();
        for (int i = 0; i < Font.GlyphCount; i++)
        {
            var g = Font.Glyphs[i];
            var r = Font.Recs[i];
            if (g.Value != 32 && r.Width == 0 && r.Height == 0 && g.AdvanceX == 0) empty.Add(g.Value);
        }
        ReportMissing(empty);
    }

    private void UseDefault()
    {
        if (!_fallbackReported)
        {
            _fallbackReported = true;
            Log.Info("Fonts: no installed TrueType font with the interface's glyphs; using the built-in font (Latin only)");
        }
        Release();
        Font = Raylib.GetFontDefault();
        _own = false;
    }

    /// <summary>Whether the atlas has a real glyph for the codepoint.</summary>
    public bool Holds(int codepoint)
    {
        for (int i = 0; i < Font.GlyphCount; i++) if (Font.Glyphs[i].Value == codepoint) return true;
        return false;
    }

    private void Release()
    {
        if (_own) Raylib.UnloadFont(Font);
        _own = false;
    }

    public void Dispose() => Release();
}
