using System.Globalization;
using System.Text;
using Gravelhorn.Engine;

namespace Gravelhorn.Tests.Meters;

/// <summary>
/// A small map scene for the meters: the game controller at one game hour per real second and a character
/// object named "PlayerCharacter" carrying the character, its attributes and its heat. Time is driven in
/// game hours read from the world-state clock.
/// </summary>
public sealed class MeterWorld : IDisposable
{
    public const float FrameTime = 0.05f;

    // Definitions outlive a test in the registry: every one made here gets an id of its own.
    private static int _serial;

    public PlayerData Data { get; }
    public TheGame Game { get; private set; } = null!;
    public PlayerCharacter Player { get; private set; } = null!;
    public PlayerCharacterAttribute Attr { get; private set; } = null!;
    public PlayerCharacterHeat Heat { get; private set; } = null!;

    private readonly List<ItemData> items = new();
    private readonly List<ConstructionData> constructions = new();

    private readonly TestHost host = new();

    public MeterWorld()
    {
        Data = PlayerData.NewGame("meters");
        if (Assets.Get<GameData>(FastGame) == null) Assets.Add(new GameData { id = FastGame, game_time_mult = 3600f });
    }

    /// <summary>Settings with one game hour per real second.</summary>
    public const string FastGame = "test_game_one_hour_a_second";

    public static AttributeData Attribute(AttributeType type, float start = 100, float perHour = 0, float hpLoss = 0, float move = 1, float attack = 1, float max = 100)
    {
        var a = new AttributeData
        {
            id = "test_attr_" + type + "_" + (++_serial), type = type, start_value = start, max_value = max, value_per_hour = perHour,
            deplete_hp_loss = hpLoss, deplete_move_mult = move, deplete_attack_mult = attack,
        };
        Assets.Add(a);
        return a;
    }

    public ItemData Item(string id, DurabilityType kind = DurabilityType.None, float durability = 0, ItemData? container = null, params BonusEffectData[] bonus)
    {
        var item = new ItemData { id = id, durability_type = kind, durability = durability, container_data = container, equip_bonus = bonus.ToList() };
        items.Add(item);
        Register();
        return item;
    }

    public ConstructionData Construction(string id, DurabilityType kind, float durability)
    {
        var c = new ConstructionData { id = id, durability_type = kind, durability = durability };
        constructions.Add(c);
        Register();
        return c;
    }

    // The scene's data component fills the registries from content when it is created: the test's own
    // definitions join them afterwards (and again after every load).
    private void Register()
    {
        foreach (var item in items)
        {
            ItemData.item_dict[item.id] = item;
            if (!ItemData.item_data.Contains(item)) ItemData.item_data.Add(item);
        }
        foreach (var c in constructions)
            if (!ConstructionData.construction_data.Contains(c)) ConstructionData.construction_data.Add(c);
    }

    public static BonusEffectData Bonus(BonusType type, float value)
    {
        var b = new BonusEffectData { id = "test_bonus_" + type + "_" + value.ToString(CultureInfo.InvariantCulture) + "_" + (++_serial), type = type, value = value };
        Assets.Add(b);
        return b;
    }

    /// <summary>Loads the scene with the character's meters; extra objects are scene entries in JSON.</summary>
    public MeterWorld Start(AttributeData[] attributes, string heat = "", string extraObjects = "")
    {
        var ids = string.Join(", ", attributes.Select(a => "\"" + a.id + "\""));
        var json = new StringBuilder();
        json.Append("{ \"objects\": [ { \"name\": \"Data\", \"components\": [ { \"type\": \"TheData\", \"data\": \"" + FastGame + "\" } ] },");
        json.Append("""{ "name": "Game", "components": [ { "type": "TheGame" } ] },""");
        json.Append("""{ "name": "PlayerCharacter", "components": [ { "type": "PlayerCharacter" }, { "type": "PlayerCharacterCombat" }, { "type": "PlayerCharacterAttribute", "attributes": [""");
        json.Append(ids);
        json.Append("] }");
        if (heat.Length > 0) json.Append(", { \"type\": \"PlayerCharacterHeat\"").Append(heat.Length > 1 ? ", " + heat : "").Append(" }");
        json.Append("] }");
        if (extraObjects.Length > 0) json.Append(", ").Append(extraObjects);
        json.Append("] }");
        Scenes.Register("MeterMap", json.ToString());
        if (!Scenes.LoadNow("MeterMap")) throw new InvalidOperationException("scene");
        Register();
        Game = GameLoop.FindObjectOfType<TheGame>()!;
        var obj = SceneObject.Find("PlayerCharacter")!;
        Player = obj.GetComponent<PlayerCharacter>()!;
        Attr = obj.GetComponent<PlayerCharacterAttribute>()!;
        Heat = obj.GetComponent<PlayerCharacterHeat>()!;
        GameLoop.Frame(0f); // starts everything without time passing
        return this;
    }

    public float Clock => Data.GetTotalTime();

    /// <summary>Runs frames until the world clock has moved on by hours game hours.</summary>
    public void RunHours(float hours)
    {
        var end = Clock + hours;
        for (int guard = 0; Clock < end - 1e-4f; guard++)
        {
            if (guard > 1_000_000) throw new InvalidOperationException("the clock does not move");
            GameLoop.Frame(MathF.Min(FrameTime, (end - Clock) / Game.game_speed_per_sec));
        }
    }

    /// <summary>Runs real seconds of frames, whatever the clock does (paused games).</summary>
    public void RunSeconds(float seconds)
    {
        for (float t = 0; t < seconds - 1e-6f; t += FrameTime) GameLoop.Frame(FrameTime);
    }

    public float Meter(AttributeType type) => Attr.GetAttributeValue(type);

    /// <summary>Another map with the same settings and nothing else.</summary>
    public void LoadOther(string name)
    {
        Scenes.Register(name, "{ \"objects\": [ { \"name\": \"Data\", \"components\": [ { \"type\": \"TheData\", \"data\": \"" + FastGame + "\" } ] }, { \"name\": \"Game\", \"components\": [ { \"type\": \"TheGame\" } ] } ] }");
        Scenes.LoadNow(name);
        Register();
    }

    public void Dispose() => host.Dispose();
}
