/*
 * Holds one shared table of layer names, which SetName and ResetNames change and NameToLayer and
 * Mask search.
 */
namespace Gravelhorn.Engine;

/// <summary>Names of the 32 object layers. A layer mask has bit n set for layer n.</summary>
public static class Layers
{
    private static readonly string[] _names = new string[32];

    static Layers() => ResetNames();

    public static void ResetNames()
    {
        // New array slots are null, and NameToLayer reads each slot's Length.
        Array.Fill(_names, "");
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    public static void SetName(int layer, string name) => _names[layer] = name;
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    public static int NameToLayer(string name)
    {
        // Unnamed slots never match; of duplicate names, the lowest layer wins.
        for (int i = 0; i < 32; i++) if (_names[i].Length > 0 && _names[i] == name) return i;
        return -1;
    }

    public static int Mask(params string[] names)
    {
        var m = 0;
        // Unknown names add no bit; "Default" and "UI" give 1 | 32 = 33.
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }

    public const int AllLayers = ~0;
}
