/*
 * Lists font paths by running the fontconfig command line tools and answers glyph questions by
 * parsing each file's cmap table. Candidates gathers tool output through Fc and filters it into
 * one ordered list. Has reads a file on the first question about it, hands the bytes to
 * ReadCharacterMap and keeps the result in a static dictionary for later questions. FontAtlas
 * takes the first listed file for which Has is true, so list order decides which font supplies a
 * character.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Cindervale.Render;

/// <summary>
/// Finds installed TrueType and OpenType fonts through fontconfig and tells which codepoints each really holds,
/// from its own character map: asking fontconfig by language is not enough (it answers a Latin font for Chinese).
/// Collections (.ttc) are skipped, since the font loader reads only single fonts.
/// </summary>
internal static class FontFiles
{
    /// <summary>Candidate files, best first: fonts fontconfig lists for the language, then its sans-serif, then the rest.</summary>
    public static List<string> Candidates(string language)
    {
        var result = new List<string>();
        void Add(IEnumerable<string> files)
        {
            // A path found by several queries keeps its first, best place; File.Exists also drops
            // output lines that are not paths.
            foreach (var f in files)
                if (IsSingleFont(f) && !result.Contains(f) && File.Exists(f)) result.Add(f);
        }
        // The match is case-sensitive: "zh-hk" gives "zh-tw", while "de-at" falls through and
        // gives "de".
        var fcLang = language switch { "zh-tw" or "zh-hk" => "zh-tw", "zh" or "zh-cn" or "zh-sg" => "zh-cn", _ => language.Split('-')[0] };
        // Latin from the sans-serif face; every other script from the language's own fonts.
        Add(Fc("fc-match", "--format=%{file}", "sans"));
        // Sorting makes the order depend on the paths alone, not on the order the tool prints
        // them.
        Add(FcList(":lang=" + fcLang).OrderBy(f => f, StringComparer.Ordinal));
        Add(FcList("").OrderBy(f => f, StringComparer.Ordinal));
        return result;
    }

    private static bool IsSingleFont(string f) =>
        f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static IEnumerable<string> FcList(string pattern) =>
        pattern.Length == 0 ? Fc("fc-list", "--format=%{file}\\n") : Fc("fc-list", "--format=%{file}\\n", pattern);

    private static List<string> Fc(string tool, params string[] args)
    {
        var list = new List<string>();
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Callers write the line end as a backslash and an n; it becomes a real newline here,
            // so fc-list prints one path a line for the split below.
            foreach (var a in args) psi.ArgumentList.Add(a.Replace("\\n", "\n", StringComparison.Ordinal));
            using var p = Process.Start(psi);
            if (p == null) return list;
            // Reading to the end comes before the wait, since a tool blocked on a full output pipe
            // would not exit.
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) list.Add(line);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { }
        // A tool that is not installed ends here with an empty list, so Candidates carries on with
        // its other queries.
        return list;
    }

    /// <summary>
    /// A null value records a file that could not be read or parsed, so it is not tried again.
    /// </summary>
    private static readonly Dictionary<string, HashSet<int>?> _maps = new(StringComparer.Ordinal);

    /// <summary>Whether the font's character map gives the codepoint a real glyph.</summary>
    public static bool Has(string file, int codepoint)
    {
        if (!_maps.TryGetValue(file, out var map))
        {
            try { map = ReadCharacterMap(File.ReadAllBytes(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { map = null; }
            _maps[file] = map;
        }
        return map != null && map.Contains(codepoint);
    }

    /// <summary>The codepoints mapped to a glyph other than "missing" (format 4 and 12 subtables); none for a damaged file.</summary>
    public static HashSet<int>? ReadCharacterMap(ReadOnlySpan<byte> f)
    {
        // The span's bounds checks validate the file: an offset or count leading past the end
        // throws, and the catch below returns null, dropping any partial set.
        try
        {
            if (f.Length < 12) return null;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(f);
            if (tag != 0x00010000 && tag != 0x4F54544F /* OTTO */ && tag != 0x74727565 /* true */) return null;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                // Table records are 16 bytes each after a 12-byte header, with the table's offset
                // at byte 8.
                var rec = f.Slice(12 + i * 16, 16);
                if (BinaryPrimitives.ReadUInt32BigEndian(rec) == 0x636D6170 /* cmap */) { cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]); break; }
            }
            if (cmap < 0) return null;
            var c = f[cmap..];
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(c[2..]);
            int best = -1, bestRank = 0;
            for (int i = 0; i < subtables; i++)
            {
                var rec = c.Slice(4 + i * 8, 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(c[off..]);
                // Format 12 wins because it reaches codepoints above U+FFFF. Rank 0 can't beat the
                // starting bestRank, so other subtables are ignored.
                int rank = (format, platform, encoding) switch
                {
                    (12, 3, 10) or (12, 0, _) => 3,
                    (4, 3, 1) or (4, 0, _) => 2,
                    _ => 0,
                };
                if (rank > bestRank) { bestRank = rank; best = off; }
            }
            if (best < 0) return null;
            var t = c[best..];
            var set = new HashSet<int>();
            int fmt = BinaryPrimitives.ReadUInt16BigEndian(t);
            if (fmt == 12)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
                for (int g = 0; g < groups; g++)
                {
                    var rec = t.Slice(16 + g * 12, 12);
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(rec), end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                    uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                    // Skips reversed groups and very wide ones, which limits the work a damaged
                    // group can cause.
                    if (end < start || end - start > 0x20000) continue;
                    // Glyph numbers rise with the codepoints: a group starting at 0x4E00 with
                    // glyph 100 gives 0x4E02 glyph 102.
                    for (uint cp = start; cp <= end; cp++) if (glyph + (cp - start) != 0) set.Add((int)cp);
                }
            }
            else
            {
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t[6..]);
                int seg = segX2 / 2;
                // Four parallel arrays, with two padding bytes after the first. For segX2 = 8 they
                // start at 14, 24, 32 and 40.
                int endO = 14, startO = endO + segX2 + 2, deltaO = startO + segX2, rangeO = deltaO + segX2;
                for (int s = 0; s < seg; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(t[(endO + s * 2)..]);
                    int start = BinaryPrimitives.ReadUInt16BigEndian(t[(startO + s * 2)..]);
                    short delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltaO + s * 2)..]);
                    int range = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeO + s * 2)..]);
                    // 0xFFFF is left out because it only marks the closing segment.
                    for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
                    {
                        int glyph;
                        // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                        if (range == 0) glyph = (cp + delta) & 0xFFFF;
                        else
                        {
                            // The range offset counts bytes from its own position in the array.
                            // With rangeO 40, segment 1, range 4 and the third codepoint, the
                            // glyph is read at 40 + 2 + 4 + 4 = 50.
                            int at = rangeO + s * 2 + range + (cp - start) * 2;
                            glyph = BinaryPrimitives.ReadUInt16BigEndian(t[at..]);
                            // Zero must stay zero, as adding delta would make a missing glyph look
                            // real.
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) set.Add(cp);
                    }
                }
            }
            return set;
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }
}
