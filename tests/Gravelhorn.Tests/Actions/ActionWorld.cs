using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Spine;

namespace Gravelhorn.Tests.Actions;

/// <summary>
/// A map scene on the real content: the data component, the game controller, flat ground (a static box whose top
/// is y = 0), a player character with its meters and inventory, and any extra objects. Saves stay in memory.
/// </summary>
public abstract class ActionWorld : HostedTest
{
    public const float FrameTime = 0.05f;

    protected List<string> Logged => Host.Logged;
    protected readonly MemorySaves Saves = new();

    protected ActionWorld() => PlayerData.Storage = Saves;

    protected int NewErrors => Host.NewErrors;

    /// <summary>Registers and loads a map; extra objects are scene entries in JSON, extra components join the player's.</summary>
    protected void LoadMap(string name = "ActionMap", string extra = "", string player = "[0, 0, 0]", string inventory = "", string components = "")
    {
        RegisterMap(name, extra, player, inventory, components);
        Assert(Scenes.LoadNow(name), "scene " + name);
        GameLoop.Frame(0f);
    }

    protected static void RegisterMap(string name, string extra = "", string player = "[0, 0, 0]", string inventory = "", string components = "")
    {
        Scenes.Register(name, $$"""
        { "objects": [
            { "name": "Data", "components": [ { "type": "TheData", "data": "game", "assets": "assets" } ] },
            { "name": "Game", "components": [ { "type": "TheGame" } ] },
            { "name": "Ground", "position": [0, -0.5, 0], "layer": 9, "components": [ { "type": "BoxCollider", "size": [200, 1, 200] } ] },
            { "name": "Player", "position": {{player}}, "layer": 8, "components": [
                { "type": "Rigidbody", "mass": 70, "use_gravity": false, "friction": 0, "freeze_rotation": true },
                { "type": "CapsuleCollider", "center": [0, 0.9, 0], "radius": 0.35, "height": 1.8 },
                { "type": "PlayerCharacter" },
                { "type": "PlayerCharacterAttribute", "attributes": ["health", "hunger", "thirst", "happiness"] },
                { "type": "PlayerCharacterCombat" },
                { "type": "PlayerCharacterInventory"{{(inventory.Length > 0 ? ", " + inventory : "")}} }{{(components.Length > 0 ? ", " + components : "")}} ] }
            {{(extra.Length > 0 ? "," + extra : "")}}
        ] }
        """);
    }

    private static void Assert(bool ok, string what)
    {
        if (!ok) throw new InvalidOperationException("could not load " + what);
    }

    /// <summary>Runs the world; the new-day panel that stops it at midnight is closed at once, as by a player playing on.</summary>
    protected static void Run(float seconds)
    {
        for (float t = 0; t < seconds - 1e-6f; t += FrameTime)
        {
            GameLoop.Frame(FrameTime);
            if (NewDayPanel.Get()?.IsVisible() ?? false) TheUI.Get()!.CloseNewDay();
        }
    }

    protected static PlayerData Record => PlayerData.Get()!;
    protected static PlayerCharacter Player => PlayerCharacter.GetFirst()!;
    protected static PlayerCharacterInventory Inv => Player.Inventory!;
    protected static PlayerCharacterAttribute Meters => Player.GetComponent<PlayerCharacterAttribute>()!;
    protected static InventoryData Main => Inv.InventoryData;
    protected static InventoryData Equip => Inv.EquipData;

    protected static ItemData Def(string id) => ItemData.Get(id) ?? throw new InvalidOperationException("no item " + id);
    protected static T Action<T>(string id) where T : SAction => Assets.Get<T>(id) ?? throw new InvalidOperationException("no action " + id);

    /// <summary>Puts a stack into a slot of an inventory, full durability and an id of its own.</summary>
    protected static InventorySlot Put(InventoryData inv, int slot, string item, int quantity)
    {
        var d = Def(item);
        inv.AddItemAt(d.id, slot, quantity, d.durability, UniqueID.GenerateUniqueID(11, 17));
        return new InventorySlot(inv, slot);
    }

    protected static InventoryItemData StackOf(InventoryData inv, string item) => inv.items.Values.First(s => s.item_id == item);

    protected static void Fill(InventoryData inv, string item = "stone")
    {
        for (int i = 0; i < inv.size; i++)
            if (!inv.HasItemIn(i)) Put(inv, i, item, Def(item).inventory_max);
    }

    /// <summary>A selectable world object of some groups at a position.</summary>
    protected static string Thing(string name, Vector3 pos, string groups, string more = "")
        => $$"""{ "name": "{{name}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}], "components": [ { "$type": "Selectable", "use_range": 2, "groups": [{{groups}}] }{{more}} ] }""";

    protected static Selectable Find(string name) => SceneObject.Find(name)!.GetComponent<Selectable>()!;
}
