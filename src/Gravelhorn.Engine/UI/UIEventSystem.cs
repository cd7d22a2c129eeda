using System.Numerics;

namespace Gravelhorn.Engine.UI;

/// <summary>
/// Hit-testing and pointer-event dispatch of the interface. It runs once per frame from an
/// <see cref="GameLoop.AfterUpdate"/> hook, on the <see cref="UIInput"/> snapshot, so the pointer controls that
/// read the pointer during the updates see the interface as it was before this frame's events.
/// <para>Hit-testing: root canvases are tried from the top of the draw order down (screen canvases from the
/// highest sort order, then world canvases from the nearest); within a canvas the last drawn element wins
/// (later siblings and children draw over earlier ones). A graphic takes the pointer when it is shown, has
/// <see cref="Graphic.raycast_target"/>, its canvas is <see cref="Canvas.interactive"/> and no group above it
/// has <see cref="CanvasGroup.blocks_raycasts"/> off. Alpha plays no part.</para>
/// <para>Events: enter and exit go to every object of the hovered chain (the hit object and its parents up to
/// the canvas root) that joins or leaves it, deepest first; moving onto a child is not an exit of the parent;
/// an exit fires also while a button is held. A press goes to the nearest object, from the hit up, with a
/// down handler (else with a click handler); the release goes to that object wherever the pointer is; a click
/// follows when the release is over the same click handler. A drag begins once a held pointer moved
/// <see cref="DragThreshold"/> pixels from the press and goes to the nearest drag handler of the press; it ends
/// (after the up, the click and a drop on the handler under the pointer) at the release.</para>
/// </summary>
public static class UIEventSystem
{
    /// <summary>Pixels a held pointer must move before a drag begins.</summary>
    public static float DragThreshold { get; set; } = 10f;

    private static readonly Action _hook = Dispatch;
    private static readonly List<SceneObject> _hovered = new();
    private static readonly List<SceneObject> _chain = new();
    private static readonly Press?[] _press = new Press?[3];
    private static readonly PointerEventData _hoverData = new();
    private static Vector2 _lastPos;
    private static bool _hasLast;
    private static long _lastVersion = long.MinValue;

    private sealed class Press
    {
        public SceneObject? Target, ClickTarget, DragTarget;
        public bool Dragging;
        public readonly PointerEventData Data = new();
    }

    static UIEventSystem() { GameLoop.WasReset += Reset; }

    /// <summary>Adds the dispatch to the frame (once).</summary>
    public static void Install()
    {
        if (!GameLoop.AfterUpdate.Contains(_hook)) GameLoop.AfterUpdate.Add(_hook);
    }

    /// <summary>Forgets hover and press state and clears the pointer snapshot (the engine was reset).</summary>
    public static void Reset()
    {
        _hovered.Clear();
        _chain.Clear();
        _hoverData.Hit = null;
        Array.Clear(_press);
        _hasLast = false;
        CurrentHit = null;
        UIInput.Reset();
        _lastVersion = UIInput.Version;
        Install();
    }

    /// <summary>The graphic under the pointer at the last dispatch.</summary>
    public static Graphic? CurrentHit { get; private set; }

    /// <summary>The object that received the press of a button still held, if any.</summary>
    public static SceneObject? PressedObject(PointerButton b) => _press[(int)b]?.Target;
    public static bool IsDragging(PointerButton b) => _press[(int)b]?.Dragging ?? false;
    /// <summary>Is the object in the hovered chain (under the pointer, itself or a descendant)?</summary>
    public static bool IsHovered(SceneObject obj) => _hovered.Contains(obj);

    /// <summary>Is the pointer of the current snapshot over an element that takes the pointer? Computed now, from the current layout.</summary>
    public static bool IsPointerOverUI() => UIInput.HasPointer && RaycastTop(UIInput.Position) != null;

    public static bool IsPointerOverUI(Vector2 screen) => RaycastTop(screen) != null;

    /// <summary>The topmost graphic that takes the pointer at a screen point (pixels, y up).</summary>
    public static Graphic? RaycastTop(Vector2 screen)
    {
        var canvases = Canvas.InDrawOrder();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.interactive || c.overlay || !c.ScreenToCanvas(screen, out var cp)) continue;
            Graphic? top = null;
            UITree.Walk(c, (g, rect, toCanvas, state) =>
            {
                if (state.Blocks && g.raycast_target && Inside(cp, rect, toCanvas)) top = g;
            });
            if (top != null) return top;
        }
        return null;
    }

    /// <summary>Every graphic that takes the pointer at a screen point, topmost first.</summary>
    public static void RaycastAll(Vector2 screen, List<Graphic> hits)
    {
        hits.Clear();
        var canvases = Canvas.InDrawOrder();
        var one = new List<Graphic>();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.interactive || c.overlay || !c.ScreenToCanvas(screen, out var cp)) continue;
            one.Clear();
            UITree.Walk(c, (g, rect, toCanvas, state) =>
            {
                if (state.Blocks && g.raycast_target && Inside(cp, rect, toCanvas)) one.Add(g);
            });
            for (int k = one.Count - 1; k >= 0; k--) hits.Add(one[k]);
        }
    }

    private static bool Inside(Vector2 canvasPoint, UIRect rect, Matrix3x2 toCanvas)
        => Matrix3x2.Invert(toCanvas, out var inv) && rect.Contains(Vector2.Transform(canvasPoint, inv));

    // ---------------------------------------------------------------- dispatch

    internal static void Dispatch()
    {
        var fresh = UIInput.Version != _lastVersion;
        _lastVersion = UIInput.Version;
        var pos = UIInput.Position;
        var delta = _hasLast ? pos - _lastPos : Vector2.Zero;
        _lastPos = pos; _hasLast = true;

        var hit = UIInput.HasPointer ? RaycastTop(pos) : null;
        CurrentHit = hit;
        UpdateHover(hit, pos, delta);

        for (int b = 0; b < 3; b++)
        {
            var button = (PointerButton)b;
            var pressedNow = fresh && UIInput.WasPressed(button);
            if (pressedNow)
            {
                if (_press[b] != null) Release(b, hit, pos, delta); // a release the snapshot missed
                BeginPress(b, hit, pos);
            }
            var p = _press[b];
            if (p != null && (UIInput.IsHeld(button) || pressedNow)) MoveWhilePressed(p, hit, pos, delta);
            if (_press[b] != null && ((fresh && UIInput.WasReleased(button)) || (!UIInput.IsHeld(button) && !pressedNow)))
                Release(b, hit, pos, delta);
        }

        if (fresh && UIInput.Wheel != 0f && hit != null && Handler<IScrollHandler>(hit.Owner) is { } scroll)
        {
            _hoverData.Scroll = UIInput.Wheel;
            Execute<IScrollHandler>(scroll, h => h.OnScroll(_hoverData));
            _hoverData.Scroll = 0f;
        }
    }

    private static void UpdateHover(Graphic? hit, Vector2 pos, Vector2 delta)
    {
        _chain.Clear();
        if (hit != null)
            for (var t = hit.Transform; t != null; t = t.Parent)
            {
                _chain.Add(t.Owner);
                if (t.Owner.GetComponent<Canvas>() is { } c && c.IsRoot) break;
            }
        _hoverData.Position = pos; _hoverData.Delta = delta; _hoverData.Hit = hit;
        // Leavers first, deepest first; objects gone or switched off leave without an event.
        foreach (var o in _hovered)
            if (!_chain.Contains(o) && o.ActiveInHierarchy) Execute<IPointerExitHandler>(o, h => h.OnPointerExit(_hoverData));
        foreach (var o in _chain)
            if (!_hovered.Contains(o) && o.ActiveInHierarchy) Execute<IPointerEnterHandler>(o, h => h.OnPointerEnter(_hoverData));
        _hovered.Clear();
        _hovered.AddRange(_chain);
    }

    private static void BeginPress(int b, Graphic? hit, Vector2 pos)
    {
        var p = new Press();
        _press[b] = p;
        var d = p.Data;
        d.Button = (PointerButton)b; d.Position = pos; d.PressPosition = pos; d.Delta = Vector2.Zero;
        d.Hit = hit; d.PressHit = hit; d.Dragging = false;
        var obj = hit?.Owner;
        p.ClickTarget = Handler<IPointerClickHandler>(obj);
        p.Target = Handler<IPointerDownHandler>(obj) ?? p.ClickTarget;
        p.DragTarget = Handler<IBeginDragHandler>(obj) ?? Handler<IDragHandler>(obj);
        d.PressObject = p.Target;
        d.OverPressObject = p.Target != null;
        if (p.Target != null) Execute<IPointerDownHandler>(p.Target, h => h.OnPointerDown(d));
    }

    private static void MoveWhilePressed(Press p, Graphic? hit, Vector2 pos, Vector2 delta)
    {
        var d = p.Data;
        d.Position = pos; d.Delta = delta; d.Hit = hit;
        d.OverPressObject = p.ClickTarget != null && Handler<IPointerClickHandler>(hit?.Owner) == p.ClickTarget;
        if (p.DragTarget == null || !p.DragTarget.ActiveInHierarchy) return;
        if (!p.Dragging && (pos - d.PressPosition).Length() >= DragThreshold)
        {
            p.Dragging = true; d.Dragging = true;
            Execute<IBeginDragHandler>(p.DragTarget, h => h.OnBeginDrag(d));
        }
        if (p.Dragging && delta != Vector2.Zero) Execute<IDragHandler>(p.DragTarget, h => h.OnDrag(d));
    }

    private static void Release(int b, Graphic? hit, Vector2 pos, Vector2 delta)
    {
        var p = _press[b]!;
        _press[b] = null;
        var d = p.Data;
        d.Position = pos; d.Delta = delta; d.Hit = hit;
        var over = Handler<IPointerClickHandler>(hit?.Owner);
        d.OverPressObject = p.ClickTarget != null && over == p.ClickTarget;
        if (p.Target != null && p.Target.ActiveInHierarchy)
        {
            var up = Has<IPointerUpHandler>(p.Target) ? p.Target : Handler<IPointerUpHandler>(p.Target);
            if (up != null) Execute<IPointerUpHandler>(up, h => h.OnPointerUp(d));
        }
        if (d.OverPressObject && p.ClickTarget!.ActiveInHierarchy) Execute<IPointerClickHandler>(p.ClickTarget, h => h.OnPointerClick(d));
        if (p.Dragging)
        {
            if (Handler<IDropHandler>(hit?.Owner) is { } drop) Execute<IDropHandler>(drop, h => h.OnDrop(d));
            if (p.DragTarget != null && p.DragTarget.ActiveInHierarchy) Execute<IEndDragHandler>(p.DragTarget, h => h.OnEndDrag(d));
            d.Dragging = false;
        }
    }

    /// <summary>The nearest object, from <paramref name="start"/> up to its root canvas, with a live handler of that kind.</summary>
    public static SceneObject? Handler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            if (Has<T>(t.Owner)) return t.Owner;
            if (t.Owner.GetComponent<Canvas>() is { } c && c.IsRoot) break;
        }
        return null;
    }

    private static bool Has<T>(SceneObject o) where T : class
    {
        foreach (var c in o.Components) if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    private static void Execute<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} of {c} failed: {e}"); }
        }
    }
}

/// <summary>Walks a canvas tree in draw order with the layout, group state and canvas transform of each graphic.</summary>
internal static class UITree
{
    internal readonly record struct State(float Alpha, bool Blocks, bool Interactable);

    public delegate void Visitor(Graphic g, UIRect rect, Matrix3x2 toCanvas, State state);

    public static void Walk(Canvas canvas, Visitor visit)
    {
        var root = canvas.Owner;
        if (!root.ActiveInHierarchy) return;
        Visit(root, true, default, Matrix3x2.Identity, new State(1f, true, true), visit);
    }

    private static void Visit(SceneObject obj, bool isRoot, UIRect parentRect, Matrix3x2 parentToCanvas, State state, Visitor visit)
    {
        if (!obj.ActiveInHierarchy) return;
        UIRect rect; Matrix3x2 toCanvas;
        var rt = obj.GetComponent<RectTransform>();
        if (isRoot) { rt!.Layout(out rect, out _); toCanvas = Matrix3x2.Identity; }
        else if (rt != null) { rt.LayoutIn(parentRect, out rect, out var toParent); toCanvas = toParent * parentToCanvas; }
        else { rect = parentRect; toCanvas = parentToCanvas; }

        foreach (var c in obj.Components)
        {
            if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            state = g.ignore_parent_groups
                ? new State(g.Alpha, g.blocks_raycasts, g.interactable)
                : new State(state.Alpha * g.Alpha, state.Blocks && g.blocks_raycasts, state.Interactable && g.interactable);
        }
        foreach (var c in obj.Components)
        {
            if (c is Graphic gr && gr.IsActiveAndEnabled) visit(gr, rect, toCanvas, state);
            else if (c is GridLayout grid) grid.ApplyIn(rect);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Owner, false, rect, toCanvas, state, visit);
    }
}
