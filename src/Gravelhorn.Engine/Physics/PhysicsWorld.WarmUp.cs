using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravelhorn.Engine.Physics;

// The first large static mesh of a run (the map's terrain) is built moments after the program starts, while the
// library's mesh and tree code still runs as the runtime's quick first compilation.
public static partial class PhysicsWorld
{
    /// <summary>Grid side of the warm-up mesh: enough triangles that the runtime counts the hot methods as hot.</summary>
    private const int WarmUpSide = 40;

    /// <summary>
    /// Runs the library's triangle-mesh and tree-insertion code over a small throwaway grid on a worker thread, so that
    /// the runtime has compiled it optimised by the time the scene's terrain colliders are built. Makes no shape, body
    /// or world (the library numbers those), so it changes nothing a run does.
    /// </summary>
    public static Task WarmUpMeshBuild() => Task.Run(static () =>
    {
        try
        {
            int n = WarmUpSide + 1;
            var verts = new Vector3[n * n];
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                    verts[z * n + x] = new Vector3(x, MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z);
            var idx = new int[WarmUpSide * WarmUpSide * 6];
            int k = 0;
            for (int z = 0; z < WarmUpSide; z++)
                for (int x = 0; x < WarmUpSide; x++)
                {
                    int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                    idx[k++] = a; idx[k++] = c; idx[k++] = b;
                    idx[k++] = b; idx[k++] = c; idx[k++] = d;
                }
            var mesh = TriangleMesh.Create<Vector3>(verts, idx, true);
            var tree = new DynamicTree(static (_, _) => false);
            var proxies = new List<WarmUpProxy>(idx.Length / 3);
            for (int i = 0; i < idx.Length; i += 3)
            {
                Vector3 a = verts[idx[i]], b = verts[idx[i + 1]], c = verts[idx[i + 2]];
                var p = new WarmUpProxy { WorldBoundingBox = new JBoundingBox(Jx.J(Vector3.Min(a, Vector3.Min(b, c))), Jx.J(Vector3.Max(a, Vector3.Max(b, c)))) };
                tree.AddProxy(p, true);
                proxies.Add(p);
            }
            foreach (var p in proxies) tree.DeactivateProxy(p);
            GC.KeepAlive(mesh);
        }
        catch (Exception e) { Log.Info($"Physics: warming up the mesh build failed ({e.Message}); the first terrain builds a little slower"); }
    });

    private sealed class WarmUpProxy : IDynamicTreeProxy
    {
        public int NodePtr { get; set; }
        int Jitter2.DataStructures.IPartitionedSetIndex.SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox { get; set; }
    }
}
