using System.Numerics;

namespace Gravelhorn.Engine.UI;

/// <summary>Nine-way placement of text in its rect.</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>
/// Measures text for layout. The front end implements it with the font it draws with; sizes and results are
/// in the same units (canvas units during layout), and widths must scale linearly with the size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a run of text drawn at a font size.</summary>
    float MeasureWidth(string text, float fontSize);
    /// <summary>Distance between two baselines at a font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// The measuring used without a font (headless runs and tests): wide characters (CJK ideographs, kana,
/// Hangul, full-width forms) are one em, spaces 0.3 em, everything else 0.55 em; lines are 1.2 em.
/// </summary>
public sealed class FallbackTextMeasurer : ITextMeasurer
{
    public static readonly FallbackTextMeasurer Instance = new();

    public float MeasureWidth(string text, float fontSize)
    {
        float w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            w += CharWidth(cp);
        }
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private static float CharWidth(int cp) => cp == ' ' ? 0.3f : TextLayout.IsWide(cp) ? 1f : 0.55f;
}

/// <summary>The measurer layout uses; the front end replaces the fallback with its font's.</summary>
public static class TextMetrics
{
    private static ITextMeasurer _current = FallbackTextMeasurer.Instance;
    public static ITextMeasurer Current { get => _current; set => _current = value ?? FallbackTextMeasurer.Instance; }
}

/// <summary>One laid-out line: its text and the top-left corner of its box in the element's frame (canvas units, y up).</summary>
public readonly record struct TextLine(string Text, Vector2 TopLeft, float Width);

/// <summary>A text label. The string is shown as it is: no markup. Lines break at "\n" and, with wrapping, at spaces and around wide (CJK) characters.</summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>Font size in canvas units.</summary>
    public float font_size = 24f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    /// <summary>Break lines to fit the rect's width; without it only "\n" breaks.</summary>
    public bool wrap = true;
    /// <summary>Multiplies the measurer's line height.</summary>
    public float line_spacing = 1f;
    /// <summary>Optional font name for the front end; empty means its default font.</summary>
    public string font = "";

    public Text() { color = new Color(0.196f, 0.196f, 0.196f); }

    /// <summary>Lays the text out in its rect (element frame, pivot at the origin) with the current measurer.</summary>
    public List<TextLine> Layout() => new(LayoutIn(RectTransform.Rect, TextMetrics.Current));

    private (string text, float size, float spacing, bool wrap, TextAnchor align, UIRect rect, ITextMeasurer m)? _cacheKey;
    private List<TextLine>? _cache;

    /// <summary>The layout in a given rect; the last one is kept, since most labels change rarely. Do not change the list.</summary>
    internal List<TextLine> LayoutIn(UIRect rect, ITextMeasurer m)
    {
        var key = (text ?? "", font_size, line_spacing, wrap, alignment, rect, m);
        if (_cache != null && _cacheKey == key) return _cache;
        _cacheKey = key;
        return _cache = TextLayout.Layout(text, font_size, line_spacing, wrap, alignment, rect, m);
    }

    /// <summary>The size the text needs: widest line and total height, in canvas units.</summary>
    public Vector2 PreferredSize(float maxWidth = float.PositiveInfinity)
    {
        var m = TextMetrics.Current;
        var lines = TextLayout.BreakLines(text ?? "", font_size, wrap ? maxWidth : float.PositiveInfinity, m);
        var w = 0f;
        foreach (var l in lines) w = Math.Max(w, m.MeasureWidth(l, font_size));
        return new Vector2(w, lines.Count * m.LineHeight(font_size) * line_spacing);
    }
}

public static class TextLayout
{
    /// <summary>East Asian wide characters: lines may break before and after each of them.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0x303E or >= 0x3041 and <= 0x33FF or >= 0x3400 and <= 0x4DBF
           or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
           or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    public static List<TextLine> Layout(string? text, float size, float spacing, bool wrap, TextAnchor align, UIRect rect, ITextMeasurer m)
    {
        var result = new List<TextLine>();
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return result;
        var lines = BreakLines(text, size, wrap ? rect.Width : float.PositiveInfinity, m);
        var lh = m.LineHeight(size) * (float.IsFinite(spacing) ? spacing : 1f);
        var block = lines.Count * lh;
        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + block) * 0.5f,
            _ => rect.Y + block,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var w = m.MeasureWidth(lines[i], size);
            float x = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) * 0.5f,
                _ => rect.X + rect.Width - w,
            };
            result.Add(new TextLine(lines[i], new Vector2(x, top - i * lh), w));
        }
        return result;
    }

    /// <summary>Greedy line breaking: at "\n" always; within a paragraph at spaces and around wide characters; a word longer than the width is cut between characters.</summary>
    public static List<string> BreakLines(string text, float size, float maxWidth, ITextMeasurer m)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!(maxWidth > 0f) || float.IsPositiveInfinity(maxWidth)) { lines.Add(para); continue; }
            BreakParagraph(para, size, maxWidth, m, lines);
        }
        return lines;
    }

    private static void BreakParagraph(string para, float size, float maxWidth, ITextMeasurer m, List<string> lines)
    {
        var tokens = Tokens(para);
        var line = "";
        foreach (var tok in tokens)
        {
            if (line.Length == 0 && tok == " ") continue; // no leading spaces after a break
            var candidate = line + tok;
            if (m.MeasureWidth(candidate.TrimEnd(' '), size) <= maxWidth + 1e-3f) { line = candidate; continue; }
            if (line.Trim().Length > 0) { lines.Add(line.TrimEnd(' ')); line = ""; }
            if (tok == " ") continue;
            if (m.MeasureWidth(tok, size) <= maxWidth + 1e-3f) { line = tok; continue; }
            // A single word wider than the line: cut it between characters.
            var piece = "";
            foreach (var ch in Units(tok))
            {
                if (piece.Length > 0 && m.MeasureWidth(piece + ch, size) > maxWidth + 1e-3f) { lines.Add(piece); piece = ""; }
                piece += ch;
            }
            line = piece;
        }
        lines.Add(line.TrimEnd(' '));
    }

    /// <summary>Words, single spaces and single wide characters.</summary>
    private static List<string> Tokens(string s)
    {
        var list = new List<string>();
        var word = new System.Text.StringBuilder();
        foreach (var u in Units(s))
        {
            var cp = char.ConvertToUtf32(u, 0);
            if (u == " " || IsWide(cp))
            {
                if (word.Length > 0) { list.Add(word.ToString()); word.Clear(); }
                list.Add(u);
            }
            else word.Append(u);
        }
        if (word.Length > 0) list.Add(word.ToString());
        return list;
    }

    /// <summary>The text's characters, keeping surrogate pairs together.</summary>
    private static IEnumerable<string> Units(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { yield return s.Substring(i, 2); i++; }
            else if (char.IsSurrogate(s[i])) yield return "\uFFFD";
            else yield return s[i].ToString();
        }
    }
}
