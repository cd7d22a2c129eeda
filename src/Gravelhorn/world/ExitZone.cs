using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;

namespace Gravelhorn;

/// <summary>
/// A way into another scene and the arrival point of the way back: the player walking into its trigger volume fades
/// to black and goes to <see cref="scene"/>, arriving at the exit zone there whose <see cref="entry_index"/> is
/// <see cref="go_to_index"/>; an arriving player stands at this zone's position plus <see cref="entry_offset"/>.
/// In its first tenth of a second the zone sends nobody, so a player put down inside it is not sent straight back.
/// </summary>
public class ExitZone : Component
{
    public string scene = "";
    /// <summary>The entry index used in the scene it leads to.</summary>
    public int go_to_index;
    /// <summary>This zone's own index as an arrival point; arrivals use 1 and above.</summary>
    public int entry_index = 1;
    /// <summary>Where an arriving player stands, relative to the zone.</summary>
    public Vector3 entry_offset;
    /// <summary>Real seconds since creation.</summary>
    public float timer;

    /// <summary>Real seconds in which a fresh zone sends nobody.</summary>
    public const float ArmDelay = 0.1f;

    private static readonly LiveList<ExitZone> exit_list = new();

    protected override void Awake() => exit_list.Add(this);
    protected override void OnDestroy() => exit_list.Remove(this);

    protected override void Update() => timer += Time.DeltaTime;

    protected override void OnTriggerEnter(Collider other)
    {
        if (timer > ArmDelay && other.GetComponentInParent<PlayerCharacter>() != null) EnterZone();
    }

    /// <summary>The transition into the zone's scene; an unknown scene is logged and nothing changes.</summary>
    public void EnterZone()
    {
        var game = TheGame.Get();
        if (game == null)
        {
            Log.Error($"ExitZone on {Owner.Name}: no game controller in the scene to go to '{scene}'");
            return;
        }
        game.TransitionToScene(scene, go_to_index);
    }

    /// <summary>The first registered zone whose entry index is index, or none.</summary>
    public static ExitZone? GetIndex(int index)
    {
        foreach (var z in exit_list)
            if (z.entry_index == index) return z;
        return null;
    }

    public static IReadOnlyList<ExitZone> GetAll() => exit_list;
}
