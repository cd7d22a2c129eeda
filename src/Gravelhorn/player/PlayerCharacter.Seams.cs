using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

// Calls into parts of the game that land later (meters, combat, crafting, climbing, riding, interface).
// Each answers the neutral value until its owner exists; the rest of the character calls only these.
public partial class PlayerCharacter
{
    private bool is_dead_local;
    private static readonly PlayerCharacterData _no_data = new();

    private void FindParts() { }

    private PlayerCharacterData GetData()
    {
        var pdata = PlayerData.player_data;
        if (pdata == null) return _no_data;
        if (!pdata.player_characters.TryGetValue(player_id, out var d))
            pdata.player_characters[player_id] = d = new PlayerCharacterData { player_id = player_id };
        return d;
    }

    private bool IsDeadSeam() => is_dead_local;

    /// <summary>Kills the character (combat takes this over once it exists).</summary>
    public void Kill() => is_dead_local = true;

    private static bool IsFullPanelOpened() => false;
    private float GetBonusSpeedBoost() => GetComponent<PlayerCharacterAttribute>()?.GetBonusEffectTotal(BonusType.SpeedBoost) ?? 0f;
    private float GetSpeedMult() => GetComponent<PlayerCharacterAttribute>()?.GetSpeedMult() ?? 1f;
    private float GetSwimSpeed() => move_speed;

    public bool IsJumping() => false;
    public bool IsSwimming() => false;
    public bool IsClimbing() => false;
    public bool IsRiding() => false;

    private void SetBodyVelocity(Vector3 v) { }

    private void ClearSelectAndAttack() { }
    private bool HasSelectOrAttackTarget() => false;
    private void CalculateNavmesh() { }

    private static Template? GetActionProgressTemplate() => null;
    private static void SetProgressDuration(SceneObject progress, float duration) { }

    private void SubscribeInput() { }
    private void UnsubscribeInput() { }
}
