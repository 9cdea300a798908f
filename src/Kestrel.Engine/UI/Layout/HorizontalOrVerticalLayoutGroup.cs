/*
 * Lines up the active children along one axis, chosen by a subclass through IsVertical, and places
 * each by its offset from the group's top left corner. LayoutNow calls Arrange once the nested
 * groups have been laid out. Arrange measures the children and places them in a second pass,
 * unless the group stands for a list of items, when ArrangeItems places them by item number
 * instead. ItemsWithin, ItemSpan and ArrangeItems share the start offset from Lead, so the items
 * reported for a span are the ones placed there.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Places its children one after another along one axis with <see cref="Spacing"/> between them, each at its own size
/// unless the group controls it: across the axis a controlled child takes the group's inner size, along it the
/// controlled children share the inner length equally.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>The group sets its children's widths.</summary>
    public bool ChildControlWidth { get; set; }

    /// <summary>The group sets its children's heights.</summary>
    public bool ChildControlHeight { get; set; }

    protected abstract bool IsVertical { get; }

    /// <summary>
    /// Sharing the length out would make an item's size depend on the number of children, so only
    /// control along the axis rules a list out; control across it does not.
    /// </summary>
    public override bool CanShowItems => !(IsVertical ? ChildControlHeight : ChildControlWidth);

    public override bool ItemsRunDown => IsVertical;

    public override float ItemStep(Vector2 itemSize) => (IsVertical ? itemSize.Y : itemSize.X) + Spacing;

    public override (int First, int End) ItemsWithin(float from, float to, int count, Vector2 itemSize)
    {
        float length = IsVertical ? itemSize.Y : itemSize.X;
        // With length 20, Spacing 5 and a lead of 0, the span 30 to 60 gives (1, 3): items at 25
        // to 45 and 50 to 70. A step of zero or less gives (0, 0).
        return LinesWithin(from, to, Lead(count, length), length, length + Spacing, count);
    }

    public override (float From, float To) ItemSpan(int index, int count, Vector2 itemSize)
    {
        float length = IsVertical ? itemSize.Y : itemSize.X;
        float from = Lead(count, length) + index * (length + Spacing);
        return (from, from + length);
    }

    // Where the first item starts along the axis: after the padding and the room the alignment leaves before the block.
    private float Lead(int count, float length)
    {
        Rect r = RectTransform.CanvasRect;
        bool vertical = IsVertical;
        float block = count * length + Math.Max(0, count - 1) * Spacing;
        float inner = vertical ? r.Height - Padding.Vertical : r.Width - Padding.Horizontal;
        // A fitted group has no free room to align in, whatever its rectangle measures before the
        // next Resize. Otherwise room turns negative when the block is too long, and centring lets
        // it stick out equally at both ends.
        float room = FitToContent ? 0 : inner - block;
        return vertical ? Padding.Top + room * AlignY : Padding.Left + room * AlignX;
    }

    // A long list of which the children show items FirstItem on: each child in its item's place, at the item size along the axis.
    private void ArrangeItems(IReadOnlyList<Transform> children)
    {
        bool vertical = IsVertical;
        int count = ItemCount;
        float length = vertical ? ItemSize.Y : ItemSize.X;
        if (FitToContent)
        {
            // Counts all the items, not just those with children, so the group keeps the full
            // length of the list.
            float block = count * length + Math.Max(0, count - 1) * Spacing;
            if (vertical)
                Resize(null, block + Padding.Vertical);
            else
                Resize(block + Padding.Horizontal, null);
        }
        Rect r = RectTransform.CanvasRect;
        float innerW = r.Width - Padding.Horizontal, innerH = r.Height - Padding.Vertical;
        float at = Lead(count, length) + FirstItem * (length + Spacing);
        for (int i = 0; i < children.Count; i++)
        {
            // A skipped child uses up no item place; the next active one takes it.
            if (LaidOut(children, i) is not { } child)
                continue;
            Vector2 size = child.CanvasRect.Size;
            if (vertical)
            {
                size.Y = length;
                if (ChildControlWidth)
                    size.X = innerW;
                Place(child, Padding.Left + (innerW - size.X) * AlignX, at, size);
            }
            else
            {
                size.X = length;
                if (ChildControlHeight)
                    size.Y = innerH;
                Place(child, at, Padding.Top + (innerH - size.Y) * AlignY, size);
            }
            at += length + Spacing;
        }
    }

    protected override void Arrange()
    {
        IReadOnlyList<Transform> children = Transform.Children;
        // An ItemCount of 0 is still a list, an empty one; only -1 means the children stand for
        // themselves.
        if (ItemCount >= 0 && CanShowItems)
        {
            ArrangeItems(children);
            return;
        }
        bool vertical = IsVertical;
        Rect r = RectTransform.CanvasRect;
        float innerW = r.Width - Padding.Horizontal, innerH = r.Height - Padding.Vertical;
        int count = 0;
        float length = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (LaidOut(children, i) is not { } child)
                continue;
            count++;
            length += vertical ? child.CanvasRect.Height : child.CanvasRect.Width;
        }
        bool controlAlong = vertical ? ChildControlHeight : ChildControlWidth;
        float inner = vertical ? innerH : innerW;
        // Three children in an inner length of 320 with Spacing 10 get (320 - 20) / 3 = 100 each.
        float share = count == 0 ? 0 : (inner - Math.Max(0, count - 1) * Spacing) / count;
        if (controlAlong)
            length = share * count;
        length += Math.Max(0, count - 1) * Spacing;
        // Children that share the group's length cannot also determine it, so fitting is left out
        // then.
        if (FitToContent && !controlAlong)
        {
            if (vertical)
                Resize(null, length + Padding.Vertical);
            else
                Resize(length + Padding.Horizontal, null);
            // Rect is a value, so the copy read earlier still has the size from before Resize;
            // aligning with it would shift the block.
            r = RectTransform.CanvasRect;
            innerW = r.Width - Padding.Horizontal;
            innerH = r.Height - Padding.Vertical;
        }
        float at = vertical ? Padding.Top + (innerH - length) * AlignY : Padding.Left + (innerW - length) * AlignX;
        for (int i = 0; i < children.Count; i++)
        {
            if (LaidOut(children, i) is not { } child)
                continue;
            Vector2 size = child.CanvasRect.Size;
            if (vertical)
            {
                if (ChildControlWidth)
                    size.X = innerW;
                if (ChildControlHeight)
                    size.Y = share;
                Place(child, Padding.Left + (innerW - size.X) * AlignX, at, size);
                // Children may differ in length, so each moves the next by its own size.
                at += size.Y + Spacing;
            }
            else
            {
                if (ChildControlHeight)
                    size.Y = innerH;
                if (ChildControlWidth)
                    size.X = share;
                Place(child, at, Padding.Top + (innerH - size.Y) * AlignY, size);
                at += size.X + Spacing;
            }
        }
    }
}
