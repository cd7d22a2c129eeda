using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Rendering;
using Gravelhorn.Engine.UI;

namespace Gravelhorn.Tests.UI;

/// <summary>Builds interface trees in code and drives the pointer frame by frame, on the test's host.</summary>
internal static class UIFixture
{
    public static void Begin(int width = 1280, int height = 720)
    {
        Screen.Width = width; Screen.Height = height;
        TextMetrics.Current = FallbackTextMeasurer.Instance;
    }

    public static Canvas ScreenCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.sort_order = sortOrder;
        return c;
    }

    public static T Add<T>(Transform parent, string name, Vector2 anchoredPosition, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.anchored_position = anchoredPosition;
        rt.size_delta = size;
        return o.AddComponent<T>();
    }

    public static Image Image(Transform parent, string name, Vector2 pos, Vector2 size) => Add<Image>(parent, name, pos, size);

    /// <summary>One frame with the pointer at a screen point (pixels, y up) and the left button held or not.</summary>
    public static void Pointer(Vector2 screen, bool left = false, bool right = false)
    {
        UIInput.Set(screen, left, right);
        GameLoop.Frame(1f / 60f);
    }

    public static void Pointer(float x, float y, bool left = false) => Pointer(new Vector2(x, y), left);

    /// <summary>The screen point (y up) of a canvas point on a canvas of scale 1 and 1280 x 720.</summary>
    public static Vector2 S(float canvasX, float canvasY) => new(canvasX + Screen.Width / 2f, canvasY + Screen.Height / 2f);
}

/// <summary>A component that writes every pointer event it gets into a shared log.</summary>
internal sealed class PointerProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public static readonly List<string> Log = new();
    private void Add(string what) => Log.Add(Name + ":" + what);
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");
    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnBeginDrag(PointerEventData e) => Add("begindrag");
    public void OnDrag(PointerEventData e) => Add("drag");
    public void OnEndDrag(PointerEventData e) => Add("enddrag");
    public void OnDrop(PointerEventData e) => Add("drop");
}
