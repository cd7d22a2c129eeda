using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Tests.Actions;

namespace Gravelhorn.Tests.Creatures;

/// <summary>
/// The flat action map with creatures of the real content placed by name: the wild animals and the dog as they
/// are authored, turned to a known heading after loading where a test needs one.
/// </summary>
public abstract class CreatureWorld : ActionWorld
{
    protected static string Beast(string kind, Vector3 pos, string name = "", string id = "")
        => $$"""{ "name": "{{(name.Length > 0 ? name : kind)}}", "template": "templates/creatures/{{kind}}", "position": [{{pos.X}}, {{pos.Y}}, {{pos.Z}}]{{(id.Length > 0 ? $$""", "components": [ { "type": "UniqueID", "unique_id": "{{id}}" } ]""" : "")}} }""";

    protected void LoadCreatures(string player = "[0, 0, 0]", params string[] objects)
        => LoadMap(extra: string.Join(",", objects), player: player);

    protected static Character Body(string name) => SceneObject.Find(name)!.GetComponent<Character>()!;
    protected static AnimalWild Wild(string name) => SceneObject.Find(name)!.GetComponent<AnimalWild>()!;
    protected static Pet PetOf(string name) => SceneObject.Find(name)!.GetComponent<Pet>()!;
    protected static float Health => Meters.GetAttributeValue(AttributeType.Health);

    /// <summary>Turns a creature to look along a horizontal direction, body and facing alike.</summary>
    protected static void Face(Character c, Vector3 dir)
    {
        c.Transform.Rotation = MathX.LookRotation(MathX.Normalized(dir), Vector3.UnitY);
        c.facing = MathX.Normalized(dir);
    }

    protected static void Teleport(Component c, Vector3 pos) => c.Transform.Position = pos;

    protected static float Flat(Vector3 a, Vector3 b) => MathX.Flat(a - b).Length();

    /// <summary>Runs frames until the condition holds; false when it did not within the time.</summary>
    protected static bool Until(Func<bool> condition, float max_seconds)
    {
        for (float t = 0; t < max_seconds; t += FrameTime)
        {
            if (condition()) return true;
            Run(FrameTime);
        }
        return condition();
    }

    /// <summary>Game seconds until the condition holds, or -1.</summary>
    protected static float TimeUntil(Func<bool> condition, float max_seconds)
    {
        for (float t = 0; t < max_seconds; t += FrameTime)
        {
            if (condition()) return t;
            Run(FrameTime);
        }
        return condition() ? max_seconds : -1f;
    }
}
