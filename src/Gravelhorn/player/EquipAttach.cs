using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>A point on the character's model where equipment models are held (a hand, the head, the back).</summary>
public class EquipAttach : Component
{
    public EquipSlot slot = EquipSlot.None;
    public EquipSide side = EquipSide.Default;
    public float scale = 1f;
    public PlayerCharacter? character;

    protected override void Awake() => character = GetComponentInParent<PlayerCharacter>();

    public PlayerCharacter? GetCharacter() => character;
}

/// <summary>
/// The model of an equipped item as the inventory places it: the component on an <c>equipped_prefab</c> that
/// follows its attachment points. The station and equipment models implement it.
/// </summary>
public interface IEquipModel
{
    bool HasChildLeft { get; }
    bool HasChildRight { get; }
    /// <summary>target follows the item's own slot and side; left and right are set only for models with those children.</summary>
    void SetTargets(ItemData data, EquipAttach? target, EquipAttach? target_left, EquipAttach? target_right);
}
