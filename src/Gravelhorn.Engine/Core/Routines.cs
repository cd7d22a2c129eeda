namespace Gravelhorn.Engine;

/// <summary>Yield this from a routine to wait real seconds; yield null (or <see cref="Wait.Frame"/>) to wait one frame.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

public static class Wait
{
    public static WaitSeconds Seconds(float s) => new(s);
    public static readonly object? Frame = null;
}

/// <summary>
/// A timed routine owned by a component. It ends when the component is destroyed or its object is
/// deactivated, and keeps running while the component is merely disabled (so a pending kill survives
/// the sleep pass).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<object?>> _stack = new();
    private double _resumeAt;
    private int _resumeFrame;
    internal readonly Component Owner;

    internal Routine(Component owner, IEnumerator<object?> body) { Owner = owner; _stack.Push(body); }

    public bool IsRunning { get; private set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner._routines?.Remove(this);
        foreach (var e in _stack) e.Dispose();
        _stack.Clear();
    }

    /// <summary>Runs until the next wait.</summary>
    internal void Step()
    {
        if (!IsRunning || Time.FrameCount < _resumeFrame || Time.Now < _resumeAt - 1e-9) return;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Log.Error($"Routine of {Owner} failed: {e}"); Stop(); return; }
            if (!IsRunning) return;
            if (!more) { _stack.Pop().Dispose(); continue; }
            switch (top.Current)
            {
                case IEnumerator<object?> nested: _stack.Push(nested); continue;
                case WaitSeconds w: _resumeAt = Time.Now + w.Seconds; _resumeFrame = Time.FrameCount + 1; return;
                default: _resumeAt = 0; _resumeFrame = Time.FrameCount + 1; return; // one frame
            }
        }
        Stop();
    }
}

internal static class Routines
{
    private static readonly List<Routine> _active = new();

    public static Routine Start(Component owner, IEnumerator<object?> body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || !owner.Owner.ActiveInHierarchy) { r.Stop(); return r; }
        (owner._routines ??= new()).Add(r);
        _active.Add(r);
        r.Step();
        return r;
    }

    public static void Tick()
    {
        // Routines started during this pass wait for the next frame.
        var n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.IsRunning) r.Step();
        }
        _active.RemoveAll(r => !r.IsRunning);
    }

    public static void Clear() { foreach (var r in _active.ToArray()) r.Stop(); _active.Clear(); }

    /// <summary>The routines still running.</summary>
    public static int Count => _active.Count(r => r.IsRunning);
}
