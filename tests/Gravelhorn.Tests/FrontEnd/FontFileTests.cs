using System.Buffers.Binary;
using Cindervale.Render;
using Xunit;

namespace Gravelhorn.Tests.FrontEnd;

/// <summary>The character-map reader that decides which installed font really holds a glyph.</summary>
public class FontFileTests
{
    /// <summary>A font file with only a cmap table: one format 4 subtable, or one format 12 subtable.</summary>
    private static byte[] Font(bool format12)
    {
        var sub = new List<byte>();
        void U16(int v) { sub.Add((byte)(v >> 8)); sub.Add((byte)v); }
        void U32(uint v) { U16((int)(v >> 16)); U16((int)(v & 0xFFFF)); }
        if (format12)
        {
            // 'A'..'C' → glyphs 5..7; U+AC00..U+AC01 (Hangul) → glyphs 0 and 1: the first maps to "missing".
            U16(12); U16(0); U32(16 + 2 * 12); U32(0); U32(2);
            U32('A'); U32('C'); U32(5);
            U32(0xAC00); U32(0xAC01); U32(0);
        }
        else
        {
            // Segments: 'A'..'C' by delta; U+4E00..U+4E01 through the glyph array (U+4E01 → 0, missing); the end marker.
            int seg = 3;
            U16(4); U16(0); U16(0); U16(seg * 2); U16(0); U16(0); U16(0);
            U16('C'); U16(0x4E01); U16(0xFFFF);
            U16(0);
            U16('A'); U16(0x4E00); U16(0xFFFF);
            U16(5 - 'A'); U16(0); U16(1);
            // idRangeOffset of segment 1 points just past the three offsets: 2 words further on.
            U16(0); U16(4); U16(0);
            U16(42); U16(0);
            var len = sub.Count;
            sub[2] = (byte)(len >> 8); sub[3] = (byte)len;
        }
        var file = new List<byte>();
        void F16(int v) { file.Add((byte)(v >> 8)); file.Add((byte)v); }
        void F32(uint v) { F16((int)(v >> 16)); F16((int)(v & 0xFFFF)); }
        F32(0x00010000); F16(1); F16(16); F16(0); F16(0);
        F32(0x636D6170); F32(0); F32(28); F32((uint)(12 + sub.Count));
        // cmap header and one encoding record.
        F16(0); F16(1); F16(3); F16(format12 ? 10 : 1); F32(12);
        file.AddRange(sub);
        return file.ToArray();
    }

    [Fact]
    public void Format4_HoldsMappedCodepoints_AndNotThoseMappedToTheMissingGlyph()
    {
        var map = FontFiles.ReadCharacterMap(Font(format12: false))!;
        Assert.NotNull(map);
        Assert.Contains('A', map); Assert.Contains('C', map);
        Assert.DoesNotContain('D', map);
        Assert.Contains(0x4E00, map);
        Assert.DoesNotContain(0x4E01, map);
        Assert.DoesNotContain(0xFFFF, map);
    }

    [Fact]
    public void Format12_HoldsMappedCodepoints_AndNotThoseMappedToTheMissingGlyph()
    {
        var map = FontFiles.ReadCharacterMap(Font(format12: true))!;
        Assert.Contains('B', map);
        Assert.DoesNotContain(0xAC00, map);
        Assert.Contains(0xAC01, map);
    }

    [Fact]
    public void DamagedOrForeignFiles_HoldNothing()
    {
        Assert.Null(FontFiles.ReadCharacterMap(Array.Empty<byte>()));
        Assert.Null(FontFiles.ReadCharacterMap("ttcf and then some more bytes"u8.ToArray()));
        var cut = Font(format12: false)[..40];
        Assert.Null(FontFiles.ReadCharacterMap(cut));
        var wrongOffset = Font(format12: true);
        BinaryPrimitives.WriteUInt32BigEndian(wrongOffset.AsSpan(20), 100000);
        Assert.Null(FontFiles.ReadCharacterMap(wrongOffset));
    }
}
