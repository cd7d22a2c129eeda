using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

public enum BuildableType
{
    /// <summary>Placed freely.</summary>
    Default = 0,
    /// <summary>Snapped to a grid and to quarter turns.</summary>
    Grid = 10,
}

/// <summary>
/// The placement of everything the player can set down (constructions, plants, creatures carried as items). While
/// being placed the object is a ghost: not selectable, not damageable, its colliders triggers; it follows the pointer
/// (or stands in front of a gamepad player), snaps to its grid, lifts itself onto the floor just above the chosen
/// point and is tinted pale while the spot is valid and red while it is not. Finishing makes it a normal solid
/// object. Built, an object that must stand on a floor goes when it loses it.
/// </summary>
public class Buildable : Component
{
    public BuildableType type = BuildableType.Default;
    /// <summary>How far in front of a gamepad player the object is held; also how high above the chosen point a floor is searched, and how close the walking character must come to build.</summary>
    public float build_distance = 2f;
    /// <summary>Grid spacing; below 0.1 nothing snaps.</summary>
    public float grid_size = 1f;
    public int floor_layer = 1 << 9;
    public int obstacle_layer = 1;
    /// <summary>Radius of the extra obstacle sphere and spacing of the side probes.</summary>
    public float build_obstacle_radius = 0.4f;
    /// <summary>Height of the floor probes above the object and half their length.</summary>
    public float build_ground_dist = 0.4f;
    /// <summary>All five floor probes must find floor, instead of one.</summary>
    public bool build_flat_floor;
    /// <summary>Once built, the object is destroyed when it loses its floor.</summary>
    public bool auto_destroy;
    public AudioClip? build_audio;
    public Template? build_fx;

    /// <summary>Placement has completed.</summary>
    public event Action? onBuild;

    public static readonly Color ValidTint = new(1f, 1f, 1f, 0.5f);
    public static readonly Color InvalidTint = new(0.9f, 0f, 0f, 0.5f);
    public const float SlowCheckPeriod = 0.5f;

    // ------------------------------------------------------------ run time

    public Selectable? selectable;
    public Destructible? destruct;
    public UniqueID? unique_id;
    public PlayerCharacter? building_character;
    public bool building_mode;
    public bool position_set;
    public bool visible_set = true;
    public Color prev_color = Color.White;
    public float manual_rotate;
    public float update_timer;
    public List<Collider> colliders = new();
    public List<MeshRenderer> renders = new();
    // Per material slot of the renderers, in renderer order then slot order.
    public List<Material?> materials = new();
    public List<Material?> materials_transparent = new();
    public List<Color> materials_color = new();

    private static readonly Vector3[] _probe_offsets = { Vector3.Zero, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
    private readonly List<Collider> _found = new();
    private bool? _kept_dont_optimize;

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        selectable = GetComponent<Selectable>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();
        foreach (var render in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (render.outline) continue;
            renders.Add(render);
            foreach (var mat in render.materials)
            {
                if (mat != null && mat.HasColor)
                {
                    var opaque = mat.Clone();
                    var fade = mat.Clone();
                    fade.Mode = BlendMode.Fade;
                    fade.RenderQueue = Math.Max(3000, fade.RenderQueue);
                    materials.Add(opaque);
                    materials_transparent.Add(fade);
                    materials_color.Add(mat.Color);
                }
                else
                {
                    materials.Add(null);
                    materials_transparent.Add(null);
                    materials_color.Add(Color.White);
                }
            }
        }
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (c.Enabled && !c.is_trigger) colliders.Add(c);
    }

    protected override void Update()
    {
        if (TheGame.Get()?.IsPaused() == true) return;

        if (building_mode && building_character.Exists())
        {
            if (!position_set) FollowBuilder();
            var ok = CheckIfCanBuild();
            SetModelColor(ok ? ValidTint : InvalidTint, !ok);
        }

        update_timer += Time.DeltaTime;
        if (update_timer > SlowCheckPeriod)
        {
            update_timer = GameRandom.Shared.Range(-0.02f, 0.02f);
            SlowUpdate();
        }
    }

    /// <summary>The ghost stands where the builder points, or in front of a gamepad player.</summary>
    private void FollowBuilder()
    {
        var character = building_character!;
        var turn = MathX.Euler(0f, manual_rotate, 0f);
        if (PlayerControls.Get(character.player_id)?.gamepad_controls == true)
        {
            Transform.Position = character.GetPosition() + character.Transform.Forward * build_distance;
            Transform.Rotation = turn * MathX.LookRotation(character.GetFacing(), Vector3.UnitY);
        }
        else
        {
            Transform.Position = PlayerControlsMouse.Get()?.GetPointingPos() ?? Transform.Position;
            Transform.Rotation = turn * (TheCamera.Get()?.GetFacingRotation() ?? Quaternion.Identity);
        }
        FindAutoPosition();
        if (TheGame.IsMobile()) SetVisible(PlayerControlsMouse.Get()?.IsMouseHold() ?? false);
    }

    /// <summary>A built object that must stand on a floor goes once it has none.</summary>
    private void SlowUpdate()
    {
        if (building_mode || !auto_destroy) return;
        if (selectable.Exists() && selectable!.IsDestroying()) return;
        if (destruct.Exists() && destruct!.IsDead()) return;
        if (CheckValidFloorBuilt() && CheckIfFlatGround()) return;
        if (destruct.Exists()) destruct!.Kill();
        else if (GetComponent<Craftable>() is { } craftable) craftable.Destroy();
        else if (selectable.Exists()) selectable!.Destroy(0f);
        else GameLoop.Destroy(Owner);
    }

    // ------------------------------------------------------------ placement

    /// <summary>Enters building mode for a character: no longer selectable or damageable, colliders turned into triggers.</summary>
    public void StartBuild(PlayerCharacter? character)
    {
        building_mode = true;
        position_set = false;
        building_character = character;
        if (selectable != null)
        {
            // A ghost never sleeps: waking it would make it selectable while it is still being placed.
            _kept_dont_optimize = selectable.dont_optimize;
            selectable.dont_optimize = true;
            selectable.Enabled = false;
        }
        if (destruct != null) destruct.Enabled = false;
        foreach (var c in colliders) if (c.Exists()) c.is_trigger = true;
        if (TheGame.IsMobile()) SetVisible(false);
    }

    public void SetBuildPositionTemporary(Vector3 pos)
    {
        if (!building_mode) return;
        Transform.Position = pos;
        FindAutoPosition();
    }

    /// <summary>Fixes the spot: the ghost stops following.</summary>
    public void SetBuildPosition(Vector3 pos)
    {
        if (!building_mode) return;
        position_set = true;
        Transform.Position = pos;
        FindAutoPosition();
        SetVisible(true);
    }

    public void RotateManually(float angle_y)
    {
        if (building_mode) manual_rotate += angle_y;
    }

    /// <summary>Placement completes: the object becomes solid, selectable and damageable, and tells its listeners.</summary>
    public void FinishBuild()
    {
        Owner.SetActive(true);
        building_mode = false;
        position_set = true;
        building_character = null;
        foreach (var c in colliders)
        {
            if (!c.Exists()) continue;
            c.is_trigger = false;
            PhysicsWorld.SyncTransform(c);
        }
        SetVisible(true);
        if (selectable != null)
        {
            if (_kept_dont_optimize is { } kept) selectable.dont_optimize = kept;
            _kept_dont_optimize = null;
            selectable.Enabled = true;
        }
        if (destruct != null) destruct.Enabled = true;
        SetModelColor(Color.White, false);
        build_fx?.Instantiate(Transform.Position, Quaternion.Identity);
        onBuild?.Invoke();
    }

    public void FindAutoPosition()
    {
        var t = Transform;
        if (type == BuildableType.Grid)
        {
            t.Position = FindGridPosition(t.Position);
            t.Rotation = FindGridRotation(t.Rotation);
        }
        t.Position = FindBuildPosition(t.Position, floor_layer);
    }

    /// <summary>x and z to the nearest grid line (halves to the even one); y unchanged; nothing below a spacing of 0.1.</summary>
    public Vector3 FindGridPosition(Vector3 pos) => SnapToGrid(pos, grid_size);

    public static Vector3 SnapToGrid(Vector3 pos, float grid_size)
    {
        if (grid_size < 0.1f) return pos;
        return new Vector3(MathF.Round(pos.X / grid_size, MidpointRounding.ToEven) * grid_size, pos.Y,
            MathF.Round(pos.Z / grid_size, MidpointRounding.ToEven) * grid_size);
    }

    /// <summary>The yaw to the nearest quarter turn (a half step to the even one: 45 to 0, 135 to 180); pitch and roll kept.</summary>
    public Quaternion FindGridRotation(Quaternion rot)
    {
        var e = MathX.ToEuler(rot);
        // Read back from a rotation, 45 comes out a hair off: to the thousandth, a half step is a half step.
        var yaw = MathF.Round(MathF.Round(e.Y, 3) / 90f, MidpointRounding.ToEven) * 90f;
        return MathX.Euler(e.X, yaw, e.Z);
    }

    /// <summary>The point lifted onto the highest floor found up to <see cref="build_distance"/> above it; never lower than pos.</summary>
    public Vector3 FindBuildPosition(Vector3 pos, int mask)
    {
        var top = pos + Vector3.UnitY * build_distance;
        var drop = build_distance;
        foreach (var off in _probe_offsets)
        {
            if (Probe(top + off * build_obstacle_radius, build_distance + build_ground_dist, mask, out var hit) && hit.distance < drop)
                drop = hit.distance;
        }
        return top - Vector3.UnitY * drop;
    }

    // ------------------------------------------------------------ checks

    public bool CheckIfCanBuild() => !CheckIfOverlap() && CheckIfFlatGround() && CheckValidFloor() && CheckIfAccessible();

    /// <summary>Something of the obstacle layers (not a floor, not a player, not this object) stands in the way.</summary>
    public bool CheckIfOverlap()
    {
        var mask = obstacle_layer & ~floor_layer;
        var pos = Transform.Position;
        _found.Clear();
        foreach (var c in colliders)
        {
            if (!c.Exists()) continue;
            _found.AddRange(PhysicsWorld.OverlapBox(pos, c.Bounds.Extents, mask));
        }
        if (build_obstacle_radius > 0.01f) _found.AddRange(PhysicsWorld.OverlapSphere(pos, build_obstacle_radius, mask, includeTriggers: true));
        foreach (var c in _found)
        {
            if (c.GetComponentInParent<PlayerCharacter>() != null) continue;
            if (c.GetComponentInParent<Buildable>() == this) continue;
            return true;
        }
        return false;
    }

    public bool CheckIfFlatGround()
    {
        if (!build_flat_floor) return true;
        foreach (var off in _probe_offsets)
            if (!FloorProbe(off, Layers.AllLayers, out _)) return false;
        return true;
    }

    /// <summary>The floor probes find floor: one of five, or all five with <see cref="build_flat_floor"/>.</summary>
    public bool CheckValidFloor()
    {
        var valid = 0;
        foreach (var off in _probe_offsets)
            if (FloorProbe(off, Layers.AllLayers, out var hit) && PhysicsTool.IsLayerInLayerMask(hit.collider.Owner.Layer, floor_layer)) valid++;
        return build_flat_floor ? valid == _probe_offsets.Length : valid > 0;
    }

    public bool CheckValidFloorBuilt()
    {
        foreach (var off in _probe_offsets)
            if (FloorProbe(off, floor_layer, out _)) return true;
        return false;
    }

    /// <summary>A gamepad builder must see the held object: nothing but the object itself between them.</summary>
    public bool CheckIfAccessible()
    {
        var character = building_character;
        if (!character.Exists() || position_set || PlayerControls.Get(character!.player_id)?.gamepad_controls != true) return true;
        var from = character.GetColliderCenter();
        var to = Transform.Position + Vector3.UnitY * build_ground_dist;
        if (!PhysicsTool.RaycastCollision(from, to - from, out var hit)) return true;
        return hit.collider.GetComponentInParent<Buildable>() == this;
    }

    // A probe down from above the object: p + up × ground distance, moved by the radius along a world axis.
    private bool FloorProbe(Vector3 offset, int mask, out RaycastHit hit)
    {
        var origin = Transform.Position + Vector3.UnitY * build_ground_dist + offset * build_obstacle_radius;
        return Probe(origin, 2f * build_ground_dist, mask, out hit);
    }

    // The first hit straight down that is not part of this object: a built object is never its own floor.
    private bool Probe(Vector3 origin, float length, int mask, out RaycastHit hit)
    {
        foreach (var h in PhysicsWorld.RaycastAll(origin, -Vector3.UnitY, length, mask))
        {
            if (h.collider.Transform == Transform || h.collider.Transform.IsChildOf(Transform)) continue;
            hit = h;
            return true;
        }
        hit = default;
        return false;
    }

    // ------------------------------------------------------------ look

    /// <summary>
    /// Tints every colourable slot: the faded copies below alpha 0.99, else the opaque ones; the colour multiplies
    /// each slot's own colour, or replaces it. Nothing when the colour is the last one applied.
    /// </summary>
    public void SetModelColor(Color color, bool replace)
    {
        var dr = color.r - prev_color.r; var dg = color.g - prev_color.g; var db = color.b - prev_color.b; var da = color.a - prev_color.a;
        if (dr * dr + dg * dg + db * db + da * da < 1e-10f) return;
        var index = 0;
        foreach (var render in renders)
        {
            for (int slot = 0; slot < render.materials.Count; slot++, index++)
            {
                if (index >= materials.Count) break;
                var copy = color.a < 0.99f ? materials_transparent[index] : materials[index];
                if (copy == null) continue;
                copy.Color = replace ? color : color * materials_color[index];
                // Replaced, the colour stands alone: the model's own colours are its vertex colours.
                copy.IgnoreVertexColor = replace;
                render.materials[slot] = copy;
            }
        }
        prev_color = color;
    }

    private void SetVisible(bool visible)
    {
        if (visible_set == visible) return;
        visible_set = visible;
        foreach (var render in renders) if (render.Exists()) render.visible = visible;
    }

    // ------------------------------------------------------------ queries

    public bool IsBuilding() => building_mode;
    public bool IsPositionSet() => position_set;
    public bool IsGrid() => type == BuildableType.Grid;
    public Selectable? GetSelectable() => selectable;
    public Destructible? GetDestructible() => destruct;
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";
}
