using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// Springs on a creature that walks into its trigger and hurts it: any creature of <see cref="target_group"/> (any
/// creature at all without one), never the player character. It cannot spring for two seconds after it was made or re-armed,
/// nor while it is being placed; a built trap worn by catches loses one use per catch. Not saved: every trap is
/// armed after a load.
/// </summary>
public class Trap : Component
{
    public int damage = 50;
    public GroupData? target_group;
    public SceneObject? active_model;
    public SceneObject? triggered_model;

    public Construction? construct;
    public Buildable? buildable;

    public bool triggered;
    public float trigger_timer;

    /// <summary>Real seconds after creation or re-arming during which the trap cannot spring.</summary>
    public const float ArmDelay = 2f;

    protected override void Start()
    {
        ShowModels();
        construct = GetComponent<Construction>();
        buildable = GetComponent<Buildable>();
    }

    protected override void Update() => trigger_timer += Time.DeltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggered || !other.Exists()) return;
        var creature = other.GetComponentInParent<Character>();
        if (creature == null) return;
        if (target_group == null || creature.HasGroup(target_group)) Trigger(creature);
    }

    /// <summary>Springs on the creature (which may be none): it takes the trap's damage.</summary>
    public void Trigger(Character? target)
    {
        if ((buildable.Exists() && buildable!.IsBuilding()) || triggered || trigger_timer <= ArmDelay) return;
        triggered = true;
        ShowModels();
        var record = construct.Exists() ? PlayerData.Get()?.GetConstructed(construct!.GetUID()) : null;
        if (record != null && construct!.data?.durability_type == DurabilityType.UsageCount) record.durability -= 1f;
        if (target.Exists()) target!.GetDestructible()?.TakeDamage(damage);
    }

    /// <summary>Re-arms a sprung trap.</summary>
    public void Activate()
    {
        if (!triggered) return;
        triggered = false;
        trigger_timer = 0f;
        ShowModels();
    }

    public bool IsActive() => !triggered;

    private void ShowModels()
    {
        if (active_model.Exists()) active_model!.SetActive(!triggered);
        if (triggered_model.Exists()) triggered_model!.SetActive(triggered);
    }
}
