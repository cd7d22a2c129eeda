using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Gives a bonus to player characters within its range. Counts whether or not it is enabled.</summary>
public class BonusAura : Component
{
    public static readonly LiveList<BonusAura> aura_list = new(static a => ref a.list_slot);
    private int list_slot = -1;

    public BonusEffectData? effect;
    public float range = 5f;

    protected override void Awake() => aura_list.Add(this);
    protected override void OnDestroy() => aura_list.Remove(this);
}
