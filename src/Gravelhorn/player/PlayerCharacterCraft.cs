using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// The character's crafting: whether a recipe can be made now (named items, group fillers, requirements, a station
/// or tool near at hand), the crafting timer with its progress bar, the payment, and the hand-over of the result:
/// items into the inventory, constructions and plants through building mode, where a ghost follows the pointer
/// until the character has walked to a valid spot and built it there. Learnt recipes and craft counts live in the
/// character's saved record; the running craft and the building mode do not.
/// </summary>
public class PlayerCharacterCraft : Component
{
    /// <summary>Recipe groups the character crafts anywhere, when no station is in range.</summary>
    public List<GroupData> craft_groups = new();

    /// <summary>An item, construction, plant or creature was made by crafting outside building mode.</summary>
    public event Action<CraftData>? onCraft;
    /// <summary>An object placed in building mode has been built.</summary>
    public event Action<Buildable>? onBuild;

    /// <summary>Seconds of building mode before a key may build.</summary>
    public const float BuildKeyDelay = 0.5f;
    /// <summary>Seconds the character is busy after building.</summary>
    public const float AfterBuildBusy = 1f;

    public PlayerCharacter? character;
    public Buildable? current_buildable;
    public CraftData? current_build_data;
    public CraftData? current_crafting;
    public SceneObject? craft_progress;
    public float build_timer;
    public float craft_timer;
    public bool clicked_build;
    public bool build_pay_cost;
    public Action<Buildable>? build_callback;

    private PlayerUI? _ui;

    protected override void Awake() => character = GetComponent<PlayerCharacter>();

    // The player's display cancelling its selection leaves building mode too.
    protected override void Start()
    {
        _ui = character.Exists() ? PlayerUI.Get(character!.player_id) : null;
        if (_ui != null) _ui.onCancelSelection += CancelBuilding;
    }

    protected override void OnDestroy()
    {
        if (_ui != null) _ui.onCancelSelection -= CancelBuilding;
        _ui = null;
    }

    protected override void Update()
    {
        if (!character.Exists() || character!.IsDead() || TheGame.Get()?.IsPaused() == true) return;
        var dt = Time.DeltaTime;
        build_timer += dt;
        craft_timer += dt;

        var controls = PlayerControls.Get(character.player_id);
        if (controls != null && (controls.IsPressUICancel() || controls.IsPressPause())) CancelBuilding();

        if (current_crafting != null && character.IsMoving()) CancelCrafting();
        if (current_crafting != null && craft_timer > current_crafting.craft_duration) CompleteCrafting();
    }

    private PlayerCharacterInventory? Inventory => character.Exists() ? character!.Inventory : null;

    // ------------------------------------------------------------ cost

    /// <summary>
    /// Whether the recipe can be paid now: every named item carried; every filler group carried in its count plus
    /// the named items of the recipe that belong to that group (so nothing counts twice); every requirement present;
    /// and, unless skipped, the character in use range of an object of the near group or holding one equipped.
    /// </summary>
    public bool CanCraft(CraftData? item, bool skip_near = false)
    {
        var inv = Inventory;
        if (item == null || inv == null || !character.Exists()) return false;
        var cost = item.GetCraftCost();
        var ok = true;

        var tally = new Dictionary<GroupData, int>();
        foreach (var (named, n) in cost.craft_items)
        {
            if (inv.CountItem(named) < n) ok = false;
            foreach (var group in named.groups)
                if (group != null) tally[group] = tally.GetValueOrDefault(group) + n;
        }
        foreach (var (group, n) in cost.craft_fillers)
            if (inv.CountItemInGroup(group) < n + tally.GetValueOrDefault(group)) ok = false;
        foreach (var (requirement, n) in cost.craft_requirements)
            if (CountRequirements(requirement) < n) ok = false;
        if (!skip_near && cost.craft_near != null && !IsNear(cost.craft_near)) ok = false;
        return ok;
    }

    /// <summary>In use range of an object of the group, or holding an item of it equipped.</summary>
    public bool IsNear(GroupData group)
        => character.Exists() && (character!.IsNearGroup(group) || Inventory?.EquipData.HasItemInGroup(group) == true);

    /// <summary>An item requirement counts what the character carries; anything else what stands in the scene.</summary>
    public int CountRequirements(CraftData? requirement) => requirement switch
    {
        null => 0,
        ItemData item => Inventory?.CountItem(item) ?? 0,
        _ => CraftData.CountSceneObjects(requirement),
    };

    /// <summary>Removes the named items, then the fillers; requirements and the near group stay. Callers check first.</summary>
    public void PayCraftingCost(CraftData? item)
    {
        var inv = Inventory;
        if (item == null || inv == null) return;
        var cost = item.GetCraftCost();
        foreach (var (named, n) in cost.craft_items) inv.UseItem(named, n);
        foreach (var (group, n) in cost.craft_fillers) inv.UseItemInGroup(group, n);
    }

    // ------------------------------------------------------------ crafting

    /// <summary>The craft panel's entry point: constructions and plants go to building mode, the rest to the timer.</summary>
    public void StartCraftingOrBuilding(CraftData? data)
    {
        if (!CanCraft(data, false)) return;
        switch (data)
        {
            case ConstructionData construct:
                CraftConstructionBuildMode(construct, true, null);
                break;
            case PlantData plant:
                CraftPlantBuildMode(plant, 0, true, null);
                break;
            default:
                StartCrafting(data);
                break;
        }
        ActionTools.PlaySFX("craft", data!.craft_sound, 0.8f);
    }

    /// <summary>Starts the timer of a recipe; the character stops, a progress bar shows for crafts longer than 0.1 s.</summary>
    public void StartCrafting(CraftData? data)
    {
        if (data == null || current_crafting != null || !character.Exists()) return;
        current_crafting = data;
        craft_timer = 0f;
        character!.StopMove();
        var template = AssetData.Get()?.action_progress;
        if (template != null && data.craft_duration > 0.1f)
        {
            craft_progress = template.Instantiate(character.GetPosition(), Quaternion.Identity, character.Transform);
            var progress = craft_progress.GetComponent<ActionProgress>();
            if (progress != null) progress.duration = data.craft_duration;
        }
        if (data.craft_duration < 0.01f) CompleteCrafting();
    }

    /// <summary>The timer has run: the ghost in hand is built, or the recipe's result made and paid.</summary>
    public void CompleteCrafting()
    {
        var data = current_crafting;
        if (data == null) return;
        if (current_buildable.Exists()) CompleteBuilding(current_buildable!.Transform.Position);
        else CraftCraftable(data);
        current_crafting = null;
        craft_progress = null;
    }

    /// <summary>The running craft is lost (nothing was paid yet), and so is the ghost in hand.</summary>
    public void CancelCrafting()
    {
        current_crafting = null;
        if (craft_progress.Exists()) GameLoop.Destroy(craft_progress);
        craft_progress = null;
        CancelBuilding();
    }

    /// <summary>Makes the result of a finished craft by its kind, paying for it.</summary>
    public void CraftCraftable(CraftData? data)
    {
        switch (data)
        {
            case ItemData item: CraftItem(item, true); break;
            case ConstructionData construct: CraftConstruction(construct, true); break;
            case PlantData plant: CraftPlant(plant, 0, true); break;
            case CharacterData creature: CraftCharacter(creature, true); break;
        }
    }

    /// <summary>
    /// Checks and pays, then puts <c>craft_quantity</c> of the item into the inventory, or at the character's feet when
    /// it has no room. One craft is counted however many pieces it makes. An item that neither fits nor can lie on the
    /// ground is not made, and nothing is paid for it.
    /// </summary>
    public void CraftItem(ItemData? item, bool pay_craft_cost)
    {
        var inv = Inventory;
        if (item == null || inv == null) return;
        if (pay_craft_cost && !CanCraft(item, false)) return;
        var quantity = item.craft_quantity;
        var fits = inv.CanTakeItem(item, quantity);
        if (!fits && !item.CanBeDropped())
        {
            Log.Error($"{item.SourceFile}: item '{item.id}' has no item_prefab: a craft that does not fit the inventory is refused");
            return;
        }
        if (pay_craft_cost) PayCraftingCost(item);
        // Paying may have made room.
        if (inv.CanTakeItem(item, quantity)) inv.GainItem(item, quantity);
        else Item.Create(item, Transform.Position, quantity);
        character!.SaveData.AddCraftCount(item.id, 1);
        onCraft?.Invoke(item);
    }

    /// <summary>Checks, builds and records the construction 1 m in front of the character, then pays; nothing is paid when it cannot be made.</summary>
    public Construction? CraftConstruction(ConstructionData? construct, bool pay_craft_cost)
    {
        if (construct == null || !character.Exists()) return null;
        if (pay_craft_cost && !CanCraft(construct, false)) return null;
        var made = Construction.Create(construct, InFront(1f));
        if (made == null) return null;
        Crafted(construct, pay_craft_cost);
        return made;
    }

    public SceneObject? CraftPlant(PlantData? plant, int stage, bool pay_craft_cost)
    {
        if (plant == null || !character.Exists()) return null;
        if (pay_craft_cost && !CanCraft(plant, false)) return null;
        var made = Plant.Create(plant, InFront(0.4f), stage)?.Owner;
        if (made == null) return null;
        Crafted(plant, pay_craft_cost);
        return made;
    }

    public SceneObject? CraftCharacter(CharacterData? creature, bool pay_craft_cost)
    {
        if (creature == null || !character.Exists()) return null;
        if (pay_craft_cost && !CanCraft(creature, false)) return null;
        var made = Character.Create(creature, InFront(0.8f))?.Owner;
        if (made == null) return null;
        Crafted(creature, pay_craft_cost);
        return made;
    }

    private void Crafted(CraftData data, bool pay_craft_cost)
    {
        if (pay_craft_cost) PayCraftingCost(data);
        character!.SaveData.AddCraftCount(data.id, 1);
        onCraft?.Invoke(data);
    }

    private Vector3 InFront(float distance) => character!.GetPosition() + character.Transform.Forward * distance;

    // ------------------------------------------------------------ building mode

    /// <summary>Enters building mode with a ghost of the construction 1 m in front of the character.</summary>
    public void CraftConstructionBuildMode(ConstructionData? item, bool pay_craft_cost, Action<Buildable>? callback)
    {
        if (item == null || !character.Exists()) return;
        if (pay_craft_cost && !CanCraft(item, false)) return;
        CancelCrafting();
        var ghost = Construction.CreateBuildMode(item, InFront(1f));
        EnterBuildMode(ghost?.buildable, ghost?.Owner, item, pay_craft_cost, callback);
    }

    /// <summary>Enters building mode with a ghost of the plant at the given growth stage, at the character's feet.</summary>
    public void CraftPlantBuildMode(PlantData? plant, int stage, bool pay_craft_cost, Action<Buildable>? callback)
    {
        if (plant == null || !character.Exists()) return;
        if (pay_craft_cost && !CanCraft(plant, false)) return;
        CancelCrafting();
        var ghost = Plant.CreateBuildMode(plant, character!.GetPosition(), stage);
        EnterBuildMode(ghost?.GetComponent<Buildable>(), ghost?.Owner, plant, pay_craft_cost, callback);
    }

    /// <summary>Enters building mode with a ghost of the creature 1 m in front of the character.</summary>
    public void CraftCharacterBuildMode(CharacterData? item, bool pay_craft_cost, Action<Buildable>? callback)
    {
        if (item == null || !character.Exists()) return;
        if (pay_craft_cost && !CanCraft(item, false)) return;
        CancelCrafting();
        var ghost = Character.CreateBuildMode(item, InFront(1f));
        EnterBuildMode(ghost?.GetBuildable(), ghost?.Owner, item, pay_craft_cost, callback);
    }

    private void EnterBuildMode(Buildable? buildable, SceneObject? obj, CraftData data, bool pay, Action<Buildable>? callback)
    {
        if (buildable == null)
        {
            if (obj.Exists())
            {
                Log.Error($"{data.SourceFile}: '{data.id}' has no Buildable on its template: it cannot be placed");
                GameLoop.Destroy(obj);
            }
            return;
        }
        current_buildable = buildable;
        buildable.StartBuild(character);
        current_build_data = data;
        clicked_build = false;
        build_pay_cost = pay;
        build_callback = callback;
        build_timer = 0f;
    }

    /// <summary>The pointer chose a spot: a valid one is fixed and the character walks there; the core builds on arrival.</summary>
    public void TryBuildAt(Vector3 pos)
    {
        var ghost = current_buildable;
        if (clicked_build || !ghost.Exists() || !character.Exists()) return;
        ghost!.SetBuildPositionTemporary(pos);
        if (!ghost.CheckIfCanBuild()) return;
        ghost.SetBuildPosition(pos);
        clicked_build = true;
        character!.MoveTo(pos);
    }

    /// <summary>Builds the ghost where it stands (the action or select key).</summary>
    public void StartCraftBuilding()
    {
        if (current_buildable.Exists()) StartCraftBuilding(current_buildable!.Transform.Position);
    }

    /// <summary>Fixes the ghost at pos when it can stand there and starts the build time.</summary>
    public void StartCraftBuilding(Vector3 pos)
    {
        var ghost = current_buildable;
        var data = current_build_data;
        if (!ghost.Exists() || data == null || current_crafting != null || !character.Exists()) return;
        if (build_pay_cost && !CanCraft(data, true)) return;
        ghost!.SetBuildPositionTemporary(pos);
        if (!ghost.CheckIfCanBuild()) return;
        ghost.SetBuildPosition(pos);
        character!.FaceTorward(pos);
        StartCrafting(data);
    }

    public void CompleteBuilding() => CompleteBuilding(current_buildable.Exists() ? current_buildable!.Transform.Position : Vector3.Zero);

    /// <summary>
    /// The build time is over: with the spot still free and the cost still there (the near condition is not asked
    /// again), the ghost becomes the real object, is paid for and counted; the character is busy for a second.
    /// </summary>
    public void CompleteBuilding(Vector3 pos)
    {
        var ghost = current_buildable;
        var data = current_build_data;
        if (current_crafting == null || !ghost.Exists() || !character.Exists()) return;
        if (build_pay_cost && !CanCraft(current_crafting, true)) return;
        ghost!.SetBuildPositionTemporary(pos);
        if (!ghost.CheckIfCanBuild()) return;
        ghost.SetBuildPosition(pos);
        character!.FaceTorward(pos);

        if (build_pay_cost) PayCraftingCost(current_crafting);
        ghost.FinishBuild();
        if (data != null) character.SaveData.AddCraftCount(data.id, 1);

        var callback = build_callback;
        build_callback = null;
        clicked_build = false;
        current_buildable = null;
        current_build_data = null;
        character.StopAutoMove();
        PlayerUI.Get(character.player_id)?.CancelSelection();
        if (ghost.build_audio != null) ActionTools.PlaySFX("craft", ghost.build_audio, 0.8f);
        onBuild?.Invoke(ghost);
        callback?.Invoke(ghost);
        character.TriggerAction(AfterBuildBusy);
    }

    /// <summary>Leaves building mode: the ghost goes.</summary>
    public void CancelBuilding()
    {
        var ghost = current_buildable;
        if (ghost.Exists() && ghost!.IsBuilding()) GameLoop.Destroy(ghost.Owner);
        build_callback = null;
        clicked_build = false;
        current_buildable = null;
        current_build_data = null;
    }

    // ------------------------------------------------------------ learnt recipes and counts

    public void LearnCraft(string craft_id) => character?.SaveData.UnlockID(craft_id);
    public bool HasLearnt(string craft_id) => character.Exists() && character!.SaveData.IsIDUnlocked(craft_id);

    public int CountTotalCrafted(CraftData? craftable)
        => craftable != null && character.Exists() ? character!.SaveData.GetCraftCount(craftable.id) : 0;

    public void ResetCraftCount(CraftData? craftable)
    {
        if (craftable != null) character?.SaveData.ResetCraftCount(craftable.id);
    }

    public void ResetCraftCount() => character?.SaveData.ResetCraftCount();

    // ------------------------------------------------------------ queries

    public bool ClickedBuild() => clicked_build;
    public bool CanBuild() => IsBuildMode() && build_timer > BuildKeyDelay;
    public bool IsBuildMode() => current_buildable.Exists() && current_buildable!.IsBuilding();
    public bool IsCrafting() => current_crafting != null;

    public float GetCraftProgress()
        => current_crafting != null && current_crafting.craft_duration > 0.01f ? craft_timer / current_crafting.craft_duration : 0f;

    public Buildable? GetCurrentBuildable() => current_buildable.Exists() ? current_buildable : null;
    public CraftData? GetCurrentCrafting() => current_crafting;
    public PlayerCharacter? GetCharacter() => character;

    public CraftStation? GetCraftStation() => character.Exists() ? CraftStation.GetNearestInRange(character!.GetPosition()) : null;

    /// <summary>A new list of the groups of the nearest station in range, or of the character's own.</summary>
    public List<GroupData> GetCraftGroups()
    {
        var station = GetCraftStation();
        return new List<GroupData>(station != null ? station.craft_groups : craft_groups);
    }
}
