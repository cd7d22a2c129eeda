using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Gives a bonus to player characters within its range. Counts whether or not it is enabled.</summary>
public class BonusAura : Component
{
    public static readonly List<BonusAura> aura_list = new();

    public BonusEffectData? effect;
    public float range = 5f;

    protected override void Awake() => aura_list.Add(this);
    protected override void OnDestroy() => aura_list.Remove(this);
}
