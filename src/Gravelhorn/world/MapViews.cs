using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// A named spot of an authored map: where the player starts (the first one) and places worth a look. Its
/// object's yaw is the direction the player faces there.
/// </summary>
public class MapViewpoint : Component
{
    private static readonly LiveList<MapViewpoint> _all = new(static v => ref v.list_slot);
    private int list_slot = -1;
    public static IReadOnlyList<MapViewpoint> All => _all;

    public string title = "";
    /// <summary>The spawn point: a new game puts the player here, and the camera looks here when the map opens.</summary>
    public bool start;

    protected override void Awake() => _all.Add(this);
    protected override void OnDestroy() => _all.Remove(this);

    protected override void Start()
    {
        if (!start) return;
        var player = PlayerCharacter.GetFirst();
        // A loaded game has already put the player back where it was saved.
        if (player != null && PlayerData.Get()?.IsNewGame() == false)
        {
            MapViews.PlaceCamera(player.Transform.Position, MathX.ToEuler(player.Transform.Rotation).Y);
            return;
        }
        MapViews.GoTo(this);
    }
}

/// <summary>
/// Light of one time of day set by hand: the sun's colour, strength and direction, the ambient light, the sky and
/// the fog. The first preset of a scene marked <c>apply_on_start</c> applies when the scene starts; others wait for
/// <see cref="Apply"/>. In a scene whose light follows the clock a preset is an override (screenshots, still-sun
/// comparisons): applied, it holds the light controller until the clock is set again.
/// </summary>
public class DayLightPreset : Component
{
    private static readonly LiveList<DayLightPreset> _all = new(static p => ref p.list_slot);
    private int list_slot = -1;
    public static IReadOnlyList<DayLightPreset> All => _all;

    public string preset = "noon";
    public bool apply_on_start = true;
    public Color sun_color = Color.Hex("#FFF4E0");
    public float sun_intensity = 1f;
    /// <summary>Sun direction as Euler degrees (pitch down from the horizon, yaw).</summary>
    public Vector3 sun_rotation = new(55f, -35f, 0f);
    public float shadow_strength = 0.8f;
    public Color ambient_color = new(0.55f, 0.6f, 0.7f);
    public float ambient_intensity = 1f;
    public Color sky_color = Color.Hex("#9CC7E8");
    public bool fog = true;
    public float fog_start = 0.45f;

    protected override void Awake() => _all.Add(this);
    protected override void OnDestroy() => _all.Remove(this);

    protected override void Start()
    {
        if (apply_on_start && _all.FirstOrDefault(p => p.apply_on_start && p.IsActiveAndEnabled) == this) Apply();
    }

    public void Apply()
    {
        var clock = TheRender.Get();
        if (clock != null) clock.follow_clock = false;
        var sun = Light.MainDirectional;
        if (sun != null)
        {
            sun.color = sun_color;
            sun.intensity = sun_intensity;
            sun.shadow_strength = shadow_strength;
            sun.Transform.Rotation = MathX.Euler(sun_rotation);
        }
        RenderSettings.AmbientColor = ambient_color;
        RenderSettings.AmbientIntensity = ambient_intensity;
        RenderSettings.SkyColor = sky_color;
        RenderSettings.FogColor = sky_color;
        RenderSettings.Fog = fog;
        RenderSettings.FogStart = fog_start;
    }

    public static DayLightPreset? Find(string name) => _all.FirstOrDefault(p => p.preset == name && p.IsAlive);
}

/// <summary>Puts the player (or, without one, the camera) at a viewpoint and sets a light preset: screenshots and tours.</summary>
public static class MapViews
{
    /// <summary>The player camera's offset behind and above the character, and its pitch.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 9f, -9f);
    public const float CameraPitch = 40f;

    /// <summary>
    /// Puts the clock at <paramref name="hour"/> with its light, applies the light preset over it, and goes to
    /// viewpoint <paramref name="index"/> (0 the start); false with a log line when one is missing or out of range.
    /// </summary>
    public static bool Apply(int? index, string? light, float? hour = null)
    {
        var ok = true;
        if (hour is { } h && !TheRender.SetHour(h)) ok = false;
        if (light != null)
        {
            var p = DayLightPreset.Find(light);
            if (p == null) { Log.Error($"No light preset '{light}' in the scene (known: {string.Join(", ", DayLightPreset.All.Select(x => x.preset))})"); ok = false; }
            else p.Apply();
        }
        if (index is { } i)
        {
            var views = MapViewpoint.All;
            if (i < 0 || i >= views.Count) { Log.Error($"No viewpoint {i} in the scene ({views.Count} viewpoints)"); return false; }
            GoTo(views[i]);
        }
        return ok;
    }

    public static void GoTo(MapViewpoint view)
    {
        var pos = view.Transform.Position;
        if (MapTerrain.Current is { } t && t.Covers(pos.X, pos.Z)) pos.Y = t.HeightAt(pos.X, pos.Z);
        var yaw = MathX.ToEuler(view.Transform.Rotation).Y;
        var player = PlayerCharacter.GetFirst();
        if (player != null)
        {
            player.Transform.Position = pos + Vector3.UnitY * 0.05f;
            player.Transform.Rotation = MathX.Euler(0f, yaw, 0f);
            // The character keeps turning to its own facing target: aim that too.
            player.FaceTorward(player.Transform.Position + MathX.RotateAboutUp(Vector3.UnitZ, yaw));
        }
        var follow = TheCamera.Get();
        if (follow != null && follow.target_transform != null) TurnFollowCamera(follow, yaw);
        else PlaceCamera(pos, yaw);
        TheCamera.Get()?.MoveToTarget(player != null ? player.Transform.Position : pos);
    }

    /// <summary>Turns the following camera about its target so that it looks along <paramref name="yaw"/>, at once.</summary>
    private static void TurnFollowCamera(TheCamera cam, float yaw)
    {
        var o = cam.rotated_offset;
        if (new Vector2(o.X, o.Z).LengthSquared() < 1e-6f) return;
        // The camera stands behind what it looks at: it faces along the offset turned around.
        var facing = MathF.Atan2(-o.X, -o.Z) * MathX.Rad2Deg;
        var delta = MathX.DeltaAngle(facing, yaw);
        var turn = MathX.AngleAxis(delta, Vector3.UnitY);
        cam.rotated_offset = MathX.RotateAboutUp(o, delta);
        cam.current_offset = MathX.RotateAboutUp(cam.current_offset, delta);
        cam.target_transform.Rotation = turn * cam.target_transform.Rotation;
        cam.Transform.Rotation = cam.target_transform.Rotation;
    }

    /// <summary>Places the main camera where the player camera looks at <paramref name="target"/> from.</summary>
    public static void PlaceCamera(Vector3 target, float yaw)
    {
        var cam = Camera.Main;
        if (cam == null) return;
        cam.Transform.Position = target + MathX.RotateAboutUp(CameraOffset, yaw);
        cam.Transform.Rotation = MathX.Euler(CameraPitch, yaw, 0f);
    }
}
