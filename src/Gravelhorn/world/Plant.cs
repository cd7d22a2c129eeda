using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// A living world object that grows stage by stage over game hours, may bear one fruit at a time, grows faster while
/// watered, is harvested for its fruit and can grow back from a seedling when it dies. Every stage is its own
/// template: growing replaces the object by the next stage's. Sown plants, and authored ones once they have grown,
/// are recorded in the world state and respawned on load; the in-stage progress and the fruit flag are custom values
/// under the plant's "progress" and "fruit" sub-ids.
/// </summary>
public class Plant : Craftable
{
    // ------------------------------------------------------------ authored

    public PlantData? data;
    /// <summary>The stage this template represents.</summary>
    public int growth_stage;
    /// <summary>Game hours of growth to the next stage.</summary>
    public float grow_time = 8f;
    /// <summary>While watered, growth runs 1 + this times as fast.</summary>
    public float water_grow_boost = 1f;
    /// <summary>Game hours a watering lasts.</summary>
    public float water_duration = 4f;
    public bool regrow_on_death;
    public ItemData? fruit;
    /// <summary>Game hours for a fruit to grow.</summary>
    public float fruit_grow_time;
    /// <summary>Shown while a fruit is present.</summary>
    public Transform? fruit_model;
    public bool death_on_harvest;
    public Template? gather_fx;
    public AudioClip? gather_audio;
    /// <summary>Created at run time or respawned from a record, as opposed to placed by the scene's author.</summary>
    public bool was_spawned;

    // ------------------------------------------------------------ run time

    public Selectable? selectable;
    public Buildable? buildable;
    public Destructible? destruct;
    public UniqueID? unique_id;
    public int nb_stages = 1;
    public float fruit_progress;
    public float growth_progress;
    /// <summary>Whether a fruit hangs on the plant; an authored value is the state before anything was saved.</summary>
    public bool has_fruit;
    public float boost_mult = 1f;
    public float boost_timer;
    public float update_timer;

    public const string ProgressTag = "progress";
    public const string FruitTag = "fruit";
    /// <summary>Real seconds between the slow updates (saving, stage and fruit tests).</summary>
    public const float SlowUpdatePeriod = 0.5f;

    private bool _gone;

    private static readonly List<Plant> plant_list = new();

    // ------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        base.Awake();
        plant_list.Add(this);
        selectable = GetComponent<Selectable>();
        buildable = GetComponent<Buildable>();
        destruct = GetComponent<Destructible>();
        unique_id = GetComponent<UniqueID>();
        if (selectable != null) selectable.onDestroy += OnDeath;
        if (buildable != null) buildable.onBuild += OnBuild;
        if (destruct == null || unique_id == null)
            Log.Error($"Plant on {Owner.Name}: a plant needs a Destructible and a UniqueID beside it");
        SetData(data);
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        if (!was_spawned && pdata != null && pdata.IsObjectRemoved(GetUID()))
        {
            Leave();
            GameLoop.Destroy(Owner);
            return;
        }
        if (pdata != null)
        {
            var fruit_id = GetSubUID(FruitTag);
            if (pdata.HasCustomInt(fruit_id)) has_fruit = pdata.GetCustomInt(fruit_id) > 0;
            var progress_id = GetSubUID(ProgressTag);
            if (pdata.HasCustomFloat(progress_id))
            {
                growth_progress = pdata.GetCustomFloat(progress_id);
                fruit_progress = growth_progress;
            }
        }
        RefreshFruitModel();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Leave();
        if (selectable != null) selectable.onDestroy -= OnDeath;
        if (buildable != null) buildable.onBuild -= OnBuild;
    }

    private void Leave() => plant_list.Remove(this);

    protected override void Update()
    {
        if (_gone || TheGame.Get()?.IsPaused() == true || IsBeingPlaced()) return;

        var g = (TheGame.Get()?.game_speed_per_sec ?? 0f) * Time.DeltaTime;
        growth_progress += g * boost_mult;
        fruit_progress += g * boost_mult;
        if (boost_timer > 0f)
        {
            boost_timer -= g;
            if (boost_timer <= 0.01f) boost_mult = 1f;
        }

        update_timer += Time.DeltaTime;
        if (update_timer > SlowUpdatePeriod)
        {
            // A random phase per plant spreads the work of a field over frames.
            update_timer = GameRandom.Shared.Range(-0.1f, 0.1f);
            SlowUpdate();
        }
    }

    private void SlowUpdate()
    {
        var pdata = PlayerData.Get();
        if (growth_stage + 1 < nb_stages && grow_time > 0.001f)
        {
            pdata?.SetCustomFloat(GetSubUID(ProgressTag), growth_progress);
            if (growth_progress > grow_time)
            {
                GrowPlant(growth_stage + 1);
                return;
            }
        }
        if (!has_fruit && fruit != null)
        {
            pdata?.SetCustomFloat(GetSubUID(ProgressTag), fruit_progress);
            if (fruit_progress > fruit_grow_time)
            {
                GrowFruit();
                return;
            }
        }
        if (boost_timer <= 0f && IsRaining()) Water();
    }

    private static bool IsRaining() => TheGame.IsWeather(WeatherEffect.Rain);

    // ------------------------------------------------------------ growth

    private void SetData(PlantData? d)
    {
        data = d;
        if (d != null) nb_stages = d.growth_stage_prefabs.Count >= 2 ? d.growth_stage_prefabs.Count : 1;
    }

    public void GrowPlant()
    {
        if (growth_stage + 1 < nb_stages) GrowPlant(growth_stage + 1);
    }

    /// <summary>
    /// Replaces the plant by the template of that stage. A recorded plant keeps its uid (and so its fruit flag); an
    /// authored one is marked removed and becomes a recorded plant with a new id.
    /// </summary>
    public void GrowPlant(int grow_stage)
    {
        if (data == null || _gone || growth_stage < 0 || growth_stage >= nb_stages) return;
        if (grow_stage < 0 || grow_stage >= nb_stages) return;
        var pdata = PlayerData.Get();
        if (pdata == null) return;
        if (data.GetStagePrefab(grow_stage) == null)
        {
            Log.Error($"{data.SourceFile}: plant '{data.id}' has no template for stage {grow_stage}");
            return;
        }

        var record = SaveData;
        if (record != null) pdata.GrowPlant(record.uid, grow_stage);
        else
        {
            if (!was_spawned) pdata.RemoveObject(GetUID());
            record = pdata.AddPlant(data.id, SceneNav.GetCurrentScene(), Transform.Position, Transform.Rotation, grow_stage);
        }

        growth_progress = 0f;
        pdata.SetCustomFloat(GetSubUID(ProgressTag), 0f);

        _gone = true;
        Leave();
        Spawn(record.uid, null);
        // The stage goes without dying: no death callbacks, no loot.
        GameLoop.Destroy(Owner);
    }

    public void GrowFruit() => SetFruit(true);

    public void RemoveFruit() => SetFruit(false);

    /// <summary>Bears a fruit or not, with the growth towards the next one started over, in the world state too.</summary>
    private void SetFruit(bool fruit)
    {
        has_fruit = fruit;
        fruit_progress = 0f;
        var pdata = PlayerData.Get();
        pdata?.SetCustomInt(GetSubUID(FruitTag), fruit ? 1 : 0);
        pdata?.SetCustomFloat(GetSubUID(ProgressTag), 0f);
        RefreshFruitModel();
    }

    public void Water()
    {
        boost_mult = water_grow_boost + 1f;
        boost_timer = water_duration;
    }

    /// <summary>
    /// One fruit into the character's inventory, flying from the fruit; nothing without room, without a fruit or once
    /// the plant is dying. A plant that dies on harvest is killed after the fruit left it.
    /// </summary>
    public void Harvest(PlayerCharacter character)
    {
        if (fruit == null || !has_fruit || IsDead() || _gone) return;
        var inv = character.Exists() ? character.Inventory : null;
        if (inv == null || !inv.CanTakeItem(fruit, 1)) return;

        var from = fruit_model != null && fruit_model.Owner.IsAlive ? fruit_model.Position : Transform.Position;
        inv.GainItem(fruit, 1, from);
        RemoveFruit();
        if (death_on_harvest) destruct?.Kill();
        TheAudio.SFX("plant", gather_audio, 0.8f);
        gather_fx?.Instantiate(Transform.Position, Quaternion.Identity);
    }

    private void RefreshFruitModel()
    {
        if (fruit_model != null && fruit_model.Owner.Exists() && fruit_model.Owner.ActiveSelf != has_fruit) fruit_model.Owner.SetActive(has_fruit);
    }

    // The selectable is going, normally because the destructible died.
    private void OnDeath()
    {
        var pdata = PlayerData.Get();
        if (data != null)
            foreach (var player in PlayerCharacter.GetAll())
                if (player.Exists()) player.Data.AddKillCount(data.id, 1);
        if (pdata != null)
        {
            pdata.RemovePlant(GetUID());
            if (!was_spawned) pdata.RemoveObject(GetUID());
        }
        // Dropped once: the fruit is gone from the plant, so it can be neither harvested nor dropped again.
        if (has_fruit && fruit != null)
        {
            has_fruit = false;
            Item.Create(fruit, Transform.Position, 1);
            RefreshFruitModel();
        }
        if (data != null && regrow_on_death) Create(data, Transform.Position, Transform.Rotation, 0);
    }

    // ------------------------------------------------------------ queries

    public override PlantData? GetData() => data;
    private bool IsBeingPlaced() => buildable.Exists() && buildable!.IsBuilding();
    public bool HasFruit() => has_fruit;
    public bool HasWater() => boost_timer > 0f;
    public bool IsFullyGrown() => growth_stage + 1 >= nb_stages;
    public bool IsBuilt() => !IsDead() && !_gone && !IsBeingPlaced();
    public bool IsDead() => destruct.Exists() && destruct!.IsDead();
    public void Kill() => destruct?.Kill();
    public void KillNoLoot() => destruct?.KillNoLoot();
    public bool HasUID() => unique_id.Exists() && unique_id!.HasUID();
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";
    public string GetSubUID(string tag) => unique_id.Exists() ? unique_id!.GetSubUID(tag) : "";
    public bool HasGroup(GroupData group) => (data != null && data.HasGroup(group)) || (selectable.Exists() && selectable!.HasGroup(group));
    public Selectable? GetSelectable() => selectable;
    public Destructible? GetDestructible() => destruct;
    public Buildable? GetBuildable() => buildable;
    public SowedPlantData? SaveData => PlayerData.Get()?.GetSowedPlant(GetUID());

    // ------------------------------------------------------------ class-wide

    /// <summary>
    /// Makes a plant of that stage at pos with the template's rotation, not yet recorded. A stage outside the
    /// definition's stages keeps the template's own. None, with a content error, when there is no template for it.
    /// </summary>
    public static Plant? CreateBuildMode(PlantData data, Vector3 pos, int stage)
    {
        var template = data?.GetStagePrefab(stage);
        if (data == null || template == null)
        {
            if (data != null) Log.Error($"{data.SourceFile}: plant '{data.id}' has no template for stage {stage}: nothing is planted");
            return null;
        }
        var obj = template.Instantiate(pos, template.Rotation);
        var plant = obj.GetComponent<Plant>();
        if (plant == null)
        {
            Log.Error($"{template.Path}: a plant template needs a Plant component");
            GameLoop.Destroy(obj);
            return null;
        }
        plant.SetData(data);
        plant.was_spawned = true;
        if (stage >= 0 && stage < data.growth_stage_prefabs.Count) plant.growth_stage = stage;
        return plant;
    }

    /// <summary>A new plant at pos, placed and recorded at once.</summary>
    public static Plant? Create(PlantData data, Vector3 pos, int stage) => Finish(CreateBuildMode(data, pos, stage), null);

    public static Plant? Create(PlantData data, Vector3 pos, Quaternion rot, int stage) => Finish(CreateBuildMode(data, pos, stage), rot);

    // Its placement completes: through its buildable, which records it, or at once without one.
    private static Plant? Finish(Plant? plant, Quaternion? rot)
    {
        if (plant == null) return null;
        if (rot is { } r) plant.Transform.Rotation = r;
        if (plant.buildable != null) plant.buildable.FinishBuild();
        else plant.OnBuild();
        return plant;
    }

    // Placement is complete: the plant is recorded and takes the record's uid.
    private void OnBuild()
    {
        var pdata = PlayerData.Get();
        if (data == null || pdata == null) return;
        var record = pdata.AddPlant(data.id, SceneNav.GetCurrentScene(), Transform.Position, Transform.Rotation, growth_stage);
        unique_id?.SetUID(record.uid);
    }

    /// <summary>
    /// Respawns a recorded plant of the current scene at its stage. Records of other scenes, of unknown plants and of
    /// plants without a template for their stage give none and stay recorded.
    /// </summary>
    public static Plant? Spawn(string uid, Transform? parent)
    {
        var record = PlayerData.Get()?.GetSowedPlant(uid);
        if (record == null || record.scene != SceneNav.GetCurrentScene()) return null;
        var data = PlantData.Get(record.plant_id);
        if (data == null) return null;
        var template = data.GetStagePrefab(record.growth_stage);
        if (template == null)
        {
            Log.Error($"{data.SourceFile}: plant '{data.id}' has no template for stage {record.growth_stage}: its sown plant stays recorded but is not shown");
            return null;
        }
        var obj = template.Instantiate(record.pos, record.rot, parent);
        var plant = obj.GetComponent<Plant>();
        if (plant == null)
        {
            Log.Error($"{template.Path}: a plant template needs a Plant component");
            GameLoop.Destroy(obj);
            return null;
        }
        plant.SetData(data);
        plant.was_spawned = true;
        plant.growth_stage = record.growth_stage;
        plant.unique_id?.SetUID(record.uid);
        return plant;
    }

    public static new Plant? GetNearest(Vector3 pos, float range = 999f)
    {
        Plant? best = null;
        var min = range;
        foreach (var p in plant_list)
        {
            if (!p.IsBuilt()) continue;
            var d = Vector3.Distance(p.Transform.Position, pos);
            if (d < min) { min = d; best = p; }
        }
        return best;
    }

    public static int CountInRange(Vector3 pos, float range)
    {
        var n = 0;
        foreach (var p in plant_list) if (p.IsBuilt() && Vector3.Distance(p.Transform.Position, pos) < range) n++;
        return n;
    }

    public static int CountInRange(PlantData data, Vector3 pos, float range)
    {
        var n = 0;
        foreach (var p in plant_list)
            if (p.data == data && p.IsBuilt() && Vector3.Distance(p.Transform.Position, pos) < range) n++;
        return n;
    }

    public static Plant? GetByUID(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return null;
        foreach (var p in plant_list) if (p.GetUID() == uid) return p;
        return null;
    }

    public static List<Plant> GetAllOf(PlantData data)
    {
        var list = new List<Plant>();
        foreach (var p in plant_list) if (p.data == data) list.Add(p);
        return list;
    }

    public static new List<Plant> GetAll() => plant_list;
}
