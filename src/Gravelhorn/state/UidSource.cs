namespace Gravelhorn;

/// <summary>
/// Fresh ids for records the world state creates: the scene-object id generator's draws (11 to 16 letters and
/// digits from the shared generator), drawn again while the world state or a live object already uses one.
/// Tests may point it elsewhere.
/// </summary>
public static class UidSource
{
    public static Func<string> Generate { get; set; } = UniqueID.GenerateFreshUID;
}
