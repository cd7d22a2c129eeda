using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// Turns an object half transparent while it stands between the camera and the character: closer than
/// <see cref="distance"/> to the camera's focus, on the camera's side of it. Every material slot with a colour gets
/// an opaque and a see-through copy when the object is made; the test runs a few times a second, and an asleep
/// object keeps its state. A slot that something else has changed meanwhile (a build ghost's tint) is left alone.
/// </summary>
public class TransparentBehindFX : Component
{
    /// <summary>Factor on the colour's alpha of the see-through copies.</summary>
    public float opacity = 0.5f;
    /// <summary>Only objects closer than this to the camera's focus turn see-through.</summary>
    public float distance = 5f;
    public float refresh_rate = 0.25f;
    public Selectable? select;
    public List<MeshRenderer> renders = new();
    public float timer;
    /// <summary>An opaque copy of every material slot, flattened over all renderers in order; none where a slot has no colour.</summary>
    public List<Material?> materials = new();
    /// <summary>The see-through copy of the same slots.</summary>
    public List<Material?> materials_transparent = new();

    private static readonly LiveList<TransparentBehindFX> see_list = new(static f => ref f._slot);
    private int _slot = -1;
    private bool _see;

    public static IReadOnlyList<TransparentBehindFX> GetAll() => see_list;

    /// <summary>Whether the object shows see-through now.</summary>
    public bool IsSeeThrough => _see;

    protected override void Awake()
    {
        see_list.Add(this);
        select = GetComponent<Selectable>();
        renders.Clear();
        renders.AddRange(GetComponentsInChildren<MeshRenderer>(true));
        materials.Clear();
        materials_transparent.Clear();
        foreach (var r in renders)
            foreach (var m in r.materials)
            {
                if (m == null || !m.HasColor) { materials.Add(null); materials_transparent.Add(null); continue; }
                materials.Add(m.Clone());
                materials_transparent.Add(SeeThroughCopy(m, opacity));
            }
    }

    protected override void OnDestroy() => see_list.Remove(this);

    /// <summary>A copy that blends with what is behind it at <paramref name="opacity"/> times its alpha, and still casts its shadow.</summary>
    public static Material SeeThroughCopy(Material m, float opacity)
    {
        var t = m.Clone();
        var c = t.Color;
        c.a *= Math.Clamp(float.IsFinite(opacity) ? opacity : 1f, 0f, 1f);
        t.Color = c;
        t.Mode = BlendMode.Fade;
        t.RenderQueue = Math.Max(t.RenderQueue, 3000);
        t.SeeThrough = true;
        return t;
    }

    protected override void Update()
    {
        if (select.Exists() && !select!.IsActive()) return;
        timer += Time.DeltaTime;
        if (timer <= refresh_rate) return;
        timer = 0f;
        Test();
    }

    /// <summary>Tests the object against the camera now and shows it accordingly.</summary>
    public void Test()
    {
        var cam = TheCamera.Get();
        if (cam == null) return;
        Apply(IsBehind(Transform.Position, cam.GetTargetPos(), cam.GetFacingFront(), distance));
    }

    /// <summary>Whether an object at pos hides the focus: nearer than max_distance to it and on the camera's side.</summary>
    public static bool IsBehind(Vector3 pos, Vector3 focus, Vector3 facing, float max_distance)
    {
        var to = pos - focus;
        var len = to.Length();
        var u = len > 0.00001f ? to / len : Vector3.Zero;
        return len < max_distance && Vector3.Dot(facing, u) < 0f;
    }

    /// <summary>Shows the object see-through or opaque.</summary>
    public void Apply(bool see_through)
    {
        if (see_through == _see) return;
        _see = see_through;
        int i = 0;
        foreach (var r in renders)
        {
            var slots = r.materials;
            for (int k = 0; k < slots.Count; k++, i++)
            {
                if (i >= materials.Count || i >= materials_transparent.Count) continue;
                var opaque = materials[i];
                var faded = materials_transparent[i];
                if (opaque == null || faded == null) continue;
                var current = slots[k];
                // Only a slot that still shows this effect's own surface changes hands.
                if (see_through && current != faded && (current == opaque || IsSameLook(current, opaque))) slots[k] = faded;
                else if (!see_through && current == faded) slots[k] = opaque;
            }
        }
    }

    /// <summary>The authored material the opaque copy was made from (the slot has not been touched since).</summary>
    private static bool IsSameLook(Material? a, Material b) =>
        a != null && a.Color == b.Color && a.Texture == b.Texture && a.Mode == b.Mode && a.IgnoreVertexColor == b.IgnoreVertexColor && a.Unlit == b.Unlit;
}
