using System.Numerics;

namespace Gravelhorn.Engine.UI;

/// <summary>What a pointer event handler is told.</summary>
public sealed class PointerEventData
{
    public PointerButton Button { get; internal set; }
    /// <summary>Pointer position in pixels, y up.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last dispatch, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the press (the handler the press bubbled to).</summary>
    public SceneObject? PressObject { get; internal set; }
    /// <summary>The graphic under the pointer now, if any.</summary>
    public Graphic? Hit { get; internal set; }
    /// <summary>The graphic the press hit.</summary>
    public Graphic? PressHit { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>Wheel notches (scroll events).</summary>
    public float Scroll { get; internal set; }
    /// <summary>The pointer is over the pressed element's handler (so a release now is a click).</summary>
    public bool OverPressObject { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>
/// Relays the pointer events of its object to callback lists, for components that want them without
/// implementing the handler interfaces (item slots). It takes presses and drags like any handler.
/// </summary>
public sealed class PointerRelay : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public event Action<PointerEventData>? onPointerEnter, onPointerExit, onPointerDown, onPointerUp, onPointerClick, onBeginDrag, onDrag, onEndDrag;

    public void OnPointerEnter(PointerEventData e) => onPointerEnter?.Invoke(e);
    public void OnPointerExit(PointerEventData e) => onPointerExit?.Invoke(e);
    public void OnPointerDown(PointerEventData e) => onPointerDown?.Invoke(e);
    public void OnPointerUp(PointerEventData e) => onPointerUp?.Invoke(e);
    public void OnPointerClick(PointerEventData e) => onPointerClick?.Invoke(e);
    public void OnBeginDrag(PointerEventData e) => onBeginDrag?.Invoke(e);
    public void OnDrag(PointerEventData e) => onDrag?.Invoke(e);
    public void OnEndDrag(PointerEventData e) => onEndDrag?.Invoke(e);
}

/// <summary>
/// A clickable button: a left press and release on it while the pointer is still over it invokes
/// <see cref="onClick"/> when it is interactable (its own flag and every group above it). It tints its
/// target graphic (its own object's graphic by default) by state.
/// </summary>
public sealed class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool interactable = true;
    public Graphic? target_graphic;
    public Color normal_color = Color.White;
    public Color highlighted_color = new(0.96f, 0.96f, 0.96f);
    public Color pressed_color = new(0.78f, 0.78f, 0.78f);
    public Color disabled_color = new(0.78f, 0.78f, 0.78f, 0.5f);

    public event Action? onClick;

    private bool _hover, _down;

    /// <summary>Interactable, and no group above it says otherwise.</summary>
    public bool IsInteractable => interactable && CanvasGroup.StateOf(Owner).interactable;

    public bool IsHovered => _hover;
    public bool IsPressed => _down;

    /// <summary>Invokes the click handlers when the button is enabled, active and interactable; true when it did.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return false;
        try { onClick?.Invoke(); }
        catch (Exception e) { Log.Error($"Click of {this} failed: {e}"); }
        return true;
    }

    public void OnPointerEnter(PointerEventData e) => _hover = true;
    public void OnPointerExit(PointerEventData e) => _hover = false;
    public void OnPointerDown(PointerEventData e) { if (e.Button == PointerButton.Left) _down = true; }
    public void OnPointerUp(PointerEventData e) { if (e.Button == PointerButton.Left) _down = false; }
    public void OnPointerClick(PointerEventData e) { if (e.Button == PointerButton.Left) Click(); }

    /// <summary>The state tint of now (the front end sees it through the graphic's draw colour).</summary>
    public Color CurrentTint => !IsInteractable ? disabled_color : _down && _hover ? pressed_color : _hover ? highlighted_color : normal_color;

    internal Graphic? Target => target_graphic.Exists() ? target_graphic : GetComponent<Graphic>();

    protected internal override void OnDisable()
    {
        _hover = _down = false;
        if (Target is { } g) g.StateTint = Color.White;
    }

    // After the pointer dispatch, which runs between the updates and the late updates.
    protected internal override void LateUpdate()
    {
        if (Target is { } g) g.StateTint = CurrentTint;
    }
}
