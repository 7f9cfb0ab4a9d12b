/*
 * Works in two passes over the same filtered children: Arrange first measures the block they form,
 * then writes each child's anchors, size and position. Child decides who takes part and CellOf how
 * large each one is, so both passes must go through them or the block would not match what is
 * placed. Offsets are computed from the top-left with y down and turned into the y-up anchored
 * position only at the end.
 */
using System.Numerics;

namespace Korvale.Engine.UI;

/// <summary>
/// Places the active children of its rectangle in a row, a column or a grid (rosters, lists), each layout
/// pass, in hierarchy order. Children are anchored to the top-left corner; a zero cell size keeps each child's
/// own size (row and column only). The block is aligned in the rectangle by <see cref="ChildAlignment"/>.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Horizontal;
    public Vector2 CellSize { get; set; }
    public Vector2 Spacing { get; set; } = new(16f, 16f);

    /// <summary>Left, top, right, bottom padding in canvas units.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>Grid columns; 0 = as many as fit the width.</summary>
    public int Columns { get; set; }

    public TextAlignment ChildAlignment { get; set; } = TextAlignment.TopLeft;

    protected internal override void OnEnabled() => UISystem.MarkStructureDirty(this);

    protected internal override void OnDisabled() => UISystem.MarkStructureDirty(this);

    internal void Arrange(RectTransform self)
    {
        var size = self.Size;
        var children = SceneObject.Children;
        int count = 0;
        float blockW = 0f, blockH = 0f, lineMax = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt is null) continue;
            var cell = CellOf(rt);
            // Spacing goes only between children, so the first adds none; lineMax keeps the
            // largest extent across the line.
            if (Direction == LayoutDirection.Horizontal) { blockW += (count > 0 ? Spacing.X : 0f) + cell.X; lineMax = MathF.Max(lineMax, cell.Y); }
            else if (Direction == LayoutDirection.Vertical) { blockH += (count > 0 ? Spacing.Y : 0f) + cell.Y; lineMax = MathF.Max(lineMax, cell.X); }
            count++;
        }
        if (count == 0) return;
        int columns = Columns;
        if (Direction == LayoutDirection.Grid)
        {
            float usable = size.X - Padding.X - Padding.Z;
            // The added spacing offsets the gap the last column lacks: width 500, cell 100,
            // spacing 16 gives 516 / 116, so 4 columns. At least one column remains when the width
            // is too small.
            if (columns <= 0) columns = Math.Max(1, (int)((usable + Spacing.X) / (CellSize.X + Spacing.X)));
            // Rounds up so a partly filled last row counts: 7 children in 4 columns give 2 rows.
            int rows = (count + columns - 1) / columns;
            blockW = Math.Min(columns, count) * (CellSize.X + Spacing.X) - Spacing.X;
            blockH = rows * (CellSize.Y + Spacing.Y) - Spacing.Y;
        }
        else if (Direction == LayoutDirection.Horizontal) blockH = lineMax;
        else blockW = lineMax;

        // The alignment value splits into thirds, each 0, 1 or 2, which place 0, half or all of
        // the free space before the block: value 5 gives col 2, row 1.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float innerW = size.X - Padding.X - Padding.Z, innerH = size.Y - Padding.Y - Padding.W;
        float startX = Padding.X + (innerW - blockW) * col / 2f;
        float startY = Padding.Y + (innerH - blockH) * row / 2f;

        float x = startX, y = startY;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt is null) continue;
            var cell = CellOf(rt);
            float cx, cy;
            switch (Direction)
            {
                case LayoutDirection.Horizontal:
                    // Children of different heights are centred on the tallest; ChildAlignment
                    // moves only the whole block.
                    cx = x; cy = startY + (blockH - cell.Y) / 2f;
                    x += cell.X + Spacing.X;
                    break;
                case LayoutDirection.Vertical:
                    cx = startX + (blockW - cell.X) / 2f; cy = y;
                    y += cell.Y + Spacing.Y;
                    break;
                default:
                    cx = startX + index % columns * (CellSize.X + Spacing.X);
                    cy = startY + index / columns * (CellSize.Y + Spacing.Y);
                    break;
            }
            // With both anchors on one point, SizeDelta is the child's actual size, whatever the
            // parent's size.
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(0f, 1f);
            if (CellSize != Vector2.Zero) rt.SizeDelta = CellSize;
            // Moves from the cell's top-left to the child's pivot and flips y: a 100 by 40 cell at
            // (10, 20) with a centred pivot gives (60, -40).
            rt.AnchoredPosition = new Vector2(cx + cell.X * rt.Pivot.X, -(cy + cell.Y * (1f - rt.Pivot.Y)));
            index++;
        }
    }

    private static RectTransform? Child(SceneObject child) =>
        child.ActiveSelf && !child.IsDestroyed ? child.GetComponent<RectTransform>() : null;

    /// <summary>
    /// One non-zero component is enough for CellSize to replace both of the child's dimensions.
    /// </summary>
    private Vector2 CellOf(RectTransform rt) => CellSize != Vector2.Zero ? CellSize : rt.SizeDelta;
}
