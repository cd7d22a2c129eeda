using System.Numerics;

namespace Gravelhorn.Engine.Navigation;

/// <summary>
/// The first path query, kept as the yardstick for the fast one: a plain A* over neighbours found on the fly that
/// floods up to <see cref="UnreachableSearch"/> floors when the destination lies off the start's piece. The
/// benchmark runs both side by side and the tests compare their corners; the game never calls it.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Floors searched at most by the reference query for a partial path to an unreachable destination.</summary>
    internal int UnreachableSearch = 40_000;

    private float[] _rg = Array.Empty<float>();
    private int[] _rFrom = Array.Empty<int>();
    private int[] _rSeen = Array.Empty<int>();
    private int _rStamp;

    /// <summary>
    /// A path between two points over the areas of <paramref name="areaMask"/>. Corners run from the start point on
    /// the mesh to the end point; without a way to the destination the path stops at the reachable floor nearest to it.
    /// </summary>
    internal bool CalculatePathReference(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        path.Clear();
        var s = Nearest(from, SnapDistance, areaMask);
        var t = Nearest(to, SnapDistance, areaMask);
        if (s < 0) return false;
        SamplePosition(from, out var sHit, SnapDistance, areaMask);
        var nodes = ReferenceSearch(s, t, to, areaMask, out var reached);
        var pts = ReferenceStringPull(nodes, areaMask);
        pts[0] = sHit.position;
        if (reached && SamplePosition(to, out var tHit, SnapDistance, areaMask)) pts[^1] = tHit.position;
        path.corners = pts.ToArray();
        path.status = reached ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial;
        return true;
    }

    private List<int> ReferenceSearch(int s, int t, Vector3 goal, int mask, out bool reached)
    {
        reached = false;
        var count = y.Length;
        if (_rg.Length != count) { _rg = new float[count]; _rFrom = new int[count]; _rSeen = new int[count]; _rStamp = 0; }
        if (++_rStamp == int.MaxValue) { Array.Clear(_rSeen); _rStamp = 1; }
        var target = t >= 0 && comp[t] == comp[s] ? t : -1;
        var goalPos = target >= 0 ? Pos(target) : goal;
        var open = new PriorityQueue<int, float>();
        _rSeen[s] = _rStamp; _rg[s] = 0f; _rFrom[s] = -1;
        open.Enqueue(s, Vector3.Distance(Pos(s), goalPos));
        int bestNode = s; var bestH = Vector3.Distance(Pos(s), goalPos);
        var closedStamp = -_rStamp;
        int expanded = 0;
        while (open.TryDequeue(out var n, out _))
        {
            if (_rSeen[n] == closedStamp) continue;
            _rSeen[n] = closedStamp;
            if (n == target) { bestNode = n; reached = true; break; }
            var pn = Pos(n);
            var h = Vector3.Distance(pn, goalPos);
            if (h < bestH) { bestH = h; bestNode = n; }
            // A destination off the reachable part has no path: the nearest floor found within a bounded search
            // ends the partial path, so that a creature chasing someone on an island does not search the whole map.
            if (++expanded > (target >= 0 ? 1_000_000 : UnreachableSearch)) break;
            for (int d = 0; d < 8; d++)
            {
                var m = Neighbour(n, d);
                if (m < 0 || !InMask(area[m], mask) || _rSeen[m] == closedStamp) continue;
                var g = _rg[n] + Vector3.Distance(pn, Pos(m));
                if (_rSeen[m] == _rStamp && g >= _rg[m]) continue;
                _rSeen[m] = _rStamp; _rg[m] = g; _rFrom[m] = n;
                open.Enqueue(m, g + Vector3.Distance(Pos(m), goalPos));
            }
        }
        var list = new List<int>();
        for (var n = bestNode; n >= 0; n = _rFrom[n]) list.Add(n);
        list.Reverse();
        return list;
    }

    /// <summary>Keeps only the corners: a node is skipped when the straight line past it stays on walkable floor.</summary>
    private List<Vector3> ReferenceStringPull(List<int> nodes, int mask)
    {
        var pts = new List<Vector3> { Pos(nodes[0]) };
        if (nodes.Count == 1) { pts.Add(Pos(nodes[0])); return pts; }
        int i = 0;
        while (i < nodes.Count - 1)
        {
            // Farthest node visible from node i (binary-free greedy scan, bounded to keep long paths linear).
            int j = i + 1;
            for (int k = nodes.Count - 1; k > i + 1; k--)
            {
                if (k - i > 256) { k = i + 256; }
                if (Visible(nodes[i], nodes[k], mask)) { j = k; break; }
            }
            pts.Add(Pos(nodes[j]));
            i = j;
        }
        return pts;
    }
}
