using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The model of an equipped item on the character: the root of an <c>equipped_prefab</c>. The inventory instances it
/// and gives it the attachment points to follow; after the animator posed the body in the frame, the model takes its
/// target's pose, so a held axe stays in the fist through every swing. A pair (boots, gloves) holds its halves in
/// <see cref="child_left"/> and <see cref="child_right"/>, each following the attachment of its own side. Without a
/// target (nothing on the body takes this slot, or the item was unequipped) the model removes itself.
/// </summary>
[ExecutionOrder(500)]
public class EquipItem : Component
{
    public ItemData? data;
    /// <summary>The trigger of a melee attack with this item (a two-handed chop for an axe).</summary>
    public string attack_melee_anim = "Attack";
    public string attack_ranged_anim = "Shoot";
    /// <summary>The two timings below replace the character's own wind-up and wind-out.</summary>
    public bool override_timing;
    public float attack_windup = 0.7f;
    public float attack_windout = 0.4f;
    public SceneObject? child_left;
    public SceneObject? child_right;

    public EquipAttach? target;
    public EquipAttach? target_left;
    public EquipAttach? target_right;
    public Vector3 start_scale = Vector3.One;

    private Vector3 _left_scale = Vector3.One;
    private Vector3 _right_scale = Vector3.One;

    public bool HasChildLeft => child_left.Exists();
    public bool HasChildRight => child_right.Exists();

    protected override void Awake()
    {
        start_scale = Transform.LocalScale;
        if (child_left.Exists()) _left_scale = child_left!.Transform.LocalScale;
        if (child_right.Exists()) _right_scale = child_right!.Transform.LocalScale;
    }

    /// <summary>The wearer: the character of the attachment followed; none without one.</summary>
    public PlayerCharacter? GetCharacter() => target.Exists() ? target!.GetCharacter() : null;

    /// <summary>Puts the model on the body at once (the inventory calls it right after instancing).</summary>
    public void SetTargets(ItemData? item, EquipAttach? main, EquipAttach? left, EquipAttach? right)
    {
        data = item;
        target = main;
        target_left = left;
        target_right = right;
        Follow();
    }

    protected override void LateUpdate()
    {
        if (!target.Exists())
        {
            Destroy(Owner);
            return;
        }
        Follow();
    }

    private void Follow()
    {
        if (!target.Exists()) return;
        Place(Transform, target!, start_scale);
        if (child_right.Exists() && target_right.Exists()) Place(child_right!.Transform, target_right!, _right_scale);
        if (child_left.Exists() && target_left.Exists()) Place(child_left!.Transform, target_left!, _left_scale);
    }

    private static void Place(Transform t, EquipAttach at, Vector3 own_scale)
    {
        var a = at.Transform;
        t.Position = a.Position;
        t.Rotation = a.Rotation;
        // The part keeps its own scale times the attachment's; a child undoes the scale its parent already carries.
        var s = own_scale * at.scale;
        var parent = t.Parent;
        if (parent != null)
        {
            var p = parent.LossyScale;
            s = new Vector3(s.X / Nonzero(p.X), s.Y / Nonzero(p.Y), s.Z / Nonzero(p.Z));
        }
        t.LocalScale = s;
    }

    private static float Nonzero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
