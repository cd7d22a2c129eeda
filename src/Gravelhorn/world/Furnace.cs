/*
 * Runs one timed batch per object, with current_item as the switch: while it is null the furnace
 * is idle and Update does nothing. PutItem fills the batch, Update advances its timer by game
 * time, and FinishItem drops the product and clears the state. Each of these steps also writes to
 * or removes from the player data, from which Start rebuilds a running batch. The effect, the
 * animator flag and the progress indicator follow that state.
 */
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Animation;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// Turns what is put into it into a product after a number of game hours, then drops the product at its spawn
/// point. One kind of product at a time, at most <see cref="quantity_max"/> units of it; the batch in production
/// is saved under the object's id + "_item", "_timer", "_duration" and "_quantity".
/// </summary>
public class Furnace : Component
{
    public static readonly LiveList<Furnace> furnace_list = new(static f => ref f.list_slot);
    private int list_slot = -1;

    public SceneObject? spawn_point;
    public int quantity_max = 1;
    public SceneObject? active_fx;
    public AudioClip? put_audio;
    public AudioClip? finish_audio;
    public Template? progress_prefab;

    public Selectable? select;
    public UniqueID? unique_id;
    public Animator? animator;

    public ItemData? current_item;
    public int current_quantity;
    /// <summary>
    /// Game time spent on the batch, in the same unit as duration; it counts up from 0 and applies
    /// to the whole batch, not to each unit.
    /// </summary>
    public float timer;
    public float duration;
    public ActionProgress? progress;

    public const string ItemSuffix = "_item";
    public const string TimerSuffix = "_timer";
    public const string DurationSuffix = "_duration";
    public const string QuantitySuffix = "_quantity";
    private const string ActiveAnim = "Active";

    protected override void Awake()
    {
        furnace_list.Add(this);
        select = GetComponent<Selectable>();
        unique_id = GetComponent<UniqueID>();
        animator = GetComponentInChildren<Animator>();
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        var uid = GetUID();
        // The item entry alone decides whether there is a batch to restore; the other three values
        // are read only once its id resolves to an item.
        if (pdata != null && uid.Length > 0 && pdata.HasCustomString(uid + ItemSuffix))
        {
            var item = ItemData.Get(pdata.GetCustomString(uid + ItemSuffix));
            if (item != null)
            {
                timer = pdata.GetCustomFloat(uid + TimerSuffix);
                duration = pdata.GetCustomFloat(uid + DurationSuffix);
                current_quantity = pdata.GetCustomInt(uid + QuantitySuffix);
                current_item = item;
                // Comes after timer and duration are restored, because the indicator takes its
                // first fill from them: 3 of 4 hours done shows 0.75 at once.
                if (duration > 0.1f) ShowProgress();
            }
            else Log.Error($"Furnace {Owner.Name}: the saved product '{pdata.GetCustomString(uid + ItemSuffix)}' is no item; it starts idle");
        }
        RefreshActive();
    }

    protected override void OnDestroy() => furnace_list.Remove(this);

    protected override void Update()
    {
        if (TheGame.Get()?.IsPaused() == true || !HasItem()) return;
        timer += (TheGame.Get()?.game_speed_per_sec ?? 0f) * Time.DeltaTime;
        PlayerData.Get()?.SetCustomFloat(Key(TimerSuffix), timer);
        // The comparison is strict, so a batch with duration 0 ends on the first update that moves
        // the timer. FinishItem also clears progress, which makes the fill below skip a finished
        // batch.
        if (timer > duration) FinishItem();
        if (progress.Exists() && duration > 0f) progress!.SetFill(timer / duration);
        RefreshActive();
    }

    private void RefreshActive()
    {
        var active = HasItem();
        if (active_fx.Exists() && active_fx!.ActiveSelf != active) active_fx.SetActive(active);
        animator?.SetBool(ActiveAnim, active);
    }

    /// <summary>
    /// Starts producing quantity units of create (made from item), up to the room left; a running batch of the same
    /// product takes more units and restarts its time. The units accepted; 0 while another product is produced.
    /// </summary>
    public int PutItem(ItemData item, ItemData create, float duration, int quantity)
    {
        if (create == null) return 0;
        if ((current_item != null && current_item != create) || quantity <= 0 || current_quantity >= quantity_max) return 0;
        // Takes only what fits: with quantity_max 5, 3 units inside and 4 offered, 2 are accepted
        // and returned, so the caller must charge for the returned number and not for the offered
        // one.
        var accepted = Math.Min(quantity_max - current_quantity, quantity);
        current_item = create;
        this.duration = duration;
        current_quantity += accepted;
        // The added units share one timer with those already inside, so the earlier ones wait the
        // full duration again.
        timer = 0f;
        var pdata = PlayerData.Get();
        pdata?.SetCustomFloat(Key(TimerSuffix), timer);
        pdata?.SetCustomFloat(Key(DurationSuffix), duration);
        pdata?.SetCustomInt(Key(QuantitySuffix), current_quantity);
        pdata?.SetCustomString(Key(ItemSuffix), create.id);
        if (duration > 0.1f) ShowProgress();
        if (select == null || select.IsNearCamera(10f)) ActionTools.PlaySFX("furnace", put_audio);
        RefreshActive();
        return accepted;
    }

    /// <summary>Drops the batch as one stack at the spawn point and goes idle.</summary>
    public void FinishItem()
    {
        // Does not look at the timer: a call from outside ends the batch early and still drops the
        // full quantity.
        if (current_item == null) return;
        var pos = spawn_point.Exists() ? spawn_point!.Transform.Position : Transform.Position;
        Item.Create(current_item, pos, current_quantity);
        current_item = null;
        current_quantity = 0;
        timer = 0f;
        var pdata = PlayerData.Get();
        // With the item entry gone, the next load finds no batch here and does not produce the
        // dropped stack a second time.
        pdata?.RemoveCustomString(Key(ItemSuffix));
        pdata?.RemoveCustomFloat(Key(TimerSuffix));
        pdata?.RemoveCustomFloat(Key(DurationSuffix));
        pdata?.RemoveCustomInt(Key(QuantitySuffix));
        if (progress.Exists()) Destroy(progress!.Owner);
        progress = null;
        RefreshActive();
        if (select == null || select.IsNearCamera(10f)) ActionTools.PlaySFX("furnace", finish_audio);
    }

    // A second put during production keeps the indicator already shown.
    private void ShowProgress()
    {
        // Also leaves a furnace without a progress template working, only with no indicator.
        if (progress_prefab == null || progress.Exists()) return;
        var obj = progress_prefab.Instantiate(Transform.Position, Quaternion.Identity, Transform);
        progress = obj.GetComponent<ActionProgress>();
        if (progress != null)
        {
            // From here on the fill is set by this class, in Update, from timer and duration.
            progress.manual = true;
            progress.SetFill(duration > 0f ? timer / duration : 0f);
        }
    }

    public bool HasItem() => current_item != null;
    public int CountItemSpace() => quantity_max - current_quantity;
    public string GetUID() => unique_id.Exists() ? unique_id!.unique_id ?? "" : "";
    private string Key(string suffix) => GetUID() is { Length: > 0 } uid ? uid + suffix : "";

    /// <summary>
    /// Starts with range as the limit and lowers it to each closer furnace; busy and full ones
    /// count too, so check CountItemSpace before relying on the result.
    /// </summary>
    public static Furnace? GetNearestInRange(Vector3 pos, float range = 999f)
    {
        Furnace? best = null;
        var min = range;
        foreach (var f in furnace_list)
        {
            var d = Vector3.Distance(f.Transform.Position, pos);
            if (d < min) { min = d; best = f; }
        }
        return best;
    }

    public static IReadOnlyList<Furnace> GetAll() => furnace_list;
}
