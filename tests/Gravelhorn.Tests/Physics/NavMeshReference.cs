using System.Numerics;
using System.Runtime.CompilerServices;
using Gravelhorn.Engine.Navigation;

namespace Gravelhorn.Tests.Physics;

/// <summary>
/// A plain path query to check the fast one against: A* over neighbours found on the fly, flooding up to
/// <see cref="UnreachableSearch"/> floors when the destination lies off the start's piece. The tests compare
/// their corners and the click benchmark times both side by side.
/// </summary>
internal static class NavMeshReference
{
    /// <summary>Floors searched at most for a partial path to an unreachable destination.</summary>
    public const int UnreachableSearch = 40_000;

    private sealed class State
    {
        public float[] g = Array.Empty<float>();
        public int[] from = Array.Empty<int>();
        public int[] seen = Array.Empty<int>();
        public int stamp;
    }

    private static readonly ConditionalWeakTable<NavMesh, State> States = new();

    private static bool InMask(int a, int mask) => (mask & (1 << a)) != 0;

    /// <summary>
    /// A path between two points over the areas of <paramref name="areaMask"/>. Corners run from the start point on
    /// the mesh to the end point; without a way to the destination the path stops at the reachable floor nearest to it.
    /// </summary>
    public static bool CalculatePathReference(this NavMesh mesh, Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Clear();
        var s = mesh.Nearest(from, mesh.SnapDistance, areaMask);
        var t = mesh.Nearest(to, mesh.SnapDistance, areaMask);
        if (s < 0) return false;
        mesh.SamplePosition(from, out var sHit, mesh.SnapDistance, areaMask);
        var nodes = Search(mesh, s, t, to, areaMask, out var reached);
        var pts = StringPull(mesh, nodes, areaMask);
        pts[0] = sHit.position;
        if (reached && mesh.SamplePosition(to, out var tHit, mesh.SnapDistance, areaMask)) pts[^1] = tHit.position;
        path.corners = pts.ToArray();
        path.status = reached ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    private static List<int> Search(NavMesh mesh, int s, int t, Vector3 goal, int mask, out bool reached)
    {
        reached = false;
        var st = States.GetOrCreateValue(mesh);
        var count = mesh.NodeCount;
        if (st.g.Length != count) { st.g = new float[count]; st.from = new int[count]; st.seen = new int[count]; st.stamp = 0; }
        if (++st.stamp == int.MaxValue) { Array.Clear(st.seen); st.stamp = 1; }
        var target = t >= 0 && mesh.comp[t] == mesh.comp[s] ? t : -1;
        var goalPos = target >= 0 ? mesh.Pos(target) : goal;
        var open = new PriorityQueue<int, float>();
        st.seen[s] = st.stamp; st.g[s] = 0f; st.from[s] = -1;
        open.Enqueue(s, Vector3.Distance(mesh.Pos(s), goalPos));
        int bestNode = s; var bestH = Vector3.Distance(mesh.Pos(s), goalPos);
        var closedStamp = -st.stamp;
        int expanded = 0;
        while (open.TryDequeue(out var n, out _))
        {
            if (st.seen[n] == closedStamp) continue;
            st.seen[n] = closedStamp;
            if (n == target) { bestNode = n; reached = true; break; }
            var pn = mesh.Pos(n);
            var h = Vector3.Distance(pn, goalPos);
            if (h < bestH) { bestH = h; bestNode = n; }
            // Off the reachable part the nearest floor found within a bounded search ends the partial path.
            if (++expanded > (target >= 0 ? 1_000_000 : UnreachableSearch)) break;
            for (int d = 0; d < 8; d++)
            {
                var m = mesh.Neighbour(n, d);
                if (m < 0 || !InMask(mesh.area[m], mask) || st.seen[m] == closedStamp) continue;
                var g = st.g[n] + Vector3.Distance(pn, mesh.Pos(m));
                if (st.seen[m] == st.stamp && g >= st.g[m]) continue;
                st.seen[m] = st.stamp; st.g[m] = g; st.from[m] = n;
                open.Enqueue(m, g + Vector3.Distance(mesh.Pos(m), goalPos));
            }
        }
        var list = new List<int>();
        for (var n = bestNode; n >= 0; n = st.from[n]) list.Add(n);
        list.Reverse();
        return list;
    }

    /// <summary>Keeps only the corners: a node is skipped when the straight line past it stays on walkable floor.</summary>
    private static List<Vector3> StringPull(NavMesh mesh, List<int> nodes, int mask)
    {
        var pts = new List<Vector3> { mesh.Pos(nodes[0]) };
        if (nodes.Count == 1) { pts.Add(mesh.Pos(nodes[0])); return pts; }
        int i = 0;
        while (i < nodes.Count - 1)
        {
            // Farthest node visible from node i, looking at most 256 nodes ahead to keep long paths linear.
            int j = i + 1;
            for (int k = nodes.Count - 1; k > i + 1; k--)
            {
                if (k - i > 256) { k = i + 256; }
                if (mesh.Visible(nodes[i], nodes[k], mask)) { j = k; break; }
            }
            pts.Add(mesh.Pos(nodes[j]));
            i = j;
        }
        return pts;
    }
}
