using System.Text;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The persistent id of a scene object: the key of everything the world state keeps about it. Authored objects
/// carry ids fixed in their scene, objects made at run time draw fresh ones, and world generation draws them from a
/// generator seeded per zone so that a regenerated world gives every object its id again.
/// </summary>
public class UniqueID : Component
{
    public const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public string uid_prefix = "";
    public string unique_id = "";
    /// <summary>Sub-ids already built for this object (not saved).</summary>
    public Dictionary<string, string> sub_dict = new(StringComparer.Ordinal);

    /// <summary>Live objects by id. A later object with the same id replaces the earlier entry.</summary>
    private static readonly Dictionary<string, UniqueID> dict_id = new(StringComparer.Ordinal);

    // A reset engine has no live objects left to find.
    static UniqueID() => GameLoop.WasReset += () => dict_id.Clear();

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(unique_id)) dict_id[unique_id] = this;
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(unique_id))
        {
            if (PlayerData.Get()?.IsObjectHidden(unique_id) == true) Owner.SetActive(false);
        }
        else if (Time.TimeSinceStart < 0.1f)
        {
            Log.Info("UID is empty on " + Owner.Name + ". Make sure to generate UIDs with Gravelhorn->Generate UID");
        }
    }

    protected override void OnDestroy() => Unregister();

    /// <summary>Forgets this object's id, unless another object has taken it over meanwhile (a plant's next stage does).</summary>
    private void Unregister()
    {
        if (!string.IsNullOrEmpty(unique_id) && dict_id.TryGetValue(unique_id, out var c) && c == this) dict_id.Remove(unique_id);
    }

    public void GenerateUID() => SetUID(uid_prefix + GenerateUniqueID(11, 17));

    /// <summary>For the authoring tool: a new id without touching the registry.</summary>
    public void GenerateUIDEditor() => unique_id = uid_prefix + GenerateUniqueID(11, 17);

    public void SetUID(string uid)
    {
        Unregister();
        unique_id = uid ?? "";
        if (unique_id.Length > 0 && IsAlive) dict_id[unique_id] = this;
        sub_dict.Clear();
    }

    public bool HasUID() => !string.IsNullOrEmpty(unique_id);

    /// <summary>id + "_" + tag, the key of a value this object keeps in the world state; "" while it has no id or without a tag.</summary>
    public string GetSubUID(string? sub_tag)
    {
        if (sub_tag == null) return "";
        if (sub_dict.TryGetValue(sub_tag, out var cached)) return cached;
        if (string.IsNullOrEmpty(unique_id)) return "";
        var sub = unique_id + "_" + sub_tag;
        sub_dict[sub_tag] = sub;
        return sub;
    }

    public void Hide()
    {
        PlayerData.Get()?.HideObject(unique_id);
        Owner.SetActive(false);
    }

    public void Show()
    {
        PlayerData.Get()?.ShowObject(unique_id);
        Owner.SetActive(true);
    }

    // ---- class-wide ----

    /// <summary>min to max-1 characters of the alphabet, all drawn from the game's shared generator.</summary>
    public static string GenerateUniqueID(int min, int max)
    {
        var r = GameRandom.Shared;
        var length = r.Range(min, max);
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(Alphabet[r.Range(0, Alphabet.Length)]);
        return sb.ToString();
    }

    /// <summary>
    /// An id for a new record or stack that no record of the world state and no live object uses yet. World
    /// generation reseeds the shared generator, so plain draws can repeat across loads of one saved game.
    /// </summary>
    public static string GenerateFreshUID()
    {
        var data = PlayerData.Get();
        var id = GenerateUniqueID(11, 17);
        for (int i = 0; i < 1000 && IsTaken(id, data); i++) id = GenerateUniqueID(11, 17);
        return id;
    }

    private static bool IsTaken(string id, PlayerData? d)
    {
        if (HasID(id)) return true;
        if (d == null) return false;
        return Has(d.dropped_items, id) || Has(d.built_constructions, id) || Has(d.sowed_plants, id) || Has(d.trained_characters, id)
            || Has(d.spawned_objects, id) || Has(d.scene_objects, id) || Has(d.world_regrowth, id) || Has(d.inventories, id)
            || Has(d.removed_objects, id) || Has(d.hidden_objects, id);
    }

    private static bool Has<V>(Dictionary<string, V>? map, string id) => map != null && map.ContainsKey(id);

    /// <summary>
    /// Gives every object of the list a distinct id: later duplicates are cleared, then every empty id gets a draw
    /// that is neither empty nor seen before. Walked in list order after seeding, it reproduces the same ids.
    /// </summary>
    public static void GenerateAll(IReadOnlyList<UniqueID> objs)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in objs)
        {
            if (string.IsNullOrEmpty(o.unique_id)) continue;
            if (!seen.Add(o.unique_id)) o.unique_id = "";
        }
        foreach (var o in objs)
        {
            if (!string.IsNullOrEmpty(o.unique_id)) continue;
            string draw;
            do draw = GenerateUniqueID(11, 17);
            while (draw.Length == 0 || seen.Contains(draw));
            o.unique_id = o.uid_prefix + draw;
            o.sub_dict.Clear();
            seen.Add(draw);
        }
    }

    public static void ClearAll(IReadOnlyList<UniqueID> objs)
    {
        foreach (var o in objs) { o.unique_id = ""; o.sub_dict.Clear(); }
    }

    public static bool HasID(string id) => !string.IsNullOrEmpty(id) && dict_id.TryGetValue(id, out var c) && c.Exists();

    public static SceneObject? GetByID(string id) =>
        !string.IsNullOrEmpty(id) && dict_id.TryGetValue(id, out var c) && c.Exists() ? c.Owner : null;
}
