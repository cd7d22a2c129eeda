using System.Globalization;
using Gravelhorn.Engine;
using Gravelhorn.Engine.UI;

namespace Gravelhorn;

/// <summary>
/// A cell that shows one item stack: its icon, the quantity when above 1, the name while selected, the wear or
/// freshness in percent and a spoilage tint; a placeholder while empty. It pulses ("Gain") whenever what it shows
/// changes. It is the slot that item actions act on: its inventory is its panel's.
/// </summary>
public class ItemSlot : UISlot, IItemSlot
{
    public Image? icon;
    public Text? value;
    public Text? title;
    public Text? dura;
    public Image? default_icon;
    public Image? highlight;
    public Image? filter;
    public UIAnimator? animator;
    /// <summary>A backing behind the name, shown with it and sized to it; may be absent.</summary>
    public Image? title_plate;
    /// <summary>The picture of the empty cell (an equipment place's silhouette), put on <see cref="default_icon"/>.</summary>
    public Sprite? placeholder;

    public CraftData? item;
    public int quantity;
    public float durability;
    public float highlight_opacity = 1f;

    int IItemSlot.index => index;

    private Image? _frame;
    private Color _frame_rest;
    private bool _lit;
    private string _plated = "";

    protected override void Start()
    {
        base.Start();
        animator ??= GetComponent<UIAnimator>();
        if (placeholder != null && default_icon.Exists()) default_icon.sprite = placeholder;
        _frame = GetComponent<Image>();
        if (_frame != null) _frame_rest = _frame.color;
        if (highlight.Exists())
        {
            highlight.Enabled = false;
            highlight_opacity = highlight.color.a;
        }
        if (dura.Exists()) dura.Enabled = false;
    }

    protected override void Update()
    {
        base.Update();
        // With a mouse, the cell under the pointer lights up a little.
        var lit = _frame != null && !TheGame.IsMobile() && Engine.UI.UIEventSystem.IsHovered(Owner);
        if (lit != _lit && _frame != null)
        {
            _lit = lit;
            _frame.color = lit ? new Color(Math.Min(1f, _frame_rest.r * 1.12f), Math.Min(1f, _frame_rest.g * 1.12f), Math.Min(1f, _frame_rest.b * 1.12f), _frame_rest.a) : _frame_rest;
        }
        if (title_plate.Exists() && title.Exists())
        {
            var show = title.Enabled && title.text.Length > 0;
            if (show && title.text != _plated)
            {
                _plated = title.text;
                var size = title.PreferredSize();
                title_plate.RectTransform.size_delta = new System.Numerics.Vector2(size.X + 18f, size.Y + 4f);
            }
            title_plate.Enabled = show;
        }
        if (highlight.Exists())
        {
            highlight.Enabled = selected || key_hover;
            var c = highlight.color;
            c.a = selected ? highlight_opacity : highlight_opacity * 0.8f;
            highlight.color = c;
        }
    }

    public void SetSlot(CraftData? data, int qty, bool sel)
    {
        if (data != null)
        {
            var prevItem = item;
            var prevQty = quantity;
            item = data; quantity = qty; durability = 0f;
            if (icon.Exists()) { icon.sprite = data.icon; icon.Enabled = true; }
            SetQuantityText(qty);
            selected = sel;
            if (title.Exists())
            {
                title.Enabled = sel;
                var lang = LanguageSetting.Index;
                if (lang is >= 0 and < InterfaceTexts.LanguageCount) title.text = data.GetTitle(lang);
            }
            if (default_icon.Exists()) default_icon.Enabled = false;
            if (dura.Exists()) dura.Enabled = false;
            if (filter.Exists()) filter.Enabled = false;
            if (prevQty != qty || prevItem != data) AnimateGain();
        }
        else
        {
            item = null; quantity = 0; durability = 0f;
            if (icon.Exists()) icon.Enabled = false;
            if (value.Exists()) value.Enabled = false;
            if (dura.Exists()) dura.Enabled = false;
            if (filter.Exists()) filter.Enabled = false;
            if (title.Exists()) title.Enabled = false;
            selected = false;
            if (default_icon.Exists()) default_icon.Enabled = true;
        }
        Owner.SetActive(true);
    }

    /// <summary>Shows any icon and text that is no inventory stack (recipes, results).</summary>
    public void SetSlotCustom(Sprite? sicon, string stitle, int qty, bool sel)
    {
        item = null; quantity = qty; durability = 0f;
        if (icon.Exists()) { icon.sprite = sicon; icon.Enabled = sicon != null; }
        SetQuantityText(qty);
        selected = sel;
        if (title.Exists()) { title.text = stitle; title.Enabled = sel; }
        if (dura.Exists()) dura.Enabled = false;
        if (filter.Exists()) filter.Enabled = false;
        if (default_icon.Exists()) default_icon.Enabled = false;
        Owner.SetActive(true);
    }

    private void SetQuantityText(int qty)
    {
        if (!value.Exists()) return;
        value.text = qty.ToString(CultureInfo.InvariantCulture);
        value.Enabled = qty > 1;
    }

    public void SetDurability(float percent, bool show_value)
    {
        durability = percent;
        if (!dura.Exists()) return;
        dura.Enabled = show_value;
        dura.text = ((int)percent).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void SetFilter(int filter_level)
    {
        if (!filter.Exists()) return;
        filter.Enabled = filter_level > 0;
        var ui = TheUI.Get();
        var yellow = ui?.filter_yellow ?? TheUI.DefaultYellow;
        var red = ui?.filter_red ?? TheUI.DefaultRed;
        filter.color = filter_level >= 2 ? red : yellow;
    }

    public void ShowTitle() { if (title.Exists()) title.Enabled = true; }
    public void Select() { selected = true; if (title.Exists()) title.Enabled = true; }
    public void Unselect() { selected = false; if (title.Exists()) title.Enabled = false; }

    public void AnimateGain()
    {
        if (animator.Exists()) animator.SetTrigger("Gain");
    }

    public CraftData? GetCraftable() => item;
    public ItemData? GetItem() => item?.GetItem();
    public int GetQuantity() => quantity;
    public float GetDurability() => durability;
    public bool IsEquipSlot() => this is EquipSlotUI;

    public string? GetInventoryUID() => parent is ItemSlotPanel p ? p.inventory_uid : null;
    public InventoryData? GetInventory() => (parent as ItemSlotPanel)?.GetInventory();
    public InventoryItemData? GetInventoryItem() => GetInventory()?.GetItem(index);
}

/// <summary>A cell of the equipment panel: it shows the equipment slot it names, and its index is that slot's value.</summary>
public class EquipSlotUI : ItemSlot
{
    public EquipSlot equip_slot = EquipSlot.None;

    protected override void Start()
    {
        base.Start();
        index = (int)equip_slot;
    }
}
