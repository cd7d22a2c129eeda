namespace Gravelhorn.Engine;

/// <summary>One watch on one transform, kept in the transform's own chain of watches.</summary>
public abstract class WatchLink
{
    internal WatchLink? _next;
    internal Transform? _transform;

    /// <summary>The world pose of the watched transform may have changed.</summary>
    private protected abstract void Notify();

    /// <summary>Tells the watches on t and on every watched transform below it.</summary>
    internal static void Moved(Transform t)
    {
        var own = 0;
        for (var l = t._watches; l != null; l = l._next) { l.Notify(); own++; }
        if (t._watchedBelow == own) return;
        foreach (var child in t._children)
            if (child._watchedBelow != 0) Moved(child);
    }

    /// <summary>Adds n to the count of watches below each transform from t up to its root.</summary>
    internal static void CountUp(Transform? t, int n)
    {
        if (n == 0) return;
        for (; t != null; t = t.Parent) t._watchedBelow += n;
    }

    private protected void Attach(Transform t)
    {
        _transform = t;
        _next = t._watches;
        t._watches = this;
        CountUp(t, 1);
    }

    private protected void Detach()
    {
        var t = _transform;
        if (t == null) return;
        _transform = null;
        if (t._watches == this) t._watches = _next;
        else for (var l = t._watches; l != null; l = l._next) if (l._next == this) { l._next = _next; break; }
        _next = null;
        CountUp(t, -1);
    }
}

/// <summary>
/// Hears which of a set of transforms moved: a change of a watched transform's local pose, of its parent, or of any
/// ancestor's pose queues its item once until the owner takes the queue. Costs nothing for transforms that nobody
/// watches and nothing per frame: the owner of a spatial index refreshes only what moved.
/// </summary>
public sealed class TransformWatch<T> where T : class
{
    private readonly List<Link> _moved = new();

    /// <summary>The watch on one transform; keep it to stop watching.</summary>
    public sealed class Link : WatchLink
    {
        internal readonly TransformWatch<T> _owner;
        internal readonly T _item;
        internal bool _queued;

        internal Link(TransformWatch<T> owner, T item) { _owner = owner; _item = item; }

        private protected override void Notify()
        {
            if (_queued) return;
            _queued = true;
            _owner._moved.Add(this);
        }

        internal void Start(Transform t) => Attach(t);
        internal void Stop() => Detach();
        internal bool Watching => _transform != null;
    }

    /// <summary>Starts watching t for item (the item is what <see cref="TakeMoved"/> gives back).</summary>
    public Link Watch(Transform t, T item)
    {
        var link = new Link(this, item);
        link.Start(t);
        return link;
    }

    /// <summary>Stops a watch; a move it queued before is no longer reported.</summary>
    public void Unwatch(Link? link) => link?.Stop();

    /// <summary>Whether any watched transform moved since the queue was last taken.</summary>
    public bool AnyMoved => _moved.Count > 0;

    /// <summary>Adds the items whose transforms moved since the last call to into (each once) and empties the queue.</summary>
    public void TakeMoved(List<T> into)
    {
        foreach (var link in _moved)
        {
            link._queued = false;
            if (link.Watching) into.Add(link._item);
        }
        _moved.Clear();
    }

    /// <summary>Forgets every queued move (the watches stay).</summary>
    public void ClearMoved()
    {
        foreach (var link in _moved) link._queued = false;
        _moved.Clear();
    }
}
