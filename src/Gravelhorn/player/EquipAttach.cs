using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A point on the character's model where equipment models are held (a hand, the head, the back): an object placed
/// under a part of the model, so that it moves with that part as the animator poses it.
/// </summary>
public class EquipAttach : Component
{
    public EquipSlot slot = EquipSlot.None;
    public EquipSide side = EquipSide.Default;
    public float scale = 1f;
    public PlayerCharacter? character;

    protected override void Awake() => character = GetComponentInParent<PlayerCharacter>();

    public PlayerCharacter? GetCharacter() => character;
}
