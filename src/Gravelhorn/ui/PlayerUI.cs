/*
 * Shows one player's state mostly by polling: Update looks the player up by player_id and pushes
 * gold, build mode, cold and bag state into the widgets. Damage reaches the overlay two ways, as
 * an event from the player's combat component and through the same polling, with one timer spacing
 * out the polled flashes. Displays join a static list in Awake and leave it in OnDestroy, and the
 * static lookups and show or hide calls work on that list. The selection and craft methods find
 * crafting panels by role and owner among the live slot panels, so no reference to them is held
 * here.
 */
using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// The heads-up display of one player: meters, money, clock, the damage and cold overlays, the build hint, the
/// free-look cross and the item panels below it, which it binds to the player. It is opaque from the first frame.
/// </summary>
public class PlayerUI : UIPanel
{
    public int player_id;
    public Text? gold_value;
    public UIPanel? damage_fx;
    public UIPanel? cold_fx;
    public Text? build_mode_text;
    public Image? tps_cursor;
    public ItemSlotPanel[] item_slot_panels = Array.Empty<ItemSlotPanel>();
    /// <summary>
    /// Rises with game time and drops to -3 at a flash; only the polled flashes wait for it to pass
    /// zero.
    /// </summary>
    public float damage_fx_timer;

    public event Action? onCancelSelection;

    private static readonly List<PlayerUI> ui_list = new();
    /// <summary>
    /// The last amount written, so the text is rebuilt only on a change; the extreme start value
    /// makes the first Update write even a gold of 0.
    /// </summary>
    private int _gold = int.MinValue;

    protected override void Awake()
    {
        base.Awake();
        ui_list.Add(this);
        item_slot_panels = GetComponentsInChildren<ItemSlotPanel>(true).ToArray();
        if (build_mode_text.Exists()) build_mode_text.Enabled = false;
        Show(true);
    }

    protected override void OnDestroy()
    {
        ui_list.Remove(this);
        // Handlers are removed from the objects stored in Start, since a fresh lookup here could
        // give a different object or none.
        if (_mouse != null) { _mouse.onRightClick -= OnRightClickWorld; _mouse = null; }
        if (_combat != null) { _combat.onDamaged -= DoDamageFX; _combat = null; }
    }

    private PlayerControlsMouse? _mouse;
    private PlayerCharacterCombat? _combat;

    /// <summary>
    /// Both lookups happen once, so the mouse controls and the player must exist before this runs
    /// for their events to be bound.
    /// </summary>
    protected override void Start()
    {
        _mouse = PlayerControlsMouse.Get();
        if (_mouse != null) _mouse.onRightClick += OnRightClickWorld;
        // Every hit the player takes flashes the damage overlay.
        _combat = GetPlayer()?.Combat;
        if (_combat != null) _combat.onDamaged += DoDamageFX;
    }

    private void OnRightClickWorld(Vector3 _) => CancelSelection();

    protected override void Update()
    {
        UpdateFade();
        var player = GetPlayer();
        if (gold_value.Exists())
        {
            var gold = player != null ? player.Data.gold : 0;
            if (gold != _gold) { _gold = gold; gold_value.text = gold.ToString(CultureInfo.InvariantCulture); }
        }
        foreach (var p in item_slot_panels) if (p.Exists()) p.InitPanel();
        damage_fx_timer += Time.DeltaTime;
        if (build_mode_text.Exists()) build_mode_text.Enabled = IsBuildMode();
        if (tps_cursor.Exists()) tps_cursor.Enabled = TheCamera.Get()?.IsLocked() ?? false;

        if (player != null && !player.IsDead())
        {
            if (player.Attributes is { } attr && attr.IsDepletingHP()) DoDamageFXInterval();
            var heat = PlayerCharacterHeat.Get(player_id);
            if (cold_fx.Exists() && heat != null) cold_fx.SetVisible(heat.IsCold());
            if (damage_fx.Exists() && heat != null && heat.IsColdDamage()) DoDamageFXInterval();
        }

        // Putting on or taking off a bag opens or closes the bag grid on the next frame.
        if (player != null && BagPanel.Get(player_id) is { } bagPanel)
        {
            // The record supplies the uid and the item definition the size, so the grid opens only
            // when both are found.
            var bag = player.GetComponent<PlayerCharacterInventory>()?.GetBestEquippedBag();
            var def = bag?.GetItem();
            if (bag != null && def != null) bagPanel.ShowBag(player, bag.uid, def.bag_size);
            else bagPanel.HideBag();
        }
    }

    // ------------------------------------------------------------ damage overlay

    public void DoDamageFX()
    {
        if (damage_fx.Exists()) StartRoutine(DamageRoutine());
    }

    /// <summary>
    /// For damage that lasts over many frames: a flash at second 0 sets the timer to -3, the
    /// overlay starts to hide at second 1, and the next polled flash comes just after second 3.
    /// Direct hits call DoDamageFX and skip this wait.
    /// </summary>
    public void DoDamageFXInterval()
    {
        if (damage_fx_timer > 0f) DoDamageFX();
    }

    private IEnumerator<object?> DamageRoutine()
    {
        damage_fx_timer = -3f;
        damage_fx!.Show(false);
        yield return Wait.Seconds(1f);
        // Checked again because the overlay may have been destroyed during the one-second wait.
        if (damage_fx.Exists()) damage_fx.Hide(false);
    }

    // ------------------------------------------------------------ selection

    public void CancelSelection()
    {
        // This call takes no player, while the craft panels and both selectors below are picked by
        // player_id.
        ItemSlotPanel.CancelSelectionAll();
        foreach (var p in UISlotPanel.GetAll())
            if (p is ICraftPanel c && c.PlayerID == player_id) c.CancelSelection();
        GetItemSelector()?.Hide(false);
        GetWorldSelector()?.Hide(false);
        onCancelSelection?.Invoke();
    }

    /// <summary>The craft key: the crafting panel opens or closes, and the action menus close.</summary>
    public void ToggleCraft()
    {
        GetCraftPanel()?.Toggle(false);
        GetItemSelector()?.Hide(false);
        GetWorldSelector()?.Hide(false);
    }

    /// <summary>The inventory key: the inventory bar and the equipment show or hide together.</summary>
    public void ToggleInventory()
    {
        // The inventory bar alone decides the direction, and a missing bar counts as hidden, so
        // the panels are then shown.
        var show = !(InventoryPanel.Get(player_id)?.IsVisible() ?? false);
        foreach (var p in item_slot_panels)
            if (p is InventoryPanel or EquipPanel && p.IsInventorySet()) p.SetVisible(show);
    }

    /// <summary>
    /// Unlike ToggleCraft, this also drops slot selections and raises onCancelSelection, before the
    /// panel toggles.
    /// </summary>
    public void OnClickCraft()
    {
        CancelSelection();
        GetCraftPanel()?.Toggle(false);
    }

    public ICraftPanel? GetCraftPanel()
    {
        // The sub-panel can carry the same PlayerID, so IsMainPanel tells the two apart.
        foreach (var p in UISlotPanel.GetAll()) if (p is ICraftPanel c && c.PlayerID == player_id && c.IsMainPanel) return c;
        return null;
    }

    public ActionSelectorUI? GetItemSelector() => ActionSelectorUI.Get(player_id);

    public ActionSelector? GetWorldSelector() => ActionSelector.Get(player_id);

    public ItemSlot? GetSelectedSlot()
    {
        foreach (var p in ItemSlotPanel.GetAll())
            if (p.GetPlayerID() == player_id && p.GetSelectedSlot() is { } s) return s;
        return null;
    }

    public ItemSlot? GetDragSlot()
    {
        foreach (var p in ItemSlotPanel.GetAll())
            if (p.GetPlayerID() == player_id && p.GetDragSlot() is ItemSlot s) return s;
        return null;
    }

    /// <summary>
    /// Not filtered by player_id, unlike GetSelectedSlot; -1 means that no slot is selected.
    /// </summary>
    public int GetSelectedSlotIndex() => ItemSlotPanel.GetSelectedSlotInAllPanels()?.index ?? -1;
    public InventoryData? GetSelectedSlotInventory() => ItemSlotPanel.GetSelectedSlotInAllPanels()?.GetInventory();

    /// <summary>The player is placing a construction.</summary>
    public bool IsBuildMode() => GetPlayer()?.IsBuildMode() ?? false;

    public PlayerCharacter? GetPlayer() => PlayerCharacter.Get(player_id);

    public static PlayerUI? Get(int player_id)
    {
        foreach (var u in ui_list) if (u.Exists() && u.player_id == player_id) return u;
        return null;
    }

    /// <summary>
    /// Null when there is no player, or when that player has no display.
    /// </summary>
    public static PlayerUI? GetFirst()
    {
        var p = PlayerCharacter.GetFirst();
        return p != null ? Get(p.player_id) : null;
    }

    /// <summary>
    /// This is the live list, not a copy: creating or destroying a display while looping over it
    /// breaks the enumeration.
    /// </summary>
    public static IReadOnlyList<PlayerUI> GetAll() => ui_list;

    public static void ShowUI() { foreach (var u in ui_list) u.Show(false); }
    public static void HideUI() { foreach (var u in ui_list) u.Hide(false); }
    /// <summary>
    /// The first registered display answers for the whole list; with none registered the result is
    /// false.
    /// </summary>
    public static bool IsUIVisible() => ui_list.Count > 0 && ui_list[0].IsVisible();
}
