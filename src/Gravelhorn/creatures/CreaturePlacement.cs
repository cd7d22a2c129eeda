using System.Globalization;
using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>
/// Puts creatures around the first player from a list such as "wolf:12,rabbit:5:90,dog:2:-90:tame,deer:4:0:kill":
/// kind, distance in metres (3), bearing in degrees clockwise from where the player faces (0), and what to do with
/// it (tame: the player becomes its master; kill: it dies where it stands half a second later, dropping its loot). They are made as
/// the game makes creatures, on the ground below the spot. Each entry that cannot be placed is logged.
/// </summary>
public static class CreaturePlacement
{
    /// <summary>Seconds a creature placed to be killed stands before it dies.</summary>
    public const float KillDelay = 0.5f;

    public static List<Character> Place(string option, IReadOnlyList<string> entries)
    {
        var placed = new List<Character>();
        var player = PlayerCharacter.GetFirst();
        if (player == null)
        {
            if (entries.Count > 0) Log.Error($"{option}: the scene has no player to place creatures around");
            return placed;
        }
        foreach (var entry in entries)
        {
            var c = PlaceOne(option, entry, player);
            if (c != null) placed.Add(c);
        }
        return placed;
    }

    private static Character? PlaceOne(string option, string entry, PlayerCharacter player)
    {
        var parts = entry.Split(':', StringSplitOptions.TrimEntries);
        var data = CharacterData.Get(parts[0]);
        if (data == null)
        {
            Log.Error($"{option}: '{parts[0]}' is no creature");
            return null;
        }
        var dist = 3f;
        var bearing = 0f;
        if ((parts.Length > 1 && !TryNumber(parts[1], out dist)) || (parts.Length > 2 && !TryNumber(parts[2], out bearing)))
        {
            Log.Error($"{option}: '{entry}' needs a distance and a bearing in numbers");
            return null;
        }
        var what = parts.Length > 3 ? parts[3] : "";
        if (what is not ("" or "tame" or "kill"))
        {
            Log.Error($"{option}: '{what}' in '{entry}' is neither tame nor kill");
            return null;
        }

        var forward = MathX.Normalized(MathX.Flat(player.Transform.Forward));
        if (forward == Vector3.Zero) forward = Vector3.UnitZ;
        var dir = MathX.RotateAboutUp(forward, bearing);
        var pos = player.Transform.Position + dir * dist;
        if (PhysicsTool.FindGroundPosition(pos, 50f, out var ground)) pos = ground;
        // Facing the player.
        var c = Character.Create(data, pos, MathX.LookRotation(-dir, Vector3.UnitY));
        if (c == null) return null;
        if (what == "tame")
        {
            var pet = c.GetComponent<Pet>();
            if (pet == null) Log.Error($"{option}: a {data.id} cannot be tamed");
            else pet.TamePet(player);
        }
        // Half a second on its feet first: a body that dies before it has started is gone at once.
        else if (what == "kill")
        {
            if (c.GetDestructible() is { } destruct) destruct.KillIn(KillDelay);
            else c.Kill();
        }
        return c;
    }

    private static bool TryNumber(string s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
