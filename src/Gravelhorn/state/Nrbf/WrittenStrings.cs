using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Gravelhorn.Nrbf;

/// <summary>
/// The strings a stream has written, by reference, with their object ids, so that a string used again is referred
/// to instead of written again. A bounded set-associative table that stays in the caches: a save of a large world
/// meets millions of strings, nearly all of them once, and a full identity map of them costs a cache miss each.
/// A string is found while it is among the four last strings of its set; a small record keeps every string (its
/// sets never fill), so it is written exactly as the legacy formatter writes it, and a large one loses only some
/// sharing of strings used far apart, which is the same text either way. Sets are chosen by a hash of the text,
/// not of the reference, so the same record gives the same bytes in every run.
/// </summary>
internal sealed class WrittenStrings
{
    private const int Ways = 4;
    private const int SetBits = 12;
    private const int Sets = 1 << SetBits;

    private readonly string?[] _keys = new string?[Sets * Ways];
    private readonly int[] _ids = new int[Sets * Ways];
    // The way each set fills next once it is full, in turn.
    private readonly byte[] _victim = new byte[Sets];
    private bool _empty = true;

    public void Clear()
    {
        if (_empty) return;
        Array.Clear(_keys);
        Array.Clear(_victim);
        _empty = true;
    }

    /// <summary>The id of that string object when it was written and is still known, else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Find(string s, out int set)
    {
        set = (int)(Hash(s) >> (64 - SetBits)) * Ways;
        ref var k = ref MemoryMarshal.GetArrayDataReference(_keys);
        for (int w = 0; w < Ways; w++)
            if (ReferenceEquals(Unsafe.Add(ref k, set + w), s)) return _ids[set + w];
        return 0;
    }

    /// <summary>Keeps a string just written under its id, in the set <see cref="Find"/> gave.</summary>
    public void Add(string s, int set, int id)
    {
        _empty = false;
        int way = 0;
        while (way < Ways && _keys[set + way] != null) way++;
        if (way == Ways)
        {
            ref var v = ref _victim[set / Ways];
            way = v;
            v = (byte)((v + 1) % Ways);
        }
        _keys[set + way] = s;
        _ids[set + way] = id;
    }

    /// <summary>The length and up to the first and last four characters, mixed: cheap, and enough to spread ids and names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Hash(string s)
    {
        var bytes = MemoryMarshal.AsBytes(s.AsSpan());
        ulong a, b;
        if (bytes.Length >= 8)
        {
            a = MemoryMarshal.Read<ulong>(bytes);
            b = MemoryMarshal.Read<ulong>(bytes[^8..]);
        }
        else
        {
            a = 0;
            for (int i = 0; i < bytes.Length; i++) a = (a << 8) | bytes[i];
            b = 0;
        }
        var h = (a * 0x9E3779B97F4A7C15ul) ^ BitOperations.RotateLeft(b * 0xC2B2AE3D27D4EB4Ful, 31) ^ ((ulong)s.Length * 0x165667B19E3779F9ul);
        return h * 0x9E3779B97F4A7C15ul;
    }
}
