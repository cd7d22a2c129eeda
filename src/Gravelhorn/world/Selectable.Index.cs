using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn;

// The spatial index of the active selectables that the nearest queries search.
public partial class Selectable
{
    private NearGrid.Bucket? near_bucket;
    private int near_slot = -1;
    private bool near_wide;
    private TransformWatch<Selectable>.Link? near_watch;

    private static readonly NearGrid near_grid = new();

    /// <summary>
    /// The active selectables reached at their position, bucketed by cells of the ground plane, beside the few reached
    /// at a bounds point (which any query walks, as their distance is not their position's). A query walks rings of
    /// cells outwards from its point and stops once no farther cell can hold anything nearer than the best so far.
    /// Positions are kept per member and refreshed, before the next query, for the members whose transforms moved
    /// (a watch on each transform hears of its moves and of its parents'), so a query sees every member where it is.
    /// </summary>
    private sealed class NearGrid
    {
        private const float Cell = 8f;
        private const float InvCell = 1f / Cell;
        /// <summary>Coordinates beyond this stay out of the cells (walked by every query, as a bounds member is).</summary>
        private const float Far = 1e7f;

        public struct Entry
        {
            public float x, y, z;
            public Selectable s;
        }

        public sealed class Bucket(int cx, int cz)
        {
            public readonly int cx = cx, cz = cz;
            public Entry[] items = new Entry[4];
            public int count;
            public int occupied_slot = -1;
        }

        private readonly Dictionary<long, Bucket> cells = new();
        private readonly List<Bucket> occupied = new();
        private readonly List<Selectable> wide = new();
        private readonly TransformWatch<Selectable> watch = new();
        private readonly List<Selectable> moved = new();
        private int min_cx = int.MaxValue, max_cx = int.MinValue, min_cz = int.MaxValue, max_cz = int.MinValue;

        private static long Key(int cx, int cz) => ((long)cx << 32) | (uint)cz;

        public void Add(Selectable s)
        {
            if (s.near_watch != null) return;
            s.near_watch = watch.Watch(s.transf, s);
            Place(s);
        }

        public void Remove(Selectable s)
        {
            if (s.near_watch == null) return;
            watch.Unwatch(s.near_watch);
            s.near_watch = null;
            Unplace(s);
            if (occupied.Count == 0 && wide.Count == 0)
            {
                watch.ClearMoved();
                min_cx = min_cz = int.MaxValue; max_cx = max_cz = int.MinValue;
            }
        }

        /// <summary>The member's kind changed: whether it is measured at its position or at a bounds point.</summary>
        public void Retype(Selectable s)
        {
            if (s.near_watch == null) return;
            Unplace(s);
            Place(s);
        }

        private void Place(Selectable s)
        {
            var p = s.transf.Position;
            if (!s.IsPlain() || !(MathF.Abs(p.X) < Far && MathF.Abs(p.Z) < Far) || !float.IsFinite(p.Y))
            {
                s.near_wide = true;
                s.near_slot = wide.Count;
                wide.Add(s);
                return;
            }
            int cx = (int)MathF.Floor(p.X * InvCell), cz = (int)MathF.Floor(p.Z * InvCell);
            var key = Key(cx, cz);
            if (!cells.TryGetValue(key, out var b))
            {
                b = new Bucket(cx, cz);
                cells[key] = b;
                b.occupied_slot = occupied.Count;
                occupied.Add(b);
                min_cx = Math.Min(min_cx, cx); max_cx = Math.Max(max_cx, cx);
                min_cz = Math.Min(min_cz, cz); max_cz = Math.Max(max_cz, cz);
            }
            if (b.count == b.items.Length) Array.Resize(ref b.items, b.count * 2);
            b.items[b.count] = new Entry { x = p.X, y = p.Y, z = p.Z, s = s };
            s.near_bucket = b;
            s.near_slot = b.count++;
            s.near_wide = false;
        }

        private void Unplace(Selectable s)
        {
            var i = s.near_slot;
            if (s.near_wide)
            {
                var last = wide[^1];
                wide[i] = last;
                last.near_slot = i;
                wide.RemoveAt(wide.Count - 1);
            }
            else if (s.near_bucket is { } b)
            {
                var end = --b.count;
                if (i != end)
                {
                    b.items[i] = b.items[end];
                    b.items[i].s.near_slot = i;
                }
                b.items[end] = default;
                if (b.count == 0)
                {
                    cells.Remove(Key(b.cx, b.cz));
                    var last = occupied[^1];
                    occupied[b.occupied_slot] = last;
                    last.occupied_slot = b.occupied_slot;
                    occupied.RemoveAt(occupied.Count - 1);
                }
            }
            s.near_bucket = null;
            s.near_slot = -1;
            s.near_wide = false;
        }

        /// <summary>Brings the members whose transforms moved to where they are now.</summary>
        private void Refresh()
        {
            if (!watch.AnyMoved) return;
            moved.Clear();
            watch.TakeMoved(moved);
            foreach (var s in moved)
            {
                if (s.near_watch == null) continue;
                if (!s.near_wide && s.near_bucket is { } b && s.IsPlain())
                {
                    var p = s.transf.Position;
                    if (MathF.Abs(p.X) < Far && MathF.Abs(p.Z) < Far && float.IsFinite(p.Y)
                        && (int)MathF.Floor(p.X * InvCell) == b.cx && (int)MathF.Floor(p.Z * InvCell) == b.cz)
                    {
                        ref var e = ref b.items[s.near_slot];
                        e.x = p.X; e.y = p.Y; e.z = p.Z;
                        continue;
                    }
                }
                Unplace(s);
                Place(s);
            }
            moved.Clear();
        }

        /// <summary>The same answer as a walk over the active set in registration order (see <see cref="Nearest{TFilter}"/>).</summary>
        public Selectable? Nearest<TFilter>(Vector3 pos, float range, TFilter filter) where TFilter : struct, INearFilter
        {
            Refresh();
            Selectable? best = null;
            var min = range;
            float px = pos.X, py = pos.Y, pz = pos.Z;

            // Members reached at a bounds point, exactly as the walk measures them.
            foreach (var s in wide)
            {
                if (!filter.Wants(s)) continue;
                var d = filter.ToBounds && !s.IsPlain() ? BoundsDist(s, px, py, pz) : Dist(s.transf.Position, px, py, pz);
                if (filter.SurfaceExtra != 0f && s.type == SelectableType.InteractSurface) d += filter.SurfaceExtra;
                if (Better(d, s, min, best) && s.Owner.ActiveInHierarchy && filter.Accepts(s)) { min = d; best = s; }
            }
            if (occupied.Count == 0) return best;
            if (!(MathF.Abs(px) < Far && MathF.Abs(pz) < Far)) return Everywhere(px, py, pz, min, best, filter, int.MinValue);

            int qx = (int)MathF.Floor(px * InvCell), qz = (int)MathF.Floor(pz * InvCell);
            float fx = px - qx * Cell, fz = pz - qz * Cell;
            var edge = MathF.Min(MathF.Min(fx, Cell - fx), MathF.Min(fz, Cell - fz));
            var reach = Math.Max(Math.Max(qx - min_cx, max_cx - qx), Math.Max(qz - min_cz, max_cz - qz));
            var looked = 0;
            for (int k = 0; k <= reach; k++)
            {
                // Nothing in ring k lies nearer than this on the ground plane (and so in space).
                var floor = k == 0 ? 0f : (k - 1) * Cell + edge;
                if (floor > min + Slack(min)) break;
                // A far search among few cells: walk the occupied cells instead of the empty ones between them.
                if (looked > occupied.Count) return Everywhere(px, py, pz, min, best, filter, k, qx, qz);
                if (k == 0) { Search(Key(qx, qz), px, py, pz, ref min, ref best, filter); looked++; continue; }
                for (int x = qx - k; x <= qx + k; x++)
                {
                    Search(Key(x, qz - k), px, py, pz, ref min, ref best, filter);
                    Search(Key(x, qz + k), px, py, pz, ref min, ref best, filter);
                }
                for (int z = qz - k + 1; z <= qz + k - 1; z++)
                {
                    Search(Key(qx - k, z), px, py, pz, ref min, ref best, filter);
                    Search(Key(qx + k, z), px, py, pz, ref min, ref best, filter);
                }
                looked += 8 * k;
            }
            return best;
        }

        // Rounding of the distances: a cell is skipped only when it lies clearly beyond the best.
        private static float Slack(float min) => 1e-3f + MathF.Abs(min) * 1e-5f;

        /// <summary>Strictly nearer, or as near and registered earlier (the walk in registration order meets it first).</summary>
        private static bool Better(float d, Selectable s, float min, Selectable? best)
            => d < min || d == min && best != null && s.reg_seq < best.reg_seq;

        private void Search<TFilter>(long key, float px, float py, float pz, ref float min, ref Selectable? best, TFilter filter) where TFilter : struct, INearFilter
        {
            if (cells.TryGetValue(key, out var b)) Scan(b, px, py, pz, ref min, ref best, filter);
        }

        private static void Scan<TFilter>(Bucket b, float px, float py, float pz, ref float min, ref Selectable? best, TFilter filter) where TFilter : struct, INearFilter
        {
            var items = b.items;
            for (int i = 0; i < b.count; i++)
            {
                ref var e = ref items[i];
                float dx = e.x - px, dy = e.y - py, dz = e.z - pz;
                var d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                if (d > min) continue;
                var s = e.s;
                if (!Better(d, s, min, best)) continue;
                if (filter.Wants(s) && s.Owner.ActiveInHierarchy && filter.Accepts(s)) { min = d; best = s; }
            }
        }

        /// <summary>The rest of a search: every occupied cell at ring <paramref name="fromRing"/> or beyond, each skipped when it cannot hold anything nearer.</summary>
        private Selectable? Everywhere<TFilter>(float px, float py, float pz, float min, Selectable? best, TFilter filter, int fromRing, int qx = 0, int qz = 0) where TFilter : struct, INearFilter
        {
            foreach (var b in occupied)
            {
                if (fromRing != int.MinValue && Math.Max(Math.Abs(b.cx - qx), Math.Abs(b.cz - qz)) < fromRing) continue;
                float lx = b.cx * Cell, lz = b.cz * Cell;
                var gx = MathF.Max(0f, MathF.Max(lx - px, px - (lx + Cell)));
                var gz = MathF.Max(0f, MathF.Max(lz - pz, pz - (lz + Cell)));
                if (MathF.Sqrt(gx * gx + gz * gz) > min + Slack(min)) continue;
                Scan(b, px, py, pz, ref min, ref best, filter);
            }
            return best;
        }
    }
}
