using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn;

/// <summary>
/// A fire that burns fuel over game hours. While it burns it shows its flames, carries its fire group (so that
/// cooking and recipes that need a fire find it) and warms through its heat source; once out it stays out until
/// fuel is added. The fuel left is saved under the object's id + "_fire".
/// </summary>
public class Firepit : Component
{
    public static readonly LiveList<Firepit> firepit_list = new(static f => ref f.list_slot);
    private int list_slot = -1;

    public GroupData? fire_group;
    public SceneObject? fire_fx;
    public SceneObject? fuel_model;
    public float start_fuel = 10f;
    public float fuel_per_hour = 1f;
    public float wood_add_fuel = 2f;
    /// <summary>Crackling heard near a burning fire, louder the nearer the camera.</summary>
    public AudioClip? fire_audio;
    public float fire_audio_range = 12f;

    public Selectable? select;
    public Construction? construction;
    public Buildable? buildable;
    public UniqueID? unique_id;
    public HeatSource? heat_source;

    public bool is_on;
    public float fuel;

    public const string FireSuffix = "_fire";
    public const string AudioChannel = "fire";
    private static float _heard = -1f;

    protected override void Awake()
    {
        firepit_list.Add(this);
        select = GetComponent<Selectable>();
        construction = GetComponent<Construction>();
        buildable = GetComponent<Buildable>();
        unique_id = GetComponent<UniqueID>();
        heat_source = GetComponent<HeatSource>();
        if (select == null || construction == null || buildable == null || unique_id == null)
            Log.Error($"Firepit on {Owner.Name}: a fire pit needs a Selectable, a Construction, a Buildable and a UniqueID beside it");
        if (fire_fx.Exists()) fire_fx!.SetActive(false);
        if (fuel_model.Exists()) fuel_model!.SetActive(false);
        if (heat_source != null) heat_source.Enabled = false;
        // Placement can finish before the first frame (a construction made and placed at once).
        if (buildable != null) buildable.onBuild += OnBuild;
    }

    protected override void Start()
    {
        if (fire_group != null) select?.RemoveGroup(fire_group);
        var placing = buildable.Exists() && buildable!.IsBuilding();
        if (construction != null && !construction.was_spawned && !placing) fuel = start_fuel;
        var pdata = PlayerData.Get();
        var key = GetKey();
        if (pdata != null && pdata.HasCustomFloat(key)) fuel = pdata.GetCustomFloat(key);
        is_on = fuel > 0f && !placing;
        Refresh();
    }

    protected override void OnDestroy()
    {
        firepit_list.Remove(this);
        if (buildable != null) buildable.onBuild -= OnBuild;
        if (firepit_list.Count == 0 && _heard > 0f)
        {
            TheAudio.Get()?.StopSFX(AudioChannel);
            _heard = -1f;
        }
    }

    private void OnBuild()
    {
        fuel = start_fuel;
        Save();
    }

    protected override void Update()
    {
        if (TheGame.Get()?.IsPaused() == true) return;
        // A ghost being placed neither burns nor warms.
        if (buildable.Exists() && buildable!.IsBuilding())
        {
            is_on = false;
            Refresh();
            return;
        }
        if (is_on)
        {
            var speed = TheGame.Get()?.game_speed_per_sec ?? 0f;
            fuel -= speed * fuel_per_hour * Time.DeltaTime;
            Save();
        }
        is_on = fuel > 0f;
        Refresh();
        if (firepit_list.Count > 0 && ReferenceEquals(firepit_list[0], this)) UpdateAudio();
    }

    /// <summary>Flames, fuel, group and heat follow the burning state.</summary>
    private void Refresh()
    {
        if (fire_fx.Exists() && fire_fx!.ActiveSelf != is_on) fire_fx.SetActive(is_on);
        var has_fuel = fuel > 0f;
        if (fuel_model.Exists() && fuel_model!.ActiveSelf != has_fuel) fuel_model.SetActive(has_fuel);
        if (fire_group != null && select != null)
        {
            if (is_on) select.AddGroup(fire_group);
            else select.RemoveGroup(fire_group);
        }
        if (heat_source != null && heat_source.Enabled != is_on) heat_source.Enabled = is_on;
    }

    /// <summary>One loop for all fires, at the volume of the burning one nearest to the camera.</summary>
    private static void UpdateAudio()
    {
        var audio = TheAudio.Get();
        if (audio == null) return;
        var focus = TheCamera.Get()?.GetTargetPos() ?? Camera.Main?.Transform.Position;
        AudioClip? clip = null;
        var level = 0f;
        if (focus.HasValue)
            foreach (var f in firepit_list)
            {
                if (!f.is_on || f.fire_audio == null || f.fire_audio_range <= 0f) continue;
                var l = 1f - Vector3.Distance(f.Transform.Position, focus.Value) / f.fire_audio_range;
                if (l > level) { level = l; clip = f.fire_audio; }
            }
        var vol = 0.7f * level;
        if (clip == null || vol <= 0.01f)
        {
            if (_heard > 0f) audio.StopSFX(AudioChannel);
            _heard = 0f;
            return;
        }
        if (MathF.Abs(vol - _heard) < 0.02f && audio.GetChannel(AudioChannel)?.IsPlaying == true) return;
        audio.PlayLoop(AudioChannel, clip, vol);
        _heard = vol;
    }

    public void AddFuel(float value)
    {
        fuel += value;
        is_on = fuel > 0f;
        Save();
        Refresh();
    }

    public bool IsOn() => is_on;
    public float GetFuel() => fuel;

    private string GetKey() => unique_id.Exists() && unique_id!.HasUID() ? unique_id.unique_id + FireSuffix : "";

    private void Save() => PlayerData.Get()?.SetCustomFloat(GetKey(), fuel);

    public static Firepit? GetNearest(Vector3 pos, float range = 999f)
    {
        Firepit? best = null;
        var min = range;
        foreach (var f in firepit_list)
        {
            var d = Vector3.Distance(f.Transform.Position, pos);
            if (d < min) { min = d; best = f; }
        }
        return best;
    }

    public static IReadOnlyList<Firepit> GetAll() => firepit_list;
}
