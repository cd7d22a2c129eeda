/*
 * Lets a player browse recipe groups, pick a recipe and start crafting it, through three panels
 * that pass the choice downwards. CraftPanel.OnClick gives a group to CraftSubPanel.ShowCategory,
 * whose cells give a recipe to CraftInfoPanel.ShowData, whose button calls
 * StartCraftingOrBuilding. Hiding runs the same way: a panel that hides also hides the one below
 * it. The panels look one another up by player id in static lists, filled in Awake and emptied in
 * OnDestroy. A focused panel calls its own OnClick from RefreshPanel, so focus navigation and
 * pointer share one path.
 */
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

// The crafting panels of one player: a column of recipe categories (those of the nearest station, else the
// character's own), the recipes of the chosen category, and the chosen recipe with its cost and the craft button.
// Each finds its player through the player display above it, else the first player.

/// <summary>A cell of the category column: one recipe group, shown by its icon.</summary>
public class CategorySlot : UISlot
{
    public GroupData? group;
    public Image? icon;
    public Image? highlight;

    public void SetSlot(GroupData g)
    {
        group = g;
        ShowIcon();
        Owner.SetActive(true);
    }

    protected override void Start()
    {
        base.Start();
        ShowIcon();
        if (highlight.Exists()) highlight.Enabled = false;
    }

    protected override void Update()
    {
        // Read before the base clears the navigation hover of this frame.
        if (highlight.Exists()) highlight.Enabled = selected || key_hover;
        base.Update();
    }

    /// <summary>
    /// Called from SetSlot and from Start, so a cell with an authored group shows its icon as well
    /// as one filled later. Without a group the image stays as it was; a group without an icon
    /// turns the image off, so a reused cell does not keep the previous group's icon.
    /// </summary>
    private void ShowIcon()
    {
        if (!icon.Exists() || group == null) return;
        icon.sprite = group.icon;
        icon.Enabled = group.icon != null;
    }
}

/// <summary>The category column. Choosing a category opens its recipes; choosing it again closes them.</summary>
public class CraftPanel : UISlotPanel, ICraftPanel
{
    public PlayerUI? parent_ui;
    /// <summary>The station the categories were built for.</summary>
    public CraftStation? current_staton;
    public int selected_slot = -1;
    /// <summary>
    /// The cell that the focus opened last. RefreshPanel compares against it, because calling
    /// OnClick again for an open category would close it.
    /// </summary>
    public UISlot? prev_slot;
    /// <summary>The groups of the authored category cells.</summary>
    public List<GroupData> default_categories = new();

    private static readonly List<CraftPanel> panel_list = new();
    private PlayerControlsMouse? _mouse;

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        parent_ui = GetComponentInParent<PlayerUI>();
        // Has to happen before the first RefreshCategories in Start, which writes other groups
        // into these same cells through SetSlot.
        foreach (var s in slots)
            if (s is CategorySlot c && c.group != null) default_categories.Add(c.group);
    }

    protected override void Start()
    {
        // Kept in a field so that OnDestroy takes the handlers off the same object they were added
        // to.
        _mouse = PlayerControlsMouse.Get();
        if (_mouse != null)
        {
            _mouse.onClick += OnClickWorld;
            _mouse.onRightClick += OnRightClickWorld;
        }
        onClickSlot += OnClick;
        onPressAccept += OnAccept;
        onPressCancel += OnCancel;
        RefreshCategories();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        panel_list.Remove(this);
        if (_mouse != null)
        {
            _mouse.onClick -= OnClickWorld;
            _mouse.onRightClick -= OnRightClickWorld;
            _mouse = null;
        }
    }

    /// <summary>
    /// A click in the world closes the recipe details only; a right click also clears the chosen
    /// category cell. Neither hides the recipe list itself.
    /// </summary>
    private void OnClickWorld(System.Numerics.Vector3 _) => CancelSubSelection();
    private void OnRightClickWorld(System.Numerics.Vector3 _) => CancelSelection();

    protected override void Update()
    {
        base.Update();
        // With keys or touch, acting in the world closes the recipe shown.
        var controls = PlayerControls.Get(GetPlayerID());
        if (controls != null && !controls.gamepad_controls && (controls.IsPressAction() || controls.IsPressAttack())) CancelSubSelection();
    }

    /// <summary>The categories of the player's groups that hold at least one recipe it may craft, as many as there are cells.</summary>
    public void RefreshCategories()
    {
        // With the cells hidden first, a shorter list than before leaves no old category behind,
        // and without a player the column stays empty.
        foreach (var s in slots) if (s.Exists()) s.Hide();
        var player = GetPlayer();
        if (player == null) return;
        var groups = player.Crafting?.GetCraftGroups() ?? new List<GroupData>();
        var next = 0;
        foreach (var group in groups)
        {
            if (next >= slots.Count) break;
            // A skipped group takes no cell: of groups A, B and C, where B has no craftable
            // recipe, A goes to cell 0 and C to cell 1. Groups left over when the cells run out
            // are not shown.
            if (group == null || CraftData.GetAllCraftableInGroup(player.SaveData, group).Count == 0) continue;
            if (slots[next] is CategorySlot cell) cell.SetSlot(group);
            next++;
        }
        // The open recipes may belong to a category that is no longer offered. Hiding the list
        // also clears its current_category, so the next click on that category opens it instead of
        // closing it.
        GetSubPanel()?.Hide();
    }

    /// <summary>
    /// Walking up to or away from a station changes the categories while the panel is open. With a gamepad the
    /// panel takes the focus when nothing else has it, and the category under the focus opens.
    /// </summary>
    public override void RefreshPanel()
    {
        var player = GetPlayer();
        var station = player?.Crafting?.GetCraftStation();
        if (station != current_staton)
        {
            current_staton = station;
            RefreshCategories();
        }

        var sub = GetSubPanel();
        var gamepad = PlayerControls.Get(GetPlayerID())?.gamepad_controls ?? false;
        if (gamepad && !focused && !(sub?.focused ?? false) && !(TheUI.Get()?.IsBlockingPanelOpened() ?? false)
            && player != null && !player.IsBuildMode())
        {
            Focus();
            GetInfoPanel()?.Hide();
        }
        if (focused)
        {
            // Fewer cells may be active than at the last refresh: index 5 with three active cells
            // becomes 2. The inner Max keeps the upper bound at 0 when no cell is active, since
            // Math.Clamp throws if the maximum is below the minimum.
            selection_index = Math.Clamp(selection_index, 0, Math.Max(CountActiveSlots() - 1, 0));
            var slot = GetSelectSlot();
            // OnClick toggles, so it runs only for a newly focused cell or when the recipe list
            // has been hidden. In the second case the list's Hide has set current_category to
            // null, so the same cell opens again rather than closing.
            if (slot != prev_slot || (sub != null && !sub.IsVisible()))
            {
                OnClick(slot);
                if (sub != null) sub.selection_index = 0;
                prev_slot = slot;
            }
        }
    }

    public void OnClick(UISlot? uislot)
    {
        if (uislot is not CategorySlot cell) return;
        // Unselecting comes before the comparison, so the branch that closes the category leaves
        // no cell marked.
        foreach (var s in slots) s.UnselectSlot();
        var sub = GetSubPanel();
        if (sub != null && cell.group == sub.current_category)
        {
            sub.Hide();
            return;
        }
        selected_slot = cell.index;
        cell.SelectSlot();
        if (cell.group != null) sub?.ShowCategory(cell.group);
    }

    /// <summary>
    /// Only the focus moves here; RefreshPanel has already opened the category of the focused cell.
    /// </summary>
    public void OnAccept(UISlot slot) => GetSubPanel()?.Focus();

    public void OnCancel(UISlot slot)
    {
        Toggle();
        GetSubPanel()?.Hide();
        UnfocusAll();
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        CancelSelection();
        GetSubPanel()?.Hide(instant);
        // The cells are rebuilt at each opening, because the recipes the player may craft can have
        // changed while the panel was closed.
        RefreshCategories();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        CancelSelection();
        GetSubPanel()?.Hide(instant);
    }

    public void CancelSelection()
    {
        selected_slot = -1;
        foreach (var s in slots) s.UnselectSlot();
        CancelSubSelection();
    }

    public void CancelSubSelection() => GetSubPanel()?.CancelSelection();

    public int GetSelected() => selected_slot;
    public PlayerCharacter? GetPlayer() => parent_ui.Exists() ? parent_ui!.GetPlayer() : PlayerCharacter.GetFirst();
    public int GetPlayerID() => GetPlayer()?.player_id ?? 0;

    private CraftSubPanel? GetSubPanel() => CraftSubPanel.Get(GetPlayerID());
    private CraftInfoPanel? GetInfoPanel() => CraftInfoPanel.Get(GetPlayerID());

    int ICraftPanel.PlayerID => GetPlayerID();
    bool ICraftPanel.IsMainPanel => true;
    void ICraftPanel.Toggle(bool instant) => Toggle(instant);

    public static CraftPanel? Get(int player_id)
    {
        // A panel without a player yields a null id, which does not equal 0, the id GetPlayerID
        // falls back to. Without a player the lookup therefore finds no such panel, and callers
        // have to accept null.
        foreach (var p in panel_list) if (p.GetPlayer()?.player_id == player_id) return p;
        return null;
    }

    public static new IReadOnlyList<CraftPanel> GetAll() => panel_list;
}

/// <summary>The recipes of one category, in their sort order, then by title in the interface language.</summary>
public class CraftSubPanel : UISlotPanel, ICraftPanel
{
    public Text? title;
    public PlayerUI? parent_ui;
    public UISlot? prev_slot;
    public GroupData? current_category;

    private static readonly List<CraftSubPanel> panel_list = new();

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        parent_ui = GetComponentInParent<PlayerUI>();
    }

    protected override void Start()
    {
        onClickSlot += OnClick;
        onPressAccept += OnAccept;
        onPressCancel += OnCancel;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        panel_list.Remove(this);
    }

    public void ShowCategory(GroupData group)
    {
        // The order matters: Hide clears current_category, so it has to come before the
        // assignment, and Show fills the grid from current_category, so it has to come last.
        Hide(true);
        current_category = group;
        var lang = LanguageSetting.Index;
        if (title.Exists() && lang is >= 0 and < InterfaceTexts.LanguageCount) title.text = group.GetTitle(lang);
        Show();
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        RefreshCraftPanel();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        current_category = null;
        GetInfoPanel()?.Hide(instant);
    }

    /// <summary>The recipe grid, rebuilt when the panel shows (and when a recipe is learnt), not by the periodic refresh.</summary>
    public void RefreshCraftPanel()
    {
        foreach (var s in slots) if (s.Exists()) s.Hide();
        var player = GetPlayer();
        if (current_category == null || !visible || player == null) return;
        var list = Sorted(CraftData.GetAllCraftableInGroup(player.SaveData, current_category), LanguageSetting.Index);
        // Recipes beyond the number of cells are left out. The index is shared, so a slot that is
        // not an ItemSlot also uses up the recipe at its position.
        for (int i = 0; i < slots.Count && i < list.Count; i++)
        {
            if (slots[i] is not ItemSlot cell) continue;
            cell.SetSlot(list[i], 1, false);
            cell.AnimateGain();
        }
    }

    /// <summary>By <c>craft_sort_order</c>, equal orders by title in that language (ordinal); another language index leaves the order.</summary>
    public static List<CraftData> Sorted(List<CraftData> list, int language)
    {
        if (language is < 0 or >= InterfaceTexts.LanguageCount) return list;
        // Orders and titles of 2 "Axe", 1 "Rope" and 1 "Bowl" come out as Bowl, Rope, Axe. Ordinal
        // comparison puts capitals before small letters, and recipes equal in both keys keep their
        // incoming order. This gives a new list, while the early return above hands back the
        // caller's own.
        return list.OrderBy(d => d.craft_sort_order).ThenBy(d => d.GetTitle(language), StringComparer.Ordinal).ToList();
    }

    public override void RefreshPanel()
    {
        if (!focused) return;
        selection_index = Math.Clamp(selection_index, 0, Math.Max(CountActiveSlots() - 1, 0));
        var player = GetPlayer();
        var slot = GetSelectSlot();
        var info = GetInfoPanel();
        // As in the category column, the comparison with prev_slot keeps the toggle in OnClick
        // from closing the recipe at the next refresh. A hidden info panel is opened again for the
        // same cell, for instance after crafting, but not in build mode, where it would come back
        // during placement.
        if (player != null && !player.IsBuildMode() && (slot != prev_slot || (info != null && !info.IsVisible())))
        {
            OnClick(slot);
            prev_slot = slot;
        }
    }

    /// <summary>Shows the recipe in the info panel; choosing the shown one again closes it.</summary>
    public void OnClick(UISlot? uislot)
    {
        if (uislot is not ItemSlot cell) return;
        var recipe = cell.GetCraftable();
        foreach (var s in slots) s.UnselectSlot();
        var info = GetInfoPanel();
        if (info == null) return;
        // Hide sets the info panel's data to null, so a recipe that was closed by other means
        // opens at the next click.
        if (info.IsVisible() && info.GetData() == recipe)
        {
            info.Hide();
            return;
        }
        // Comes before SelectSlot, so that the new choice is made after whatever the display
        // cancels.
        parent_ui?.CancelSelection();
        cell.SelectSlot();
        if (recipe != null) info.ShowData(recipe);
    }

    public void OnAccept(UISlot slot)
    {
        GetInfoPanel()?.OnClickCraft();
        // Starting a recipe may put the player into build mode; the panels then give up the focus.
        // Otherwise the focus stays in the grid and the next recipe can be made at once.
        if (GetPlayer()?.IsBuildMode() == true) UnfocusAll();
    }

    public void OnCancel(UISlot slot)
    {
        CancelSelection();
        GetInfoPanel()?.Hide();
        // Cancelling goes back one level: the recipe list stays open and the category column takes
        // the focus.
        CraftPanel.Get(GetPlayerID())?.Focus();
    }

    public void CancelSelection()
    {
        foreach (var s in slots) s.UnselectSlot();
        GetInfoPanel()?.Hide();
    }

    public GroupData? GetCurrentCategory() => current_category;
    public PlayerCharacter? GetPlayer() => parent_ui.Exists() ? parent_ui!.GetPlayer() : PlayerCharacter.GetFirst();
    public int GetPlayerID() => GetPlayer()?.player_id ?? 0;
    private CraftInfoPanel? GetInfoPanel() => CraftInfoPanel.Get(GetPlayerID());

    int ICraftPanel.PlayerID => GetPlayerID();
    bool ICraftPanel.IsMainPanel => false;
    void ICraftPanel.Toggle(bool instant) => Toggle(instant);

    public static CraftSubPanel? Get(int player_id)
    {
        foreach (var p in panel_list) if (p.GetPlayer()?.player_id == player_id) return p;
        return null;
    }

    public static new IReadOnlyList<CraftSubPanel> GetAll() => panel_list;
}

/// <summary>One recipe: its result, name and description, what it costs (red where the player falls short) and the craft button.</summary>
public class CraftInfoPanel : UIPanel
{
    public ItemSlot? slot;
    public Text? title;
    public Text? desc;
    public Button? craft_btn;
    public ItemSlot[] craft_slots = Array.Empty<ItemSlot>();
    public PlayerUI? parent_ui;
    public CraftData? data;
    public float update_timer;

    public const float RefreshPeriod = 0.5f;

    private static readonly List<CraftInfoPanel> panel_list = new();
    /// <summary>
    /// The button that was subscribed to, so that OnDestroy unsubscribes from that one even if
    /// craft_btn has been given another value.
    /// </summary>
    private Button? _button;

    protected override void Awake()
    {
        base.Awake();
        panel_list.Add(this);
        parent_ui = GetComponentInParent<PlayerUI>();
        // The panel still works after this message, since GetPlayer then falls back to the first
        // player.
        if (parent_ui == null) Log.Error("Warning: Missing PlayerUI script as parent of " + Owner.Name);
    }

    protected override void Start()
    {
        if (craft_btn.Exists())
        {
            _button = craft_btn;
            _button.onClick += OnClickCraft;
        }
    }

    protected override void OnDestroy()
    {
        panel_list.Remove(this);
        if (_button != null) { _button.onClick -= OnClickCraft; _button = null; }
    }

    protected override void Update()
    {
        UpdateFade();
        update_timer += Time.DeltaTime;
        // The costs are read again while the recipe shows, so marks and button follow what the
        // player gains or loses meanwhile. The timer restarts from zero: with frames of 0.2
        // seconds the refresh falls on every third frame, at 0.6.
        if (update_timer > RefreshPeriod)
        {
            update_timer = 0f;
            if (data != null && visible) RefreshPanel();
        }
    }

    public void ShowData(CraftData item)
    {
        // RefreshPanel returns at once when data is null, so data is set first. Filling the cells
        // before Show means the panel does not appear with the previous recipe's costs.
        data = item;
        RefreshPanel();
        TraceFillers(item);
        slot?.AnimateGain();
        Show();
    }

    public void RefreshPanel()
    {
        var player = GetPlayer();
        if (data == null) return;
        var lang = LanguageSetting.Index;
        var known = lang is >= 0 and < InterfaceTexts.LanguageCount;
        slot?.SetSlot(data, data.craft_quantity, true);
        if (known)
        {
            if (title.Exists()) title.text = data.GetTitle(lang);
            if (desc.Exists()) desc.text = data.GetDesc(lang);
        }

        foreach (var s in craft_slots) if (s.Exists()) s.Hide();
        var inv = player?.Inventory;
        var craft = player?.Crafting;
        var cost = data.GetCraftCost();
        var next = 0;
        // Items, fillers, requirements and the nearby group share one run of cells through this
        // counter. With three cells, two items and one filler leave none for a requirement, which
        // is then not shown. An empty array entry also gives null and ends the loop that met it,
        // while the next loop goes on from the cell after it.
        ItemSlot? Next() => next < craft_slots.Length ? craft_slots[next++] : null;
        foreach (var (item, count) in cost.craft_items)
        {
            if (Next() is not { } s) break;
            s.SetSlot(item, count, false);
            // Without an inventory the comparison with true gives false, so the cost counts as not
            // met.
            Mark(s, inv?.HasItem(item, count) == true);
        }
        foreach (var (group, count) in cost.craft_fillers)
        {
            if (Next() is not { } s) break;
            s.SetSlotCustom(group.icon, known ? group.GetTitle(lang) : "", count, false);
            Mark(s, inv?.HasItemInGroup(group, count) == true);
        }
        foreach (var (requirement, count) in cost.craft_requirements)
        {
            if (Next() is not { } s) break;
            s.SetSlot(requirement, count, false);
            // Without a player's crafting the count is 0. A requirement of 2 with 1 present is not
            // met; with 2 or more it is.
            Mark(s, (craft?.CountRequirements(requirement) ?? 0) >= count);
        }
        if (cost.craft_near != null && Next() is { } near)
        {
            if (known) near.SetSlotCustom(cost.craft_near.icon, cost.craft_near.GetTitle(lang), 1, false);
            else near.SetSlotCustom(null, "", 1, false);
            Mark(near, craft?.IsNear(cost.craft_near) == true);
        }
        // Taken from CanCraft and not from the marks above, so costs that found no cell make no
        // difference here. Without a player the button is off.
        if (craft_btn.Exists()) craft_btn.interactable = craft?.CanCraft(data, false) == true;
    }

    // A cost the player can meet shows plainly, one it falls short of in red; every cost shows its name.
    private static void Mark(ItemSlot s, bool met)
    {
        s.SetFilter(met ? 0 : 2);
        s.ShowTitle();
    }

    /// <summary>
    /// Called from ShowData and not from RefreshPanel, so the log gets its lines once per showing,
    /// not twice a second.
    /// </summary>
    private static void TraceFillers(CraftData item)
    {
        foreach (var (group, count) in item.GetCraftCost().craft_fillers)
            Log.Info($"Recipe {item.id}: {count} of group {group.group_id}");
    }

    /// <summary>Hands the recipe to the character's crafting when it can be made now, and closes.</summary>
    public void OnClickCraft()
    {
        var craft = GetPlayer()?.Crafting;
        // Asked again at the click, because the button's state can be up to about half a second
        // old and the items may be gone by now.
        if (craft == null || !craft.CanCraft(data, false)) return;
        craft.StartCraftingOrBuilding(data);
        if (craft_btn.Exists()) craft_btn.interactable = false;
        // Comes after StartCraftingOrBuilding, since Hide sets data to null.
        Hide();
    }

    public override void Hide(bool instant = false)
    {
        base.Hide(instant);
        // Stops the periodic refresh and lets CraftSubPanel.OnClick treat the same recipe as a new
        // choice.
        data = null;
    }

    public CraftData? GetData() => data;
    public PlayerUI? GetParentUI() => parent_ui;
    public PlayerCharacter? GetPlayer() => parent_ui.Exists() ? parent_ui!.GetPlayer() : PlayerCharacter.GetFirst();

    public static CraftInfoPanel? Get(int player_id)
    {
        foreach (var p in panel_list) if (p.GetPlayer()?.player_id == player_id) return p;
        return null;
    }

    public static IReadOnlyList<CraftInfoPanel> GetAll() => panel_list;
}

/// <summary>The craft button of the display: it opens or closes its player's crafting panel.</summary>
public class CraftButton : Component
{
    public Button? button;
    private Button? _button;

    /// <summary>
    /// A button set beforehand is kept; only an empty field is filled from the same object.
    /// </summary>
    protected override void Awake() => button ??= GetComponent<Button>();

    protected override void Start()
    {
        if (!button.Exists()) return;
        _button = button;
        _button.onClick += OnClick;
    }

    protected override void OnDestroy()
    {
        if (_button != null) { _button.onClick -= OnClick; _button = null; }
    }

    private void OnClick()
    {
        var ui = GetComponentInParent<PlayerUI>();
        // Under a player display the click goes to that display. Without one it toggles the first
        // player's panel, and nothing happens if no panel is found.
        if (ui != null) ui.OnClickCraft();
        else CraftPanel.Get(PlayerCharacter.GetFirst()?.player_id ?? 0)?.Toggle();
    }
}
