using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Physics;
using Gravelhorn.Engine.Rendering;

namespace Gravelhorn.Tests.Physics;


/// <summary>Small scene builders shared by the physics and navigation tests.</summary>
internal static class PhysicsFixtures
{
    /// <summary>A grid of n × n unit quads from (x0, z0), heights from <paramref name="height"/>, wound clockwise seen from above.</summary>
    public static Mesh Grid(int n, float cell, Func<float, float, float> height, float x0 = 0f, float z0 = 0f, bool flip = false)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float wx = x0 + x * cell, wz = z0 + z * cell;
                verts[z * (n + 1) + x] = new Vector3(wx, height(wx, wz), wz);
            }
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // (x,z) -> (x,z+1) -> (x+1,z) is clockwise seen from above.
                if (!flip) tris.AddRange(new[] { a, c, b, b, c, d });
                else tris.AddRange(new[] { a, b, c, b, d, c });
            }
        return new Mesh { Vertices = verts, Triangles = tris.ToArray() };
    }

    public static SceneObject Terrain(Mesh mesh, int layer = 0)
    {
        var o = new SceneObject("terrain") { Layer = layer };
        o.AddComponent<MeshCollider>().mesh = mesh;
        return o;
    }

    public static BoxCollider Box(Vector3 pos, Vector3 size, int layer = 0, bool trigger = false, string name = "box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.is_trigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(Vector3 pos, float radius, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.is_trigger = trigger;
        return c;
    }

    /// <summary>A character: a velocity-driven capsule body without engine gravity, feet at <paramref name="feet"/>.</summary>
    public static Rigidbody Character(Vector3 feet, float radius = 0.35f, float height = 1.8f, bool gravity = false, string name = "character")
    {
        var o = new SceneObject(name);
        o.Transform.Position = feet;
        var rb = o.AddComponent<Rigidbody>();
        rb.use_gravity = gravity;
        rb.freeze_rotation = true;
        var cap = o.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = height;
        cap.center = new Vector3(0, height / 2f, 0);
        return rb;
    }

    public static void Steps(int n)
    {
        for (int i = 0; i < n; i++) GameLoop.Frame(GameLoop.FixedDeltaTime);
    }
}

/// <summary>Writes a velocity to its body every physics step, as characters do.</summary>
public sealed class VelocityDriver : Component
{
    public Vector3 velocity;
    protected internal override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.Velocity = velocity;
    }
}

/// <summary>Records the trigger callbacks it receives.</summary>
public sealed class TriggerLog : Component
{
    public readonly List<string> events = new();
    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.Name);
}
