using System.Numerics;

namespace Gravelhorn.Engine.UI;

/// <summary>
/// Places the active children of its rect in a grid of equal cells, in sibling order, from a start corner,
/// row by row: it writes their anchors, size and anchored position (authored values of those are replaced).
/// Inactive children are skipped, so hiding the last slots of a panel leaves no gap. It lays out when its
/// tree is walked (drawing, hit-testing), after the frame's updates, and on <see cref="Apply"/>.
/// </summary>
public sealed class GridLayout : Component
{
    public Vector2 cell_size = new(64f, 64f);
    public Vector2 spacing;
    /// <summary>Left, bottom, right, top.</summary>
    public Vector4 padding;
    /// <summary>Cells per row; 0 fits as many as the width takes.</summary>
    public int columns;
    /// <summary>Where the first cell sits: the left or right and upper or lower corner (centre columns count as left, middle rows as upper).</summary>
    public TextAnchor start_corner = TextAnchor.UpperLeft;

    /// <summary>Cells per row for a rect width.</summary>
    public int ColumnsFor(float width)
    {
        if (columns > 0) return columns;
        var step = cell_size.X + spacing.X;
        if (!(step > 0f)) return 1;
        return Math.Max(1, (int)MathF.Floor((width - padding.X - padding.Z + spacing.X) / step + 1e-4f));
    }

    /// <summary>Lays the children out now.</summary>
    public void Apply()
    {
        if (Owner.GetComponent<RectTransform>() is { } rt) ApplyIn(rt.Rect);
    }

    internal void ApplyIn(UIRect rect)
    {
        if (!IsActiveAndEnabled) return;
        int col = (int)start_corner % 3, row = (int)start_corner / 3;
        bool fromRight = col == 2, fromBottom = row == 2;
        var cols = ColumnsFor(rect.Width);
        int i = 0;
        foreach (var child in Transform.Children)
        {
            if (!child.Owner.ActiveSelf || child.Owner.GetComponent<RectTransform>() is not { } crt) continue;
            int c = i % cols, r = i / cols;
            i++;
            var along = (fromRight ? padding.Z : padding.X) + c * (cell_size.X + spacing.X) + cell_size.X * 0.5f;
            var down = (fromBottom ? padding.Y : padding.W) + r * (cell_size.Y + spacing.Y) + cell_size.Y * 0.5f;
            var centre = new Vector2(fromRight ? -along : along, fromBottom ? down : -down);
            var anchor = new Vector2(fromRight ? 1f : 0f, fromBottom ? 0f : 1f);
            crt.anchor_min = anchor; crt.anchor_max = anchor;
            crt.size_delta = cell_size;
            crt.anchored_position = centre + (crt.pivot - new Vector2(0.5f, 0.5f)) * cell_size;
        }
    }

    protected internal override void OnEnable() => Apply();
    protected internal override void LateUpdate() => Apply();
}
