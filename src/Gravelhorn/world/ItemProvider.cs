using Gravelhorn.Engine;
using Gravelhorn.Engine.Audio;

namespace Gravelhorn;

/// <summary>
/// Holds a few items that regrow over game hours (berries on a bush, fish in a spot, water in a well) and are taken
/// by hand, fished or filled from. The count is saved under the object's id + "_amount"; the time towards the
/// next item is not saved.
/// </summary>
public class ItemProvider : Component
{
    public float item_spawn_time = 2f;
    public int item_max = 3;
    public List<ItemData> items = new();
    public bool auto_take = true;
    public List<SceneObject> item_models = new();
    public AudioClip? take_sound;

    public UniqueID? unique_id;
    public Selectable? select;

    public int nb_item = 1;
    public float item_progress;

    public const string AmountSuffix = "_amount";
    /// <summary>Real seconds a take by hand lasts.</summary>
    public const float TakeDuration = 0.5f;

    protected override void Awake()
    {
        unique_id = GetComponent<UniqueID>();
        select = GetComponent<Selectable>();
    }

    protected override void Start()
    {
        var pdata = PlayerData.Get();
        var key = GetKey();
        if (pdata != null && pdata.HasCustomInt(key)) nb_item = pdata.GetCustomInt(key);
        if (auto_take && select != null) select.onUse += OnUse;
        RefreshModels();
    }

    protected override void OnDestroy()
    {
        if (select != null) select.onUse -= OnUse;
    }

    protected override void Update()
    {
        if (TheGame.Get()?.IsPaused() == true) return;
        item_progress += (TheGame.Get()?.game_speed_per_sec ?? 0f) * Time.DeltaTime;
        if (item_progress > item_spawn_time)
        {
            nb_item = Math.Min(nb_item + 1, item_max);
            item_progress = 0f;
            Save();
        }
        RefreshModels();
    }

    private void RefreshModels()
    {
        for (int i = 0; i < item_models.Count; i++)
        {
            var model = item_models[i];
            var shown = i < nb_item;
            if (model.Exists() && model.ActiveSelf != shown) model.SetActive(shown);
        }
    }

    /// <summary>The character takes one item by hand, half a second after it reached for it.</summary>
    private void OnUse(PlayerCharacter character)
    {
        if (nb_item <= 0 || character.IsDoingAction()) return;
        character.TriggerAnim(ActionTools.Anim(character, "take_anim"), Transform.Position);
        character.TriggerAction(TakeDuration, () =>
        {
            // Another take may have emptied it meanwhile: then there is nothing left to give.
            if (!this.Exists() || !HasItem()) return;
            RemoveItem();
            GainItem(character, 1);
            PlayTakeSound();
        });
    }

    public void RemoveItem()
    {
        if (nb_item > 0) nb_item -= 1;
        Save();
        RefreshModels();
    }

    /// <summary>Gives the player one of the items, drawn at random; nothing when there are none.</summary>
    public void GainItem(PlayerCharacter player, int quantity)
    {
        if (items.Count == 0 || !player.Exists()) return;
        var item = items[GameRandom.Shared.Range(0, items.Count)];
        player.GetComponent<PlayerCharacterInventory>()?.GainItem(item, quantity, Transform.Position);
    }

    public void PlayTakeSound() => ActionTools.PlaySFX("item", take_sound);

    public bool HasItem() => nb_item > 0;
    public int GetNbItem() => nb_item;

    private string GetKey() => unique_id.Exists() && unique_id!.HasUID() ? unique_id.unique_id + AmountSuffix : "";
    private void Save() => PlayerData.Get()?.SetCustomInt(GetKey(), nb_item);
}
