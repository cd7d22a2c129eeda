using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// A pot that mixes ingredients into one of its recipes: using it opens the mixing panel on the pot's own storage
/// inventory (under the object's id). The product waiting to be taken is kept under the id + "_mix_result".
/// </summary>
public class MixingPot : Component
{
    public List<ItemData> recipes = new();
    public int max_items = 6;
    public bool clear_on_mix;
    public Selectable? select;

    public const string ResultSuffix = "_mix_result";

    protected override void Start()
    {
        select = GetComponent<Selectable>();
        if (select != null) select.onUse += OnUse;
    }

    protected override void OnDestroy()
    {
        if (select != null) select.onUse -= OnUse;
    }

    private void OnUse(PlayerCharacter player)
    {
        var uid = select.Exists() ? select!.GetUID() : "";
        if (uid.Length == 0)
        {
            Log.Error("You must generate the UID to use the mixing pot feature.");
            return;
        }
        MixingPanel.Get()?.ShowMixing(player, this, uid);
    }

    public Selectable? GetSelectable() => select;
}
