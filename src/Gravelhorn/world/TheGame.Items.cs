using Gravelhorn.Engine;

namespace Gravelhorn;

public partial class TheGame
{
    // Dropped items of this scene come back where they lay.
    partial void SpawnItem(string uid, Transform holder) => Item.Spawn(uid, holder);
}
