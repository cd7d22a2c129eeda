using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// Water under the character: it swims there at <see cref="swim_speed"/>, its model sinks by
/// <see cref="swim_offset_y"/>, and it passes through the shore blockers that stop creatures at the water's edge.
/// Entering and leaving the water each keep the character busy for a quarter of a second.
/// </summary>
public class PlayerCharacterSwim : Component
{
    public float swim_speed = 1f;
    public int water_layer = 1 << 4;
    public int water_obstacle_layer = 1 << 14;
    public Transform? swim_mesh_offset;
    public float swim_offset_y = -1f;
    public Template? swim_start_fx;
    public Template? swim_ongoing_fx;
    public AudioClip? swim_start_audio;

    public PlayerCharacter? character;
    public bool is_swimming;
    public Vector3 swim_mesh_tpos;
    public int[] cground_layers = Array.Empty<int>();
    public SceneObject? swimming_fx;

    /// <summary>Seconds the character is busy when it enters or leaves the water.</summary>
    public const float EnterDuration = 0.25f;

    protected override void Awake()
    {
        character = GetComponent<PlayerCharacter>();
        if (swim_mesh_offset != null) swim_mesh_tpos = swim_mesh_offset.LocalPosition;
        if (swim_ongoing_fx != null)
        {
            swimming_fx = swim_ongoing_fx.Instantiate(Transform.Position, Transform);
            swimming_fx.SetActive(false);
        }
        foreach (var layer in PhysicsTool.LayerMaskToLayers(water_obstacle_layer))
            PhysicsWorld.IgnoreLayerCollision(Owner.Layer, layer);
    }

    private bool IsHalted() => !character.Exists() || character.IsDead() || (TheGame.Get()?.IsPaused() ?? false);

    protected override void FixedUpdate()
    {
        if (IsHalted()) return;
        cground_layers = PhysicsTool.DetectGroundLayers(character!.GetColliderCenter(), character.GetColliderHeightRadius());
    }

    protected override void Update()
    {
        if (IsHalted()) return;
        var in_water = PhysicsTool.IsAnyLayerInLayerMask(cground_layers, water_layer);
        if (is_swimming && !in_water) StopSwimming();
        else if (!is_swimming && in_water) StartSwim();

        if (swim_mesh_offset != null && swim_mesh_offset.Owner.IsAlive)
        {
            var f = Math.Clamp(Time.DeltaTime * 20f, 0f, 1f);
            swim_mesh_offset.LocalPosition = Vector3.Lerp(swim_mesh_offset.LocalPosition, swim_mesh_tpos, f);
        }
    }

    public void StartSwim()
    {
        if (is_swimming) return;
        is_swimming = true;
        swim_mesh_tpos += Vector3.UnitY * swim_offset_y;
        swim_start_fx?.Instantiate(Transform.Position);
        if (swimming_fx.Exists()) swimming_fx!.SetActive(true);
        character?.TriggerAction(EnterDuration);
        TheAudio.SFX("character", swim_start_audio, 0.8f);
    }

    public void StopSwimming()
    {
        if (!is_swimming) return;
        is_swimming = false;
        swim_mesh_tpos -= Vector3.UnitY * swim_offset_y;
        if (swimming_fx.Exists()) swimming_fx!.SetActive(false);
        character?.TriggerAction(EnterDuration);
    }

    public bool IsSwimming() => is_swimming;
}
