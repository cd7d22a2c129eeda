using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Gravelhorn.Nrbf;

namespace Gravelhorn;

/// <summary>
/// One read of a record: the graph of the stream, the objects built from its records so far, and small helpers
/// for primitive members.
/// </summary>
internal sealed class SaveReader
{
    public NrbfGraph Graph { get; }

    /// <summary>Marks a record whose object is being built, so that meeting it again inside itself is a cycle.</summary>
    private static readonly object Building = new();

    // Map entries may come from a pair array that several maps share; each use costs its length, and all uses
    // together may cost no more than the stream has slots, so sharing cannot blow a small file up.
    private long _entries;

    private SaveReader(NrbfGraph graph)
    {
        Graph = graph;
        _entries = graph.SlotCount + 1024L;
    }

    public static PlayerData Read(byte[] bytes, int length)
    {
        using var graph = NrbfReader.Read(bytes, length);
        var codec = SaveSchema.Root;
        var top = graph.Root;
        if (top is not NrbfClass root || root.Name != codec.Name)
            throw new NrbfFormatException("the root object is not a " + nameof(PlayerData) + " but " + (top is NrbfClass c ? c.Name : top?.GetType().Name ?? "null"));
        var reader = new SaveReader(graph);
        reader.TryBuilt<PlayerData>(root, out _);
        return reader.Keep(root, codec.ReadObject(reader, root));
    }

    /// <summary>
    /// True with the object when the record was built before (a record that several members refer to is one
    /// object); false when it was not, marking it as being built. A record met again while it is being built
    /// contains itself: no object can be built for it.
    /// </summary>
    public bool TryBuilt<T>(in NrbfClass c, [NotNullWhen(true)] out T? value) where T : class
    {
        ref var slot = ref Graph.Built(c);
        if (slot == null)
        {
            slot = Building;
            value = null;
            return false;
        }
        if (ReferenceEquals(slot, Building)) throw new NrbfFormatException(c + " contains itself");
        value = slot as T ?? throw SaveFormat.Bad(typeof(T).Name, c);
        return true;
    }

    /// <summary>Records the object built from a record and gives it back.</summary>
    public T Keep<T>(in NrbfClass c, T value) where T : class
    {
        Graph.Built(c) = value;
        // The writer notes each object's identity hash; made now, while the object is in the caches, the first save
        // after a load does not make a million of them.
        RuntimeHelpers.GetHashCode(value);
        return value;
    }

    public void SpendEntries(int n)
    {
        _entries -= n;
        if (_entries < 0) throw new NrbfFormatException("maps share their entries more often than the stream can hold");
    }

    /// <summary>Member i as a record of that class, inline or referred to.</summary>
    public NrbfClass Inline(in NrbfClass owner, int i, string name)
    {
        if (Graph.TryClass(owner, i, out var c, out var other))
            return c.Name == name ? c : throw SaveFormat.Bad(name, c);
        throw SaveFormat.Bad(name, other);
    }

    public int Int32(in NrbfClass c, int i)
    {
        if (c.TryBits(i, NrbfPrimitive.Int32, out var b)) return (int)(uint)b;
        var v = Graph.Resolve(c, i);
        return v is int n ? n : throw SaveFormat.Bad("an Int32", v);
    }

    public float Single(in NrbfClass c, int i)
    {
        if (c.TryBits(i, NrbfPrimitive.Single, out var b)) return BitConverter.UInt32BitsToSingle((uint)b);
        var v = Graph.Resolve(c, i);
        return v is float f ? f : throw SaveFormat.Bad("a Single", v);
    }

    public bool Boolean(in NrbfClass c, int i)
    {
        if (c.TryBits(i, NrbfPrimitive.Boolean, out var b)) return b != 0;
        var v = Graph.Resolve(c, i);
        return v is bool x ? x : throw SaveFormat.Bad("a Boolean", v);
    }

    public string String(in NrbfClass c, int i)
    {
        var v = Graph.Resolve(c, i);
        return v is null or string ? (string)v! : throw SaveFormat.Bad("a string", v);
    }
}
